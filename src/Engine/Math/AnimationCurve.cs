/*
 * Turns a list of timed keys into a continuous value. Keys are held sorted by time, and a NaN
 * tangent means "not given". The first Evaluate with two or more keys fills those tangents in
 * place, and later calls reuse them until the keys are replaced. Evaluate then wraps the time into
 * the curve's range, finds the segment around it and blends the two end keys.
 */
namespace Engine;

public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = outTangent = float.NaN; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    { this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent; }
}

public enum CurveWrapMode { Clamp, Loop, PingPong }

/// <summary>
/// A curve of keyframes with cubic Hermite segments. Keys without tangents get smooth (Catmull-Rom
/// style) tangents, flat at the ends. Used for tween eases, camera moves and animation clips.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private bool _tangentsReady;

    public AnimationCurve(params Keyframe[] keys) { _keys = keys.OrderBy(k => k.time).ToArray(); }

    public CurveWrapMode preWrapMode { get; set; } = CurveWrapMode.Clamp;
    public CurveWrapMode postWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>
    /// The getter hands out a copy, so editing that array changes nothing until it is assigned
    /// back. The setter sorts again, keeping the given order for equal times, and clears the flag
    /// so that NaN tangents get filled.
    /// </summary>
    public Keyframe[] keys { get => (Keyframe[])_keys.Clone(); set { _keys = value.OrderBy(k => k.time).ToArray(); _tangentsReady = false; } }
    public int length => _keys.Length;
    public Keyframe this[int i] => _keys[i];

    public void AddKey(float time, float value) { keys = [.. _keys, new Keyframe(time, value)]; }
    public void AddKey(Keyframe k) { keys = [.. _keys, k]; }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Both tangents equal the slope of the line, which makes the cubic collapse to it; equal
        // times would divide by zero, so they get slope 0.
        float s = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v, 0, 0), new Keyframe(t1, v, 0, 0));

    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].time - _keys[0].time;

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        if (!_tangentsReady) ComputeTangents();
        float start = k[0].time, end = k[^1].time, len = end - start;
        if (t < start) t = Wrap(t, start, len, preWrapMode);
        else if (t > end) t = Wrap(t, start, len, postWrapMode);
        // binary search for the segment
        int lo = 0, hi = k.Length - 1;
        // Narrows to neighbouring keys, with k[lo] at or before t. When keys share a time, the
        // search moves past the earlier ones.
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (k[mid].time <= t) lo = mid; else hi = mid; }
        var a = k[lo]; var b = k[hi];
        float dt = b.time - a.time;
        // Two keys at the same time form a jump, and the later key's value wins.
        if (dt <= 0f) return b.value;
        float u = (t - a.time) / dt;
        // An infinite tangent would turn the blend below into NaN or infinity, so the segment
        // holds its first value until its end.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return u >= 1f ? b.value : a.value; // stepped key
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
        // Tangents are slopes per unit of time, hence the factor dt. From (0, 0) to (2, 4) with
        // slopes 2, u = 0.5 gives 0.5 + 2 - 0.5 = 2.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(float t, float start, float len, CurveWrapMode mode)
    {
        if (len <= 0f) return start;
        return mode switch
        {
            CurveWrapMode.Loop => start + Mathf.Repeat(t - start, len),
            CurveWrapMode.PingPong => start + Mathf.PingPong(t - start, len),
            _ => Mathf.Clamp(t, start, start + len),
        };
    }

    private void ComputeTangents()
    {
        var k = _keys;
        for (int i = 0; i < k.Length; i++)
        {
            float auto;
            if (i == 0 || i == k.Length - 1) auto = 0f;
            else
            {
                float dt = k[i + 1].time - k[i - 1].time;
                // The slope between both neighbours: for (0, 0), (1, 3), (2, 4) the middle key
                // gets 4 / 2 = 2.
                auto = dt > 0 ? (k[i + 1].value - k[i - 1].value) / dt : 0f;
            }
            if (float.IsNaN(k[i].inTangent)) k[i].inTangent = auto;
            if (float.IsNaN(k[i].outTangent)) k[i].outTangent = auto;
        }
        _tangentsReady = true;
    }
}
