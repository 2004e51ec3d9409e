namespace Engine;

/// <summary>One layer of a noise channel: how fast (cycles per second) and how far it wanders.</summary>
public readonly record struct NoiseOctave(float Frequency, float Amplitude);

/// <summary>
/// The shape of a camera shake: octaves of smooth noise for each positional axis (units, in the
/// camera's own axes) and each rotational axis (degrees). An empty channel stays still.
/// </summary>
public sealed class NoiseProfile
{
    public NoiseOctave[] PositionX = [], PositionY = [], PositionZ = [];
    public NoiseOctave[] RotationX = [], RotationY = [], RotationZ = [];

    /// <summary>A gentle hand-held sway: mostly rotation, a little drift.</summary>
    public static NoiseProfile Handheld() => new()
    {
        PositionX = [new(0.45f, 0.04f), new(1.7f, 0.015f)],
        PositionY = [new(0.4f, 0.035f), new(1.9f, 0.012f)],
        PositionZ = [new(0.3f, 0.02f)],
        RotationX = [new(0.5f, 0.6f), new(1.8f, 0.25f), new(6.1f, 0.06f)],
        RotationY = [new(0.4f, 0.7f), new(2.2f, 0.25f), new(5.7f, 0.06f)],
        RotationZ = [new(0.3f, 0.3f), new(1.5f, 0.1f)],
    };

    /// <summary>A quick, strong shake in all six axes.</summary>
    public static NoiseProfile Shake() => new()
    {
        PositionX = [new(4f, 0.12f), new(11f, 0.05f)],
        PositionY = [new(5f, 0.12f), new(13f, 0.05f)],
        PositionZ = [new(3f, 0.06f)],
        RotationX = [new(4.5f, 1.2f), new(12f, 0.4f)],
        RotationY = [new(4f, 1.2f), new(10f, 0.4f)],
        RotationZ = [new(3.5f, 0.8f), new(9f, 0.3f)],
    };

    internal NoiseOctave[] Channel(int i) => i switch
    {
        0 => PositionX,
        1 => PositionY,
        2 => PositionZ,
        3 => RotationX,
        4 => RotationY,
        _ => RotationZ,
    };
}

/// <summary>Smooth one-dimensional gradient noise in about [-1, 1], the same for the same seed.</summary>
public static class GradientNoise
{
    public static float Sample(float x, int seed)
    {
        float fl = MathF.Floor(x);
        int i0 = (int)fl;
        float f = x - fl;
        float n0 = Gradient(i0, seed) * f;
        float n1 = Gradient(i0 + 1, seed) * (f - 1f);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        return (n0 + (n1 - n0) * u) * 2f;
    }

    private static float Gradient(int i, int seed)
    {
        uint h = unchecked((uint)i * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u);
        h ^= h >> 15; h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12; h = unchecked(h * 0x297A2D39u);
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
