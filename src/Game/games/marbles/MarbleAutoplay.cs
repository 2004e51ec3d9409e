using System.Numerics;
using Engine;
using Orvane.Core;

namespace KelvoGame.Marble.SceneObject;

/// <summary>
/// The built-in player of the marble game, swiping with its own finger through the input pipeline.
/// To win it swipes straight up at a speed that gives <see cref="MarbleTuning.AUTOPLAY_POWER"/>; to
/// lose it first swipes down (the wrong direction), then flicks each marble gently wide of the hole. The
/// finger moves with the clock, so the swipe's speed, and so its power, holds whatever the frame
/// rate. With a new player's limits it flicks a reaction time after the marble shows ready, its
/// swipe turned by the aim error and its power off by the strength error. The continue offer is
/// answered by the shell's player (watch to win, decline to lose).
/// </summary>
public sealed class MarbleAutoplay : IAutoplayGame
{
    /// <summary>Its own finger: a window's mouse moves finger 0 and would carry the swipe away.</summary>
    public const int FINGER_ID = 8;
    /// <summary>Where swipes start, as a fraction of the screen.</summary>
    public static readonly Vector2 SwipeFrom = new(0.5f, 0.25f);
    /// <summary>How long a swipe lasts before the finger lifts.</summary>
    public const float SWIPE_SECONDS = 0.4f;
    /// <summary>A pause after a marble is ready, so a watcher sees each shot begin.</summary>
    public const float AIM_PAUSE = 0.5f;
    /// <summary>The losing player's flick: the gentlest power, well wide of the hole (a third of the way to the side), alternately left and right.</summary>
    public static readonly Vector2 AwayDirection = Vector2.Normalize(new Vector2(0.6f, 1f));

    private readonly bool _alwaysMiss;
    private Marble_Stage? _stage;
    private bool _down, _wrongDone;
    private float _pressTime, _readySince = -1f;
    private Vector2 _from, _dir;
    private float _pixelsPerSecond;
    private CueDelay<bool>? _readySeen;
    private TapLimiter? _taps;
    private HumanLimits? _human;

    /// <summary>A player for the goal of the run; with <paramref name="alwaysMiss"/> it flicks wide whatever the goal (a benchmark's long game: every shot and the continue).</summary>
    public MarbleAutoplay(bool alwaysMiss = false) => _alwaysMiss = alwaysMiss;

    /// <summary>Swipes made so far.</summary>
    public int Swipes { get; private set; }

    public string? Summary => $"swipes {Swipes}";

    internal static IAutoplayGame Create() => new MarbleAutoplay();

    public void Tick(AutoplayContext context)
    {
        var input = Runtime.Current.Input;
        if (_stage == null)
        {
            _stage = EngineObject.FindObjectOfType<Marble_Stage>();
            if (_stage == null) return;
        }
        var stage = _stage!;
        if (_down)
        {
            // the release is seen on the next frame: place the finger where it will be then
            float elapsed = Time.unscaledTime - _pressTime + Time.unscaledDeltaTime;
            var pos = _from + _dir * (_pixelsPerSecond * elapsed);
            bool lift = Time.unscaledTime - _pressTime >= SWIPE_SECONDS;
            input.SetPointer(FINGER_ID, pos, !lift);
            if (lift) _down = false;
            return;
        }
        var ready = stage.State == Marble_Stage.EState.ReadyToFire && stage.InputController is { EnableInput: true } && stage.MarbleToFire != null;
        if (context.Human is { } human)
        {
            _human = human;
            _readySeen ??= human.Cue(false);
            _taps ??= human.Taps();
            // the marble on its pad is the cue; the swipe starts as a tap does, a little late
            bool seen = _readySeen.Update(ready, Time.unscaledTime);
            if (!ready || !seen || !_taps.Update(true, Time.unscaledTime)) return;
            Begin(true);
            input.SetPointer(FINGER_ID, _from, true);
            return;
        }
        if (!ready || context.SceneSeconds < Autoplay.ACTION_DELAY) { _readySince = -1f; return; }
        if (_readySince < 0f) _readySince = Time.unscaledTime;
        if (Time.unscaledTime - _readySince < AIM_PAUSE) return;
        Begin(context.Goal == AutoplayGoal.Win && !_alwaysMiss);
        input.SetPointer(FINGER_ID, _from, true);
    }

    private void Begin(bool win)
    {
        _readySince = -1f;
        _from = new Vector2(Screen.width * SwipeFrom.X, Screen.height * SwipeFrom.Y);
        float half = Screen.height * 0.5f;
        if (win)
        {
            // power = 15 + 20 × (swipe speed in half screens a second ÷ 5.5): solve for the speed
            float power = _human?.Strength(MarbleTuning.AUTOPLAY_POWER) ?? MarbleTuning.AUTOPLAY_POWER;
            float share = Math.Clamp((power - MarbleTuning.MIN_POWER) / MarbleTuning.POWER_RANGE, 0f, 1f);
            _dir = _human?.Aim(Vector2.UnitY) ?? Vector2.UnitY;
            _pixelsPerSecond = share * MarbleTuning.FULL_POWER_SWIPE * half;
        }
        else if (!_wrongDone && !_alwaysMiss)
        {
            _wrongDone = true;
            _dir = -Vector2.UnitY;
            _pixelsPerSecond = half;
        }
        else
        {
            _dir = Swipes % 2 == 0 ? AwayDirection : AwayDirection with { X = -AwayDirection.X };
            _pixelsPerSecond = 0.02f * MarbleTuning.FULL_POWER_SWIPE * half;
        }
        _pressTime = Time.unscaledTime;
        _down = true;
        Swipes++;
    }
}
