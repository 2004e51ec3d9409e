using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Game.Scripts.UI;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// The built-in player (--autoplay and tests): presses the start control, then to win taps whenever
/// the balance sits below the middle of the band (at most <see cref="MaxTapsPerSecond"/> a second)
/// and takes the continue; to lose it never taps and declines the offer. Its presses go through the
/// input pipeline like a finger's.
/// </summary>
public sealed class TugOfWarAutoPlayer : Behaviour
{
    public bool Win = true;
    public float MaxTapsPerSecond = 8f;
    /// <summary>Where taps land, as a fraction of the screen.</summary>
    public Vector2 TapPoint = new(0.5f, 0.35f);
    /// <summary>Its own finger: a window's mouse moves finger 0 and would carry the presses away.</summary>
    public const int FINGER_ID = 7;

    private TugOfWarGameManager? _manager;
    private bool _pressed;
    private Vector2 _pressAt;
    private float _nextTap;
    private float _waitingSince = -1f;

    /// <summary>Taps made so far.</summary>
    public int Taps { get; private set; }

    protected override void Awake()
    {
        _manager = GetComponent<TugOfWarGameManager>();
        bool win = Win;
        TugOfWarShell.ContinueAnswer = (_, answer) => answer(win);
    }

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (_pressed) { input.SetPointer(FINGER_ID, _pressAt, false); _pressed = false; return; }
        if (_manager is null) return;
        var state = _manager.gameState.CurrentState.Value;
        if (state == GameState.WaitingToStart)
        {
            if (_waitingSince < 0f) _waitingSince = Time.time;
            if (Time.time - _waitingSince > 1f && FindStart() is { } start) Press(input, start.rectTransform.GetScreenRect().center);
            return;
        }
        _waitingSince = -1f;
        if (!Win || state != GameState.Running || !_manager.balanceSO.isRunning) return;
        var b = _manager.balanceSO;
        float mid = (b.aliveBoundMin.Value + b.aliveBoundMax.Value) / 2f;
        if (b.Balance < mid && Time.time >= _nextTap)
        {
            Press(input, new Vector2(Screen.width * TapPoint.X, Screen.height * TapPoint.Y));
            _nextTap = Time.time + 1f / MaxTapsPerSecond;
            Taps++;
        }
    }

    private static Button? FindStart()
    {
        var waiting = FindObjectOfType<UIWaitingToStart>();
        return waiting?.GetComponentInChildren<Button>();
    }

    private void Press(InputState input, Vector2 at)
    {
        input.SetPointer(FINGER_ID, at, true);
        _pressAt = at;
        _pressed = true;
    }
}
