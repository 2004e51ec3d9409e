using System.Numerics;
using Engine;
using Orvane.Core;
using static Orvane.Game._5._Glass_bridge.Scripts.GlassBridgeGameManager;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// The built-in player of the glass bridge. It presses the start control, watches the preview
/// (it reads the solid flags, as a player remembers the flashes), then taps a panel of the next
/// step through the input pipeline at the panel's place on screen, a short moment after each
/// landing: to win the solid one and finally the platform, to lose the one that breaks. The continue
/// offer is answered by the shell's player (watch to win, decline to lose). With a new player's
/// limits it keeps each step the preview flashed with the memory's chance and guesses the others,
/// learns a step from a panel it saw break, and taps a reaction time after the next step lights up.
/// </summary>
public sealed class GlassBridgeAutoplay : IAutoplayGame
{
    /// <summary>Seconds it looks at the next step before tapping.</summary>
    public const float THINK_SECONDS = 0.4f;
    /// <summary>When 0 or more, the winning player takes the wrong panel of this step once (benchmarks use it to include a crash).</summary>
    public static int SlipOnceAtStep = -1;

    [StaticReset]
    private static void ResetStatics() => SlipOnceAtStep = -1;

    private readonly TemplateAutoplayOpening<GlassBridgeGameManager> _opening = new();
    private bool _slipped;
    private float _readySince = -1f;
    private HumanLimits? _human;
    private CueDelay<bool>? _readySeen;
    private TapLimiter? _taps;
    /// <summary>The side the new player means to take at each step: true for the left panel; null not yet decided.</summary>
    private bool?[]? _plan;
    private bool _sawPreview;

    /// <summary>Panels tapped so far.</summary>
    public int Taps { get; private set; }

    internal static IAutoplayGame Create() => new GlassBridgeAutoplay();

    public void Tick(AutoplayContext context)
    {
        var m = _opening.Tick(context, out var state);
        if (m == null) return;
        if (context.Human is { } human) { TickHuman(human, m, state); return; }
        if (state != GameState.Running || !CanTap(m)) { _readySince = -1f; return; }
        if (_readySince < 0f) { _readySince = Time.time; return; }
        if (Time.time - _readySince < THINK_SECONDS) return;
        var target = Target(m, context.Goal);
        if (target == null || m.mainCamera == null) return;
        var screen = m.mainCamera.WorldToScreenPoint(GlassBridgePlayer.LandingPoint(target));
        if (screen.Z <= 0f) return;
        _opening.Tap(new Vector2(screen.X, screen.Y));
        _readySince = -1f;
        Taps++;
    }

    private void TickHuman(HumanLimits human, GlassBridgeGameManager m, GameState state)
    {
        if (_human is null)
        {
            _human = human;
            _readySeen = human.Cue(false);
            _taps = human.Taps();
        }
        var bg = m.selectedBGModel;
        if (bg is null) return;
        if (_plan is null || _plan.Length != m.N) _plan = new bool?[m.N];
        if (m.IsPreviewing && !_sawPreview)
        {
            // what the flashes showed, each step kept with the memory's chance
            _sawPreview = true;
            for (int i = 0; i < m.N; i++)
                if (human.Remembers()) _plan[i] = ReferenceEquals(bg.blockPairs[i].GetSolidBlockInPair(), bg.blockPairs[i].leftGlass);
        }
        float now = Time.time;
        bool ready = state == GameState.Running && CanTap(m);
        if (!_readySeen!.Update(ready, now) || !ready) { _taps!.Cancel(); return; }
        if (!_taps!.Update(true, now)) return;
        var target = HumanTarget(m, human);
        if (target == null || m.mainCamera == null) return;
        var screen = m.mainCamera.WorldToScreenPoint(GlassBridgePlayer.LandingPoint(target));
        if (screen.Z <= 0f) return;
        _opening.Tap(new Vector2(screen.X, screen.Y));
        // the tap is made: the next step is a fresh cue
        _readySeen.Reset(false, now);
        Taps++;
    }

    /// <summary>The panel a new player takes next: what it remembers, what it saw break, or a guess it then sticks to.</summary>
    private GlassBlock? HumanTarget(GlassBridgeGameManager m, HumanLimits human)
    {
        var bg = m.selectedBGModel;
        if (m.nextBlockIndex >= m.N) return bg.lastBlock;
        var pair = bg.blockPairs[m.nextBlockIndex];
        bool leftGone = !pair.leftGlass.gameObject.activeInHierarchy, rightGone = !pair.rightGlass.gameObject.activeInHierarchy;
        if (leftGone || rightGone) _plan![m.nextBlockIndex] = rightGone;
        _plan![m.nextBlockIndex] ??= human.Coin();
        return _plan[m.nextBlockIndex] == true ? pair.leftGlass : pair.rightGlass;
    }

    private static bool CanTap(GlassBridgeGameManager m)
        => !m.IsPreviewing && !m.isPlayerJumping && !m._inContinueProc
           && m.CharacterState is ECharacterState.OnStartPoint or ECharacterState.OnBlock;

    /// <summary>The panel it means to land on next.</summary>
    private GlassBlock? Target(GlassBridgeGameManager m, AutoplayGoal goal)
    {
        var bg = m.selectedBGModel;
        if (m.nextBlockIndex >= m.N) return bg.lastBlock;
        var pair = bg.blockPairs[m.nextBlockIndex];
        var solid = pair.GetSolidBlockInPair();
        var breaks = ReferenceEquals(solid, pair.leftGlass) ? pair.rightGlass : pair.leftGlass;
        // a panel broken earlier stays gone: the step's solid one is all that is left to stand on
        if (!breaks.gameObject.activeInHierarchy) return solid;
        if (goal == AutoplayGoal.Lose) return breaks;
        if (!_slipped && m.nextBlockIndex == SlipOnceAtStep) { _slipped = true; return breaks; }
        return solid;
    }
}
