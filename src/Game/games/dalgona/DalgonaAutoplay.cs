using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Core;

namespace Orvane.Dalgona;

/// <summary>
/// The built-in player of the candy table. It taps the start and the first tin, then holds its
/// finger on the screen through the input pipeline: to win, in pulses that lift at
/// <see cref="LIFT_AT"/> of the round's limit and rest <see cref="REST_SECONDS"/>; to lose, without
/// ever lifting, until the shape cracks. The continue offers are the shell's player's (watch to
/// win, decline to lose). With a new player's limits it taps each button a reaction time after it
/// shows, picks a tin of its own, holds at most <see cref="HumanLimits.HOLD_MAX"/> a stroke and rests
/// <see cref="HumanLimits.HOLD_REST"/>, and lifts a reaction time after it hears the strain warning.
/// </summary>
public sealed class DalgonaAutoplay : IAutoplayGame
{
    /// <summary>Share of the round's limit at which a winning hold lifts.</summary>
    public const float LIFT_AT = 0.85f;
    /// <summary>Seconds a winning player rests between holds (a few frames are enough; a person takes longer).</summary>
    public const float REST_SECONDS = 0.25f;
    /// <summary>Its own finger: a window's mouse moves finger 0 and would lift it.</summary>
    public const int FINGER_ID = 6;
    /// <summary>Where the finger rests, as a fraction of the screen (off every button).</summary>
    public static readonly Vector2 HoldPoint = new(0.5f, 0.55f);

    private GameManager? _manager;
    private UIController? _ui;
    private bool _down;
    private float _restUntil;
    private HumanLimits? _human;
    private CueDelay<bool>? _buttonSeen, _warningSeen;
    private TapLimiter? _taps;
    private float _downSince;
    private int _tin;

    /// <summary>Holds started so far.</summary>
    public int Holds { get; private set; }

    internal static IAutoplayGame Create() => new DalgonaAutoplay();

    public void Tick(AutoplayContext context)
    {
        if (_manager == null) _manager = EngineObject.FindObjectOfType<GameManager>();
        if (_ui == null) _ui = UIController._instance;
        if (_manager == null || _ui == null) return;
        var m = _manager!;
        var ui = _ui!;
        if (context.Human is { } human && _human is null)
        {
            _human = human;
            _buttonSeen = human.Cue(false);
            _warningSeen = human.Cue(false);
            _taps = human.Taps();
            _tin = (int)human.Uniform(0f, 4f - 1e-3f);
        }
        if (_human is not null) { TickHuman(context, m, ui); return; }
        if (GameManager.state != GameManager.STATE.PLAY || m.IsPaused)
        {
            Lift();
            if (context.SceneSeconds < Autoplay.ACTION_DELAY) return;
            // the title, then a tin, once each is on screen
            if (!context.Press(ui[UIController.BTN.TapToStart])) context.Press(ui[UIController.BTN.Select_1]);
            return;
        }
        if (_down)
        {
            bool lift = context.Goal == AutoplayGoal.Win && m.TouchCounter >= m.LimitTime * LIFT_AT;
            if (lift) { Lift(); _restUntil = Time.time + REST_SECONDS; }
            return;
        }
        if (Time.time < _restUntil) return;
        Runtime.Current.Input.SetPointer(FINGER_ID, new Vector2(Screen.width * HoldPoint.X, Screen.height * HoldPoint.Y), true);
        _down = true;
        Holds++;
    }

    private void TickHuman(AutoplayContext context, GameManager m, UIController ui)
    {
        float now = Time.time;
        if (GameManager.state != GameManager.STATE.PLAY || m.IsPaused)
        {
            Lift();
            _warningSeen!.Reset(false, now);
            var button = Shown(ui[UIController.BTN.TapToStart]) ?? Shown(ui[UIController.BTN.Select_1 + _tin]);
            // a button is pressed a reaction time after it shows, and the press lands as a tap
            if (_buttonSeen!.Update(button is not null, now) && button is not null && _taps!.Update(true, now)) context.Press(button);
            return;
        }
        bool warned = _warningSeen!.Update(_down && m.IsWarning, now);
        if (_down)
        {
            if (warned || now - _downSince >= HumanLimits.HOLD_MAX)
            {
                Lift();
                _restUntil = now + HumanLimits.HOLD_REST;
                _warningSeen.Reset(false, now);
            }
            return;
        }
        if (now < _restUntil || !_taps!.Update(true, now)) return;
        Runtime.Current.Input.SetPointer(FINGER_ID, new Vector2(Screen.width * HoldPoint.X, Screen.height * HoldPoint.Y), true);
        _down = true;
        _downSince = now;
        Holds++;
    }

    private static Button? Shown(Button? b) => b.IsAlive() && b!.isActiveAndEnabled && b.interactable ? b : null;

    private void Lift()
    {
        if (!_down) return;
        Runtime.Current.Input.SetPointer(FINGER_ID, Vector2.Zero, false);
        _down = false;
    }
}
