namespace Orvane.Dalgona;

/// <summary>
/// The tuning of the candy carving, each value named once. Every outline is scaled to the same
/// length, so one needle speed gives every shape the same carve: the whole outline takes
/// <see cref="CARVE_SECONDS"/> of holding, and the win (the tenth outer piece, about four fifths of
/// the way round) about 17 s of it. Held in pulses that stop short of the round-1 limit of 3 s,
/// that is some 20 s of the 30 s clock; shorter, more cautious pulses end close to the time-out.
/// Inner points sit about 3 s of holding apart, so a hold that runs past the limit meets one soon.
/// </summary>
public static class DalgonaTuning
{
    /// <summary>Seconds on the countdown when play starts.</summary>
    public const int START_SECONDS = 30;
    /// <summary>Seconds a continue adds (after a crack or a time-out).</summary>
    public const int CONTINUE_SECONDS = 10;
    /// <summary>The hold counter rises by this much per second of holding (it tops out at 100).</summary>
    public const float COUNTER_PER_SECOND = 10f;
    public const float COUNTER_MAX = 100f;
    /// <summary>Hold-counter limit by round: round 1, round 2, later rounds.</summary>
    public const float LIMIT_ROUND_1 = 30f, LIMIT_ROUND_2 = 25f, LIMIT_LATER = 20f;

    /// <summary>Length of every outline in world units (the plate is <see cref="PLATE_RADIUS"/> across its half).</summary>
    public const float OUTLINE_LENGTH = 8.5f;
    /// <summary>Seconds of holding that carve the whole outline.</summary>
    public const float CARVE_SECONDS = 22f;
    /// <summary>Needle travel in units per second of holding.</summary>
    public const float NEEDLE_SPEED = OUTLINE_LENGTH / CARVE_SECONDS;
    /// <summary>Seconds of holding that carve the whole outline in round 2.</summary>
    public const float CARVE_SECONDS_ROUND_2 = 25f;
    /// <summary>
    /// Later rounds' toffee is harder and its shapes differ: seconds of holding for the whole outline by
    /// shape (the plate's index, wrapping). A short-stroked player needs the continue for the easier
    /// shapes and runs out of clock on the hardest; long, steady strokes near the limit win them all.
    /// </summary>
    public static readonly float[] CARVE_SECONDS_LATER = [33f, 35f, 37f, 39f];

    /// <summary>The needle's speed for <paramref name="round"/> on plate <paramref name="shape"/>.</summary>
    public static float NeedleSpeedFor(int round, int shape) => OUTLINE_LENGTH / (round switch
    {
        1 => CARVE_SECONDS,
        2 => CARVE_SECONDS_ROUND_2,
        _ => CARVE_SECONDS_LATER[Math.Abs(shape) % CARVE_SECONDS_LATER.Length],
    });
    /// <summary>Where the needle starts: this far short of the outline's end.</summary>
    public const float START_OFFSET = 0.1f;

    /// <summary>Outer pieces around each outline; ten broken off win.</summary>
    public const int OUTER_PIECES = 12;
    public const int OUTER_TO_WIN = 10;
    /// <summary>Inner points along each outline; six passed safely win.</summary>
    public const int INNER_POINTS = 7;
    public const int INNER_TO_WIN = 6;

    /// <summary>Radius of the toffee plate.</summary>
    public const float PLATE_RADIUS = 2.5f;
    public const float PLATE_THICKNESS = 0.1f;
    /// <summary>Radius of the needle's tip and of each contact point on the plate.</summary>
    public const float NEEDLE_TIP_RADIUS = 0.06f, CONTACT_RADIUS = 0.08f;
    /// <summary>How far an inner point's chunk reaches into the shape, and its length along the outline.</summary>
    public const float INNER_CHUNK_DEPTH = 0.32f, INNER_CHUNK_ARC = 0.7f;

    /// <summary>The hold counter, as a share of its limit, from which the needle starts to strain (a tremble under the wobble) before the limit is reached.</summary>
    public const float STRAIN_FROM = 0.6f;
    /// <summary>Largest tremble, in degrees, reached at the limit.</summary>
    public const float STRAIN_DEGREES = 6f;

    /// <summary>Seconds between a verdict and its ending animation.</summary>
    public const float ENDING_DELAY = 1f;

    /// <summary>The hold-counter limit for <paramref name="round"/>.</summary>
    public static float LimitFor(int round) => round switch
    {
        1 => LIMIT_ROUND_1,
        2 => LIMIT_ROUND_2,
        _ => LIMIT_LATER,
    };
}
