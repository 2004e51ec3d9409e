using Engine;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using Pellor_Template.CustomEvent;
using Pellor_Template.ScriptableObjects;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// The authored tuning of the tug of war, each value named once. The balance starts at 50 on the
/// lower edge of a band [50, 100]; a tap adds <see cref="TAP_AMOUNT"/>, so holding the balance
/// takes sink ÷ tap taps per second: about 3.5 a second at the start (a relaxed rhythm that wins
/// round 1 in six or seven seconds), climbing to about 6 a second after 25 seconds of play. Round 1's
/// band barely moves; round 2 moves it further; later rounds draw scripts that swing it from one
/// side to the other every few seconds while the band narrows at 15 and 30 s, so staying inside
/// long enough takes steady work.
/// </summary>
public static class TugOfWarTuning
{
    /// <summary>Match length in seconds.</summary>
    public const float MATCH_SECONDS = 40f;
    /// <summary>Balance added by one tap.</summary>
    public const float TAP_AMOUNT = 4f;
    /// <summary>Sinking speed (balance per second) by seconds since the scene loaded.</summary>
    public static readonly (float time, float perSecond)[] SINK_CURVE = [(0f, 14f), (10f, 16f), (25f, 24f), (40f, 28f)];
    public static readonly float[] ROUND1_CENTRES = [65f, 55f];
    public static readonly float[] ROUND2_CENTRES = [45f, 70f, 40f];
    public static readonly float[][] LATER_ROUND_CANDIDATES =
    [
        [25f, 75f, 30f, 70f, 35f, 80f],
        [80f, 20f, 65f, 30f, 75f, 40f],
        [30f, 60f, 20f, 80f, 45f, 70f, 25f],
    ];

    /// <summary>A new balance asset with these values (one is loaded per run, see <see cref="TugOfWarAssets"/>).</summary>
    public static TugOfWarBalanceScriptableObject CreateBalance() => new()
    {
        name = "TugOfWarBalance",
        timeLimit = FloatVariable.Create("TugOfWarTimeLimit", MATCH_SECONDS),
        balanceReducePerSecondCurve = new AnimationCurve(SINK_CURVE.Select(k => new Keyframe(k.time, k.perSecond)).ToArray()),
        howMuchBalanceWillBeAddedPerKeyDown = TAP_AMOUNT,
        colorInBoundary = Orvane.Content.Palette.Sand,
        colorOutBoundary = Orvane.Content.Palette.Coral,
        round1_BalanceCenterMoveSO = new TugOfWarBalanceCenterMoveSO("Round1", ROUND1_CENTRES),
        round2_BalanceCenterMoveSO = new TugOfWarBalanceCenterMoveSO("Round2", ROUND2_CENTRES),
        randomBalanceCenterMovecandidates = LATER_ROUND_CANDIDATES.Select((c, i) => new TugOfWarBalanceCenterMoveSO($"Later{i + 1}", (float[])c.Clone())).ToArray(),
        balanceValue = FloatVariable.Create("TugOfWarBalanceValue", 50f),
        winCheckValue = FloatVariable.Create("TugOfWarWinCheckValue", 50f),
    };
}

/// <summary>The data assets of the tug of war, loaded once per run and shared by every visit of the scene.</summary>
public static class TugOfWarAssets
{
    private static TugOfWarBalanceScriptableObject? _balance;
    private static GlobalGameState? _state;
    private static GameEventColor? _showAlert;
    private static GameEvent? _hideAlert;
    private static GameEventVec3? _showTap, _showBlood;

    [StaticReset]
    internal static void ResetStatics() { _balance = null; _state = null; _showAlert = null; _hideAlert = null; _showTap = null; _showBlood = null; }

    public static TugOfWarBalanceScriptableObject Balance => _balance ??= TugOfWarTuning.CreateBalance();
    public static GlobalGameState State => _state ??= new GlobalGameState { name = "TugOfWarGameState" };
    public static GameEventColor ShowAlert => _showAlert ??= new GameEventColor { name = "ShowAlert" };
    public static GameEvent HideAlert => _hideAlert ??= new GameEvent { name = "HideAlert" };
    public static GameEventVec3 ShowTap => _showTap ??= new GameEventVec3 { name = "ShowTap" };
    public static GameEventVec3 ShowBlood => _showBlood ??= new GameEventVec3 { name = "ShowBlood" };
}
