using System.Numerics;

namespace Orvane.Core;

/// <summary>
/// A new player's limits, the same for every game: what the <c>--autoplay human</c> player sees, taps,
/// aims and steers goes through one of these. The figures are fixed here and never tuned to a game;
/// the games are tuned to them. Every draw comes from the limits' own seeded random, so a seed gives
/// the same player and the game's own random stream is left alone.
/// </summary>
public sealed class HumanLimits
{
    /// <summary>Seconds between a cue showing and the player acting on it, before the per-cue spread.</summary>
    public const float REACTION = 0.45f;
    /// <summary>The per-cue spread of the reaction, uniform on ±this.</summary>
    public const float REACTION_SPREAD = 0.1f;
    /// <summary>Taps a second at most.</summary>
    public const float MAX_TAPS_PER_SECOND = 5f;
    /// <summary>How late a tap lands against its plan, uniform between these.</summary>
    public const float TAP_LATE_MIN = 0.05f, TAP_LATE_MAX = 0.15f;
    /// <summary>Aim direction error: normal, σ and cut in degrees.</summary>
    public const float AIM_SIGMA_DEGREES = 5f, AIM_CUT_DEGREES = 10f;
    /// <summary>Strength error: normal, σ and cut as a share of the strength meant.</summary>
    public const float STRENGTH_SIGMA = 0.1f, STRENGTH_CUT = 0.2f;
    /// <summary>Seconds a steering hand lags behind where it means to be.</summary>
    public const float STEER_LAG = 0.35f;
    /// <summary>The most a steering correction overshoots, as a share of the correction.</summary>
    public const float STEER_OVERSHOOT_MAX = 0.15f;
    /// <summary>The chance that a panel shown once is remembered.</summary>
    public const float MEMORY = 0.8f;
    /// <summary>The longest a finger holds in one stroke, and the rest after it.</summary>
    public const float HOLD_MAX = 1.2f, HOLD_REST = 0.4f;

    private readonly Random _random;

    /// <param name="seed">The run's seed; the same seed gives the same player.</param>
    public HumanLimits(int seed) => _random = new Random(unchecked(seed * 7919 + 104729));

    /// <summary>A fresh reaction time for one cue.</summary>
    public float NextReaction() => REACTION + Uniform(-REACTION_SPREAD, REACTION_SPREAD);

    /// <summary>A fresh lateness for one tap.</summary>
    public float NextTapLate() => Uniform(TAP_LATE_MIN, TAP_LATE_MAX);

    /// <summary><paramref name="direction"/> turned by the aim error (it keeps its length).</summary>
    public Vector2 Aim(Vector2 direction)
    {
        float a = TruncatedNormal(AIM_SIGMA_DEGREES, AIM_CUT_DEGREES) * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(direction.X * c - direction.Y * s, direction.X * s + direction.Y * c);
    }

    /// <summary><paramref name="strength"/> with the strength error applied.</summary>
    public float Strength(float strength) => strength * (1f + TruncatedNormal(STRENGTH_SIGMA, STRENGTH_CUT));

    /// <summary>True when a panel shown once is remembered.</summary>
    public bool Remembers() => _random.NextDouble() < MEMORY;

    /// <summary>A fair coin, for a guess.</summary>
    public bool Coin() => _random.Next(2) == 0;

    /// <summary>A steering correction's overshoot share for this player, between none and the most.</summary>
    public float NextOvershoot() => Uniform(0f, STEER_OVERSHOOT_MAX);

    /// <summary>A uniform draw in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Uniform(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A normal draw of spread <paramref name="sigma"/>, drawn again until it lies within ±<paramref name="cut"/>.</summary>
    public float TruncatedNormal(float sigma, float cut)
    {
        while (true)
        {
            // Box–Muller; 1 − u keeps the logarithm away from zero
            double u = 1.0 - _random.NextDouble(), v = _random.NextDouble();
            float x = (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v)) * sigma;
            if (MathF.Abs(x) <= cut) return x;
        }
    }

    /// <summary>A cue seen late: a value the screen shows, as the player sees it.</summary>
    public CueDelay<T> Cue<T>(T initial) where T : IEquatable<T> => new(this, initial);

    /// <summary>A tap limiter for this player.</summary>
    public TapLimiter Taps() => new(this);

    /// <summary>A lagged, overshooting steering hand for this player.</summary>
    public SteeringFilter Steering() => new(this);
}

/// <summary>
/// A value shown on screen as the player sees it: each change reaches the player one reaction time
/// (drawn per change) after it showed. Changes are seen in order; one that is undone before it is
/// seen is still seen, briefly, as a person glimpses a flash.
/// </summary>
public sealed class CueDelay<T> where T : IEquatable<T>
{
    private readonly HumanLimits _limits;
    private readonly Queue<(float at, T value)> _pending = new();
    private T _shown, _seen;
    private float _seenSince;

    internal CueDelay(HumanLimits limits, T initial)
    {
        _limits = limits;
        _shown = _seen = initial;
    }

    /// <summary>The value as the player sees it now.</summary>
    public T Seen => _seen;

    /// <summary>Seconds since the value seen last changed (as the player saw it).</summary>
    public float SeenFor(float now) => now - _seenSince;

    /// <summary>Feeds what the screen shows at <paramref name="now"/> and returns what the player sees.</summary>
    public T Update(T shown, float now)
    {
        if (!shown.Equals(_shown))
        {
            _shown = shown;
            float at = now + _limits.NextReaction();
            // a later cue is never seen before an earlier one
            if (_pending.Count > 0) at = MathF.Max(at, LastPendingAt());
            _pending.Enqueue((at, shown));
        }
        while (_pending.Count > 0 && _pending.Peek().at <= now)
        {
            var (at, value) = _pending.Dequeue();
            _seen = value;
            _seenSince = at;
        }
        return _seen;
    }

    /// <summary>Sets what is shown and seen at once, with nothing pending (a new scene's first look).</summary>
    public void Reset(T value, float now)
    {
        _pending.Clear();
        _shown = _seen = value;
        _seenSince = now;
    }

    private float LastPendingAt()
    {
        float last = 0f;
        foreach (var (at, _) in _pending) last = at;
        return last;
    }
}

/// <summary>
/// A finger's tapping pace: a tap asked for lands late by the tap lateness, and no two taps land
/// closer than one over <see cref="HumanLimits.MAX_TAPS_PER_SECOND"/>.
/// </summary>
public sealed class TapLimiter
{
    private readonly HumanLimits _limits;
    private float _due = float.NaN, _last = float.NegativeInfinity;

    internal TapLimiter(HumanLimits limits) => _limits = limits;

    /// <summary>True while a planned tap waits to land.</summary>
    public bool Planned => !float.IsNaN(_due);

    /// <summary>
    /// One frame: <paramref name="want"/> plans a tap when none is planned; returns true on the frame a
    /// planned tap lands. A plan stands once made (the finger is already on its way).
    /// </summary>
    public bool Update(bool want, float now)
    {
        if (want && !Planned) _due = MathF.Max(now + _limits.NextTapLate(), _last + 1f / HumanLimits.MAX_TAPS_PER_SECOND);
        if (!Planned || now < _due) return false;
        _due = float.NaN;
        _last = now;
        return true;
    }

    /// <summary>Drops a planned tap (the moment for it has passed).</summary>
    public void Cancel() => _due = float.NaN;
}

/// <summary>
/// A steering hand: it heads for where the player meant to be <see cref="HumanLimits.STEER_LAG"/>
/// seconds ago, and moves like an underdamped spring whose overshoot on a step is this player's share
/// (up to <see cref="HumanLimits.STEER_OVERSHOOT_MAX"/>).
/// </summary>
public sealed class SteeringFilter
{
    /// <summary>The hand's own quickness (radians a second): it settles a step in about half a second.</summary>
    public const float HAND_FREQUENCY = 9f;

    private readonly Queue<(float at, Vector2 target)> _history = new();
    private readonly float _damping;
    private Vector2 _aim, _pos, _vel;
    private bool _started;

    internal SteeringFilter(HumanLimits limits)
    {
        // a step's overshoot of an underdamped spring is exp(−ζπ/√(1−ζ²)): solve for ζ
        float overshoot = MathF.Max(limits.NextOvershoot(), 1e-3f);
        float l = MathF.Log(overshoot);
        _damping = -l / MathF.Sqrt(MathF.PI * MathF.PI + l * l);
    }

    /// <summary>The overshoot share of this hand.</summary>
    public float Overshoot => MathF.Exp(-_damping * MathF.PI / MathF.Sqrt(1f - _damping * _damping));

    /// <summary>Where the hand is.</summary>
    public Vector2 Position => _pos;

    /// <summary>Puts the hand at <paramref name="at"/> at rest, meaning to stay there.</summary>
    public void Reset(Vector2 at)
    {
        _history.Clear();
        _aim = _pos = at;
        _vel = Vector2.Zero;
        _started = true;
    }

    /// <summary>One step of <paramref name="dt"/> seconds at <paramref name="now"/> towards <paramref name="target"/>; returns where the hand is.</summary>
    public Vector2 Update(Vector2 target, float now, float dt)
    {
        if (!_started) Reset(target);
        _history.Enqueue((now, target));
        while (_history.Count > 0 && _history.Peek().at <= now - HumanLimits.STEER_LAG) _aim = _history.Dequeue().target;
        if (dt <= 0f) return _pos;
        // semi-implicit Euler, in sub-steps so a long frame stays stable
        int steps = Math.Max(1, (int)MathF.Ceiling(dt / (1f / 240f)));
        float h = dt / steps, w = HAND_FREQUENCY;
        for (int i = 0; i < steps; i++)
        {
            var acc = (_aim - _pos) * (w * w) - _vel * (2f * _damping * w);
            _vel += acc * h;
            _pos += _vel * h;
        }
        return _pos;
    }
}
