namespace Orvane.Template;

/// <summary>
/// A mini-game's play clock, counted down by the scaled frame time. The seconds left live where
/// the game keeps them (a field, a value asset the timer display watches); the clock reads and
/// writes them there. Holding it (an offer open, the game paused) stops it where it is.
/// <see cref="Tick"/> reports the one frame the clock runs out, so the game decides once.
/// </summary>
public sealed class Countdown
{
    private readonly Func<float> _read;
    private readonly Action<float> _write;

    /// <summary>A clock that keeps its own seconds, starting at <paramref name="seconds"/>.</summary>
    public Countdown(float seconds)
    {
        float left = seconds;
        _read = () => left;
        _write = v => left = v;
    }

    /// <summary>A clock over seconds kept elsewhere.</summary>
    public Countdown(Func<float> read, Action<float> write)
    {
        _read = read;
        _write = write;
    }

    /// <summary>Seconds left.</summary>
    public float Left => _read();

    public bool IsOver => _read() <= 0f;

    /// <summary>While held, ticks count nothing.</summary>
    public bool Held { get; set; }

    public void Set(float seconds) => _write(MathF.Max(0f, seconds));

    public void Add(float seconds) => Set(_read() + seconds);

    /// <summary>Counts one frame of <paramref name="dt"/> seconds; true in the frame the clock reaches 0 (never again after).</summary>
    public bool Tick(float dt)
    {
        if (Held || dt <= 0f) return false;
        float left = _read();
        if (left <= 0f) return false;
        float next = left - dt;
        if (next > 0f) { _write(next); return false; }
        _write(0f);
        return true;
    }
}
