using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Game.Scripts.UI;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// The built-in player of a tug-of-war match: it presses the start control, then to win taps
/// whenever the balance sits below the middle of the moving band (at most
/// <see cref="MAX_TAPS_PER_SECOND"/> a second); to lose it never taps. The continue offer is
/// answered by the shell's player (watch to win, decline to lose). Its taps go through the input
/// pipeline like a finger's.
/// </summary>
public sealed class TugOfWarAutoplay : IAutoplayGame
{
    public const float MAX_TAPS_PER_SECOND = 8f;
    /// <summary>Its own finger: a window's mouse moves finger 0 and would carry the presses away.</summary>
    public const int FINGER_ID = 7;
    /// <summary>Where taps land, as a fraction of the screen.</summary>
    public static readonly Vector2 TapPoint = new(0.5f, 0.35f);

    private TugOfWarGameManager? _manager;
    private Button? _start;
    private bool _pressed;
    private float _nextTap;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    // shell tests put a bare placeholder under this scene's name: that one is played as a placeholder
    internal static IAutoplayGame Create()
        => EngineObject.FindObjectOfType<TugOfWarGameManager>() == null && EngineObject.FindObjectOfType<PlaceholderGame>() is { } placeholder
            ? new PlaceholderAutoplay(placeholder)
            : new TugOfWarAutoplay();

    public void Tick(AutoplayContext context)
    {
        var input = Runtime.Current.Input;
        if (_pressed) { input.SetPointer(FINGER_ID, Vector2.Zero, false); _pressed = false; return; }
        if (_manager == null)
        {
            _manager = EngineObject.FindObjectOfType<TugOfWarGameManager>();
            if (_manager == null) return;
        }
        var m = _manager!;
        var state = m.gameState.CurrentState.Value;
        if (state == GameState.WaitingToStart)
        {
            if (_start == null) _start = EngineObject.FindObjectOfType<UIWaitingToStart>()?.GetComponentInChildren<Button>();
            if (context.SceneSeconds >= Autoplay.ACTION_DELAY) context.Press(_start);
            return;
        }
        if (context.Goal != AutoplayGoal.Win || state != GameState.Running || !m.balanceSO.isRunning) return;
        var b = m.balanceSO;
        float mid = (b.aliveBoundMin.Value + b.aliveBoundMax.Value) / 2f;
        if (b.Balance >= mid || Time.time < _nextTap) return;
        input.SetPointer(FINGER_ID, new Vector2(Screen.width * TapPoint.X, Screen.height * TapPoint.Y), true);
        _pressed = true;
        _nextTap = Time.time + 1f / MAX_TAPS_PER_SECOND;
        Taps++;
    }
}
