using System.Numerics;

namespace Engine.Tweening;

/// <summary>What a shake or punch moves: it captures a base when the tween starts and shows base plus offset.</summary>
internal abstract class OffsetBinding(Transform transform)
{
    protected readonly Transform T = transform;
    public abstract void Capture();
    public abstract void Apply(Vector3 offset);
}

internal sealed class LocalPositionOffset(Transform t) : OffsetBinding(t)
{
    private Vector3 _base;
    public override void Capture() => _base = T.localPosition;
    public override void Apply(Vector3 offset) => T.localPosition = _base + offset;
}

internal sealed class LocalScaleOffset(Transform t) : OffsetBinding(t)
{
    private Vector3 _base;
    public override void Capture() => _base = T.localScale;
    public override void Apply(Vector3 offset) => T.localScale = _base + offset;
}

/// <summary>Offsets are Euler degrees about the object's own axes.</summary>
internal sealed class LocalRotationOffset(Transform t) : OffsetBinding(t)
{
    private Quaternion _base;
    public override void Capture() => _base = T.localRotation;
    public override void Apply(Vector3 offset) => T.localRotation = _base * Quat.Euler(offset);
}

/// <summary>
/// A shake or a punch: an offset that starts and ends at zero, laid over the value the target has
/// when the tween starts. Shakes go through random points drawn when the tween is made, so a
/// seeded run repeats them; punches swing back and forth along one vector and settle.
/// </summary>
internal sealed class OffsetTween : Tween
{
    private readonly OffsetBinding _binding;
    private readonly Vector3[]? _points; // shake: waypoints, first and last zero
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private readonly bool _snapping;

    private OffsetTween(OffsetBinding binding, float duration, Vector3[]? points, Vector3 punch, int vibrato, float elasticity, bool snapping)
        : base(duration, Ease.Linear)
    {
        _binding = binding;
        _points = points;
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = elasticity;
        _snapping = snapping;
    }

    public static OffsetTween Shake(OffsetBinding binding, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool snapping)
        => new(binding, duration, ShakePoints(duration, strength, vibrato, randomness, fadeOut), default, 0, 0f, snapping);

    public static OffsetTween Punch(OffsetBinding binding, float duration, Vector3 punch, int vibrato, float elasticity, bool snapping)
        => new(binding, duration, null, punch, Math.Max(0, vibrato), Mathf.Clamp01(elasticity), snapping);

    private protected override void OnStartup() => _binding.Capture();

    internal override void RenderPass(int loop, float pos, bool fire)
    {
        float u = _duration > 0f ? pos / _duration : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) u = 1f - u;
        var o = OffsetAt(EaseAt(u));
        if (_snapping) o = new Vector3(MathF.Round(o.X), MathF.Round(o.Y), MathF.Round(o.Z));
        _binding.Apply(o);
    }

    private Vector3 OffsetAt(float e)
    {
        if (e <= 0f || e >= 1f) return Vector3.Zero;
        if (_points is { } p)
        {
            float k = e * (p.Length - 1);
            int i = (int)k;
            if (i >= p.Length - 1) return p[^1];
            return Vector3.Lerp(p[i], p[i + 1], k - i);
        }
        // one half swing per vibrato step (at least one), decaying to rest; swings past the start are scaled by elasticity
        float s = MathF.Sin(MathF.PI * (_vibrato + 1) * e);
        if (s < 0f) s *= _elasticity;
        return _punch * (s * (1f - e));
    }

    /// <summary>
    /// Random points about zero: about <paramref name="vibrato"/> per second, each heading roughly
    /// opposite the last (off by up to <paramref name="randomness"/> degrees), shrinking to zero when fading out.
    /// </summary>
    private static Vector3[] ShakePoints(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        int segments = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * duration));
        var points = new Vector3[segments + 1];
        randomness = Mathf.Clamp(randomness, 0f, 180f);
        var dir = Engine.Random.onUnitSphere;
        for (int i = 1; i < segments; i++)
        {
            if (i > 1)
            {
                var back = -dir;
                var axis = Vector3.Cross(back, Engine.Random.onUnitSphere);
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(back, MathF.Abs(back.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                dir = Vector3.Normalize(Vector3.Transform(back, Quat.AngleAxis(Engine.Random.Range(-randomness, randomness), axis)));
            }
            float amount = fadeOut ? 1f - (float)(i - 1) / (segments - 1) : 1f;
            points[i] = dir * strength * amount;
        }
        return points;
    }
}
