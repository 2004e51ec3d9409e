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
/// offer is answered by the shell's player (watch to win, decline to lose).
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

    /// <summary>Panels tapped so far.</summary>
    public int Taps { get; private set; }

    internal static IAutoplayGame Create() => new GlassBridgeAutoplay();

    public void Tick(AutoplayContext context)
    {
        var m = _opening.Tick(context, out var state);
        if (m == null) return;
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
