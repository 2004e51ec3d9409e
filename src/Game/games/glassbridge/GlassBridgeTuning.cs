using Engine;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using Pellor_Template.CustomEvent;
using Pellor_Template.ScriptableObjects;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// The authored tuning of the glass bridge, each value named once. A clean crossing takes about a
/// second a step (a 0.75 s jump and a glance); a crash costs about eight seconds (the shake, the
/// fall, two seconds on the ground and the 3.5 s reminder at the start) plus the walk back. The
/// limits are set so that a careful player crosses with time to spare, one slip still finishes
/// late, and a second slip runs the clock out into the continue offer, whose ten seconds are
/// enough for one clean crossing.
/// Round 1 shows six steps slowly, more than a glance holds, so it is a real first memory test; round 2
/// seven; round 3 and later eight with quick, short flashes.
/// </summary>
public static class GlassBridgeTuning
{
    public const int ROUND1_STEPS = 6, ROUND2_STEPS = 7, ROUND3_STEPS = 8;
    public const float ROUND1_SECONDS = 30f, ROUND2_SECONDS = 32f, ROUND3_SECONDS = 34f;
    /// <summary>Flash-in of each step in the step-by-step preview (the steps come every 0.5 s whatever this is).</summary>
    public const float ROUND1_EACH_FLASH = 0.5f, ROUND2_EACH_FLASH = 0.4f, ROUND3_EACH_FLASH = 0.3f;
    /// <summary>Flash-in of the all-at-once preview.</summary>
    public const float ROUND1_ALL_FLASH = 1.5f, ROUND2_ALL_FLASH = 1.2f, ROUND3_ALL_FLASH = 0.8f;
    /// <summary>Pairs in each bridge model: room for the longest round.</summary>
    public const int MODEL_PAIRS = 10;
    /// <summary>The loop-blink of the step to jump to: a clear sky blue, easy to tell from the green flash.</summary>
    public static readonly Color NextStepColor = new(0.2f, 0.5f, 1f, 0.9f);

    public static GlassBridgeRoundSheet CreateSheet(int round) => round switch
    {
        1 => Sheet("Round1", ROUND1_SECONDS, ROUND1_STEPS, ROUND1_EACH_FLASH, ROUND1_ALL_FLASH),
        2 => Sheet("Round2", ROUND2_SECONDS, ROUND2_STEPS, ROUND2_EACH_FLASH, ROUND2_ALL_FLASH),
        _ => Sheet("Round3", ROUND3_SECONDS, ROUND3_STEPS, ROUND3_EACH_FLASH, ROUND3_ALL_FLASH),
    };

    private static GlassBridgeRoundSheet Sheet(string name, float seconds, int steps, float each, float all) => new()
    {
        name = $"GlassBridge{name}Sheet",
        remainTimer = FloatVariable.Create($"GlassBridge{name}Timer", seconds),
        bridgeCount = steps,
        blinkSafeBlockSequenceDurationForEachBlock = each,
        blinkAllSafeBlockDuration = all,
    };
}

/// <summary>The data assets of the glass bridge, loaded once per run and shared by every visit of the scene.</summary>
public static class GlassBridgeAssets
{
    private static GlassBridgeRoundSheet? _round1, _round2, _round3;
    private static GlobalGameState? _state;
    private static GameEvent? _showGuide, _hideGuide, _blinkGuide;
    private static GameEventVec3? _showBlood;

    [StaticReset]
    internal static void ResetStatics()
    {
        _round1 = _round2 = _round3 = null;
        _state = null;
        _showGuide = _hideGuide = _blinkGuide = null;
        _showBlood = null;
    }

    public static GlassBridgeRoundSheet Round1 => _round1 ??= GlassBridgeTuning.CreateSheet(1);
    public static GlassBridgeRoundSheet Round2 => _round2 ??= GlassBridgeTuning.CreateSheet(2);
    public static GlassBridgeRoundSheet Round3 => _round3 ??= GlassBridgeTuning.CreateSheet(3);
    public static GlobalGameState State => _state ??= new GlobalGameState { name = "GlassBridgeGameState" };
    public static GameEvent ShowRememberGuide => _showGuide ??= new GameEvent { name = "ShowRememberGuide" };
    public static GameEvent HideRememberGuide => _hideGuide ??= new GameEvent { name = "HideRememberGuide" };
    public static GameEvent BlinkRememberGuide => _blinkGuide ??= new GameEvent { name = "BlinkRememberGuide" };
    public static GameEventVec3 ShowBlood => _showBlood ??= new GameEventVec3 { name = "GlassBridgeShowBlood" };

    /// <summary>The sheet of a round: 1, 2, or 3 and later.</summary>
    public static GlassBridgeRoundSheet SheetForRound(int round) => round switch { 1 => Round1, 2 => Round2, _ => Round3 };
}

/// <summary>The keys of the glass bridge's texts in the language tables.</summary>
public static class GlassBridgeTexts
{
    /// <summary>The game's name, as the lobby shows it.</summary>
    public const string TITLE = "game.5";
    public const string HINT = "glass.hint";
    public const string START = "glass.start";
    /// <summary>Its coloured words pulse while the guide shows.</summary>
    public const string REMEMBER = "glass.remember";
    public const string PAUSED = "glass.paused";
    public const string RESUME = "glass.resume";
    public const string FAIL = "glass.fail";
    public const string SUCCESS = "glass.success";
}
