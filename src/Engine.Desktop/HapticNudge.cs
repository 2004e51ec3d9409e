using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// A desktop's stand-in for a vibration motor: each haptic cue shakes the shown frame a few pixels,
/// in proportion to its strength, for a moment. Pure timing logic; the window applies the offset.
/// </summary>
public sealed class HapticNudge
{
    /// <summary>Largest offset, as a fraction of the frame height, for a cue of strength 1.</summary>
    public const float MaxFraction = 0.008f;
    /// <summary>Shortest time a nudge lasts, so the briefest cues are still seen.</summary>
    public const float MinSeconds = 0.12f;
    private const float Hertz = 30f;

    private double _start = double.NegativeInfinity;
    private float _strength, _duration;

    /// <summary>Starts a nudge at real time <paramref name="now"/>; a weaker cue during a stronger one does not cut it short.</summary>
    public void Add(float strength, float duration, double now)
    {
        strength = Math.Clamp(strength, 0f, 1f);
        float d = MathF.Max(duration, MinSeconds);
        if (strength < Remaining(now)) return;
        _start = now; _strength = strength; _duration = d;
    }

    private float Remaining(double now)
    {
        double t = now - _start;
        if (t < 0 || t >= _duration) return 0f;
        return _strength * (1f - (float)(t / _duration));
    }

    /// <summary>The frame's offset in pixels at <paramref name="now"/> for a frame <paramref name="frameHeight"/> pixels high.</summary>
    public Vector2 Offset(double now, int frameHeight)
    {
        float left = Remaining(now);
        if (left <= 0f) return Vector2.Zero;
        double t = now - _start;
        float amp = left * MaxFraction * frameHeight;
        float phase = (float)(t * Hertz * 2 * Math.PI);
        // a short rattle, mostly sideways, as a phone buzz reads
        return new Vector2(MathF.Sin(phase) * amp, MathF.Sin(phase * 1.7f + 1f) * amp * 0.5f);
    }
}
