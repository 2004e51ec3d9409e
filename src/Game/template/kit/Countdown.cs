namespace Orvane.Template;

/// <summary>
/// A mini-game's play clock: seconds left, counted down by the game's scaled frame time while it
/// runs. Holding it (an offer open, the game paused) stops it where it is; a continue adds time.
/// <see cref="Tick"/> reports the one frame the clock runs out, so the game decides once.
/// </summary>
public sealed class Countdown
{
    private float _left;

    public Countdown(float seconds) { _left = seconds; }

    /// <summary>Seconds left, never below 0.</summary>
    public float Left => _left;

    /// <summary>Whole seconds left, counted up (1 while any part of the last second is left).</summary>
    public int WholeSecondsLeft => (int)MathF.Ceiling(_left - 1e-4f);

    public bool Running { get; private set; }
    public bool Held { get; set; }
    public bool IsOver => _left <= 0f;

    /// <summary>Called with the seconds left whenever they change.</summary>
    public event Action<float>? Changed;

    public void Start() => Running = true;
    public void Stop() => Running = false;

    public void Set(float seconds)
    {
        float was = _left;
        _left = MathF.Max(0f, seconds);
        if (_left != was) Changed?.Invoke(_left);
    }

    public void Add(float seconds) => Set(_left + seconds);

    /// <summary>Counts one frame of <paramref name="dt"/> seconds; true in the frame the clock reaches 0.</summary>
    public bool Tick(float dt)
    {
        if (!Running || Held || _left <= 0f || dt <= 0f) return false;
        Set(_left - dt);
        return _left <= 0f;
    }
}
