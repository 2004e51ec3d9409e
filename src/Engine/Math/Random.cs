using System.Numerics;

namespace Engine;

/// <summary>
/// The run's random source: one seed for the whole run. Integer ranges exclude the upper bound,
/// float ranges include both bounds.
/// </summary>
public static class Random
{
    private static System.Random _rng = new(0);
    public static int Seed { get; private set; }

    // each run draws from its own seed
    [StaticReset]
    private static void ResetStatics() => InitState(Runtime.Current.Options.Seed);

    public static void InitState(int seed) { Seed = seed; _rng = new System.Random(seed); }

    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    public static float Range(float min, float max)
    {
        // Draw over [0, 1] inclusive so that both bounds can come up.
        double u = _rng.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        if (u > 1.0) u = 1.0;
        return (float)(min + (max - min) * u);
    }

    public static float value => Range(0f, 1f);

    public static Vector2 insideUnitCircle
    {
        get { float a = Range(0f, MathF.PI * 2f); float r = MathF.Sqrt(value); return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r); }
    }

    public static Vector3 onUnitSphere
    {
        get { float z = Range(-1f, 1f); float a = Range(0f, MathF.PI * 2f); float r = MathF.Sqrt(1 - z * z); return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z); }
    }

    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Quaternion rotation => Quat.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
