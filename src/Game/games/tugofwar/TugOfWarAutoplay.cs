using System.Numerics;
using Engine;
using Orvane.Core;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// The built-in player of a tug-of-war match: it presses the start control, then to win taps
/// whenever the balance sits below the middle of the moving band (at most
/// <see cref="MAX_TAPS_PER_SECOND"/> a second); to lose it never taps. The continue offer is
/// answered by the shell's player (watch to win, decline to lose). Its taps go through the input
/// pipeline like a finger's. With a new player's limits it sees the gauge's marker drop below the
/// band's middle (and rise above it) a reaction time late and taps through its tap limiter.
/// </summary>
public sealed class TugOfWarAutoplay : IAutoplayGame
{
    public const float MAX_TAPS_PER_SECOND = 8f;
    /// <summary>Where taps land, as a fraction of the screen.</summary>
    public static readonly Vector2 TapPoint = new(0.5f, 0.35f);

    private readonly TemplateAutoplayOpening<TugOfWarGameManager> _opening = new();
    private float _nextTap;
    private CueDelay<bool>? _lowSeen;
    private TapLimiter? _taps;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    internal static IAutoplayGame Create() => new TugOfWarAutoplay();

    public void Tick(AutoplayContext context)
    {
        var m = _opening.Tick(context, out var state);
        if (m == null || context.Goal != AutoplayGoal.Win || state != GameState.Running || !m.balanceSO.isRunning) return;
        var b = m.balanceSO;
        float mid = (b.aliveBoundMin.Value + b.aliveBoundMax.Value) / 2f;
        if (context.Human is { } human)
        {
            _lowSeen ??= human.Cue(false);
            _taps ??= human.Taps();
            if (!_taps.Update(_lowSeen.Update(b.Balance < mid, Time.time), Time.time)) return;
        }
        else if (b.Balance >= mid || Time.time < _nextTap) return;
        _opening.Tap(new Vector2(Screen.width * TapPoint.X, Screen.height * TapPoint.Y));
        _nextTap = Time.time + 1f / MAX_TAPS_PER_SECOND;
        Taps++;
    }
}
