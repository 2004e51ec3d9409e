using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Game.Scripts.UI;
using Pellor_Template;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Core;

/// <summary>
/// What the built-in players of the template games (Tug of war, Glass bridge) do before their own
/// moves: lift last frame's tap, find the scene's manager and press the waiting screen's start
/// control. Taps go through the input pipeline on a finger of their own.
/// </summary>
public sealed class TemplateAutoplayOpening<TManager> where TManager : GameManagerBase
{
    /// <summary>The players' own finger: a window's mouse moves finger 0 and would carry the presses away.</summary>
    public const int FINGER_ID = 7;

    private TManager? _manager;
    private Button? _start;
    private bool _pressed;

    /// <summary>
    /// One frame of the opening. Returns the manager once the match has left the waiting screen and
    /// this frame is free for the game's own move; null while a tap is being lifted, the manager is
    /// not there yet or the start control is still to be pressed.
    /// </summary>
    public TManager? Tick(AutoplayContext context, out GameState state)
    {
        state = GameState.WaitingToStart;
        if (_pressed) { Runtime.Current.Input.SetPointer(FINGER_ID, Vector2.Zero, false); _pressed = false; return null; }
        if (_manager == null)
        {
            _manager = EngineObject.FindObjectOfType<TManager>();
            if (_manager == null) return null;
        }
        var m = _manager!;
        state = m.gameState.CurrentState.Value;
        if (state != GameState.WaitingToStart) return m;
        if (_start == null && EngineObject.FindObjectOfType<UIWaitingToStart>().TryGetAlive(out var waiting)) _start = waiting.GetComponentInChildren<Button>();
        if (context.SceneSeconds >= Autoplay.ACTION_DELAY) context.Press(_start);
        return null;
    }

    /// <summary>Puts the finger down at <paramref name="screen"/> (pixels); the next <see cref="Tick"/> lifts it.</summary>
    public void Tap(Vector2 screen)
    {
        Runtime.Current.Input.SetPointer(FINGER_ID, screen, true);
        _pressed = true;
    }
}
