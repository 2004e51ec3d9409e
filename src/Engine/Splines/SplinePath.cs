using System.Numerics;

namespace Engine;

/// <summary>How control points make a curve.</summary>
public enum SplineType
{
    /// <summary>A smooth curve through every point (centripetal, so it never loops between points).</summary>
    CatmullRom,
    /// <summary>Straight lines between the points.</summary>
    Linear,
    /// <summary>Cubic pieces: point, two handles, point, two handles, ... (3k+1 points open, 3k closed).</summary>
    Bezier,
}

/// <summary>Which way <see cref="SplinePath.Travel"/> moves.</summary>
public enum SplineDirection { Forward, Backward }

/// <summary>A point on a spline: where, which way it runs, its up, and how far along it is (0..1).</summary>
public struct SplineSample
{
    public Vector3 position;
    public Vector3 forward;
    public Vector3 up;
    public float percent;

    /// <summary>Right of the direction of travel.</summary>
    public readonly Vector3 right => Vector3.Cross(up, forward);
    /// <summary>The rotation looking along the spline with its up.</summary>
    public readonly Quaternion rotation => Quat.LookRotation(forward, up);
}

/// <summary>
/// A curve through control points, sampled into a table of cumulative arc lengths so that every
/// query is by distance: percent p is the point at p × length along the curve, and equal distances
/// are equal steps. Queries rebuild the table first if the points changed; none allocates.
/// </summary>
public sealed class SplinePath
{
    private Vector3[] _points = new Vector3[8];
    private int _pointCount;
    private SplineType _type;
    private bool _closed;
    private int _sampleRate = 10;
    private bool _dirty = true;

    // sample table: curve parameter, cumulative length, position
    private float[] _u = [];
    private float[] _dist = [];
    private Vector3[] _pos = [];
    private int _samples;
    private int _segments;
    private float _length;

    /// <summary>Curve kind; changing it rebuilds on the next query.</summary>
    public SplineType Type { get => _type; set { if (_type != value) { _type = value; _dirty = true; } } }

    /// <summary>Whether the last point joins back to the first.</summary>
    public bool Closed { get => _closed; set { if (_closed != value) { _closed = value; _dirty = true; } } }

    /// <summary>Samples per segment between control points (at least 1).</summary>
    public int SampleRate { get => _sampleRate; set { int v = Math.Max(1, value); if (_sampleRate != v) { _sampleRate = v; _dirty = true; } } }

    public int PointCount => _pointCount;

    /// <summary>Entries of the arc-length table (after a rebuild).</summary>
    public int SampleCount { get { EnsureBuilt(); return _samples; } }

    /// <summary>The whole length.</summary>
    public float Length { get { EnsureBuilt(); return _length; } }

    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public void SetPoint(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_pointCount) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = p; _dirty = true;
    }

    public void AddPoint(Vector3 p)
    {
        if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[_pointCount++] = p; _dirty = true;
    }

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        if (_points.Length < points.Length) _points = new Vector3[Math.Max(points.Length, 8)];
        points.CopyTo(_points);
        _pointCount = points.Length;
        _dirty = true;
    }

    public void ClearPoints() { _pointCount = 0; _dirty = true; }

    /// <summary>Marks the table stale; the next query rebuilds it.</summary>
    public void Rebuild() => _dirty = true;

    /// <summary>Rebuilds the table now.</summary>
    public void RebuildImmediate()
    {
        _segments = SegmentCount();
        int samples = _segments == 0 ? (_pointCount > 0 ? 1 : 0) : _segments * _sampleRate + 1;
        if (_u.Length < samples) { _u = new float[samples]; _dist = new float[samples]; _pos = new Vector3[samples]; }
        _samples = samples;
        _length = 0f;
        if (samples > 0)
        {
            _u[0] = 0f; _dist[0] = 0f; _pos[0] = CurvePoint(0f);
            for (int i = 1; i < samples; i++)
            {
                float u = i / (float)_sampleRate;
                var p = CurvePoint(u);
                _length += Vector3.Distance(_pos[i - 1], p);
                _u[i] = u; _dist[i] = _length; _pos[i] = p;
            }
        }
        _dirty = false;
    }

    private void EnsureBuilt() { if (_dirty) RebuildImmediate(); }

    /// <summary>
    /// Length between two percents. With <paramref name="to"/> before <paramref name="from"/>, a closed
    /// path is measured forward through its seam, an open one backwards.
    /// </summary>
    public float CalculateLength(float from = 0f, float to = 1f)
    {
        EnsureBuilt();
        float a = Mathf.Clamp01(from) * _length, b = Mathf.Clamp01(to) * _length;
        if (b >= a) return b - a;
        return _closed ? _length - (a - b) : a - b;
    }

    public Vector3 EvaluatePosition(float percent)
    {
        EnsureBuilt();
        return _samples == 0 ? Vector3.Zero : CurvePoint(ParamAtDistance(Mathf.Clamp01(percent) * _length));
    }

    /// <summary>The sample at a percent; its up is the direction nearest <paramref name="referenceUp"/> square to the curve.</summary>
    public SplineSample Evaluate(float percent, Vector3 referenceUp)
    {
        EnsureBuilt();
        percent = Mathf.Clamp01(percent);
        var s = new SplineSample { percent = percent };
        if (_samples == 0) { s.forward = Vec3.Forward; s.up = Vec3.Up; return s; }
        float u = ParamAtDistance(percent * _length);
        s.position = CurvePoint(u);
        var f = CurveTangent(u);
        if (f.LengthSquared() < 1e-12f) f = ChordDirection(u);
        s.forward = f.LengthSquared() < 1e-12f ? Vec3.Forward : Vector3.Normalize(f);
        var up = referenceUp - Vector3.Dot(referenceUp, s.forward) * s.forward;
        if (up.LengthSquared() < 1e-8f)
        {
            var alt = MathF.Abs(s.forward.Z) < 0.9f ? Vec3.Forward : Vec3.Right;
            up = alt - Vector3.Dot(alt, s.forward) * s.forward;
        }
        s.up = Vector3.Normalize(up);
        return s;
    }

    public SplineSample Evaluate(float percent) => Evaluate(percent, Vec3.Up);

    /// <summary>
    /// The percent reached after moving <paramref name="distance"/> along the curve from
    /// <paramref name="fromPercent"/>. An open path stops at its ends; a closed one wraps.
    /// </summary>
    public float Travel(float fromPercent, float distance, SplineDirection direction = SplineDirection.Forward)
    {
        EnsureBuilt();
        if (_length <= 0f) return Mathf.Clamp01(fromPercent);
        float d = Mathf.Clamp01(fromPercent) * _length + (direction == SplineDirection.Forward ? distance : -distance);
        if (_closed)
        {
            d %= _length;
            if (d < 0f) d += _length;
        }
        else d = Mathf.Clamp(d, 0f, _length);
        return d / _length;
    }

    /// <summary>The percent of the curve point closest to <paramref name="point"/>.</summary>
    public float Project(Vector3 point)
    {
        EnsureBuilt();
        if (_samples < 2 || _length <= 0f) return 0f;
        float bestD = 0f, bestSq = float.MaxValue;
        int bestSeg = 0;
        for (int i = 0; i < _samples - 1; i++)
        {
            var a = _pos[i]; var ab = _pos[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0f ? Mathf.Clamp01(Vector3.Dot(point - a, ab) / len2) : 0f;
            float sq = Vector3.DistanceSquared(point, a + ab * t);
            if (sq < bestSq) { bestSq = sq; bestSeg = i; bestD = _dist[i] + (_dist[i + 1] - _dist[i]) * t; }
        }
        // refine on the curve itself around the best chord
        float lo = _dist[Math.Max(0, bestSeg - 1)], hi = _dist[Math.Min(_samples - 1, bestSeg + 2)];
        for (int k = 0; k < 24; k++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (DistSqAt(m1, point) <= DistSqAt(m2, point)) hi = m2; else lo = m1;
        }
        float refined = (lo + hi) * 0.5f;
        if (DistSqAt(refined, point) <= DistSqAt(bestD, point)) bestD = refined;
        float pct = bestD / _length;
        return _closed && pct >= 1f ? 0f : Mathf.Clamp01(pct);
    }

    private float DistSqAt(float d, Vector3 p) => Vector3.DistanceSquared(CurvePoint(ParamAtDistance(d)), p);

    // ---- arc length to curve parameter ----

    private float ParamAtDistance(float d)
    {
        if (_samples < 2) return 0f;
        if (d <= 0f) return 0f;
        if (d >= _length) return _u[_samples - 1];
        int lo = 0, hi = _samples - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_dist[mid] <= d) lo = mid; else hi = mid;
        }
        float span = _dist[hi] - _dist[lo];
        float f = span > 0f ? (d - _dist[lo]) / span : 0f;
        return _u[lo] + (_u[hi] - _u[lo]) * f;
    }

    // ---- the curve by parameter u in [0, segments] ----

    private int SegmentCount()
    {
        int n = _pointCount;
        switch (_type)
        {
            case SplineType.Bezier:
                if (_closed) return n >= 3 ? n / 3 : 0;
                return n >= 4 ? (n - 1) / 3 : 0;
            default:
                if (n < 2) return 0;
                return _closed ? n : n - 1;
        }
    }

    private (int seg, float t) Split(float u)
    {
        if (_segments == 0) return (0, 0f);
        int seg = (int)MathF.Floor(u);
        if (seg >= _segments) seg = _segments - 1;
        if (seg < 0) seg = 0;
        return (seg, u - seg);
    }

    private Vector3 P(int i)
    {
        int n = _pointCount;
        if (_closed) return _points[((i % n) + n) % n];
        if (i < 0) return 2f * _points[0] - _points[Math.Min(1, n - 1)]; // mirrored past the ends
        if (i >= n) return 2f * _points[n - 1] - _points[Math.Max(0, n - 2)];
        return _points[i];
    }

    private Vector3 BezierPoint(int i)
    {
        int n = _pointCount;
        return _closed ? _points[i % (_segments * 3)] : _points[Math.Min(i, n - 1)];
    }

    private Vector3 CurvePoint(float u)
    {
        if (_pointCount == 0) return Vector3.Zero;
        if (_segments == 0) return _points[0];
        var (s, t) = Split(u);
        switch (_type)
        {
            case SplineType.Linear:
                return Vector3.Lerp(P(s), P(s + 1), t);
            case SplineType.Bezier:
            {
                int b = s * 3;
                var p0 = BezierPoint(b); var p1 = BezierPoint(b + 1); var p2 = BezierPoint(b + 2); var p3 = BezierPoint(b + 3);
                float it = 1f - t;
                return it * it * it * p0 + 3f * it * it * t * p1 + 3f * it * t * t * p2 + t * t * t * p3;
            }
            default:
            {
                var (p1, p2, m1, m2) = CatmullRomSegment(s);
                float t2 = t * t, t3 = t2 * t;
                return (2f * t3 - 3f * t2 + 1f) * p1 + (t3 - 2f * t2 + t) * m1 + (-2f * t3 + 3f * t2) * p2 + (t3 - t2) * m2;
            }
        }
    }

    private Vector3 CurveTangent(float u)
    {
        if (_segments == 0) return Vector3.Zero;
        var (s, t) = Split(u);
        switch (_type)
        {
            case SplineType.Linear:
                return P(s + 1) - P(s);
            case SplineType.Bezier:
            {
                int b = s * 3;
                var p0 = BezierPoint(b); var p1 = BezierPoint(b + 1); var p2 = BezierPoint(b + 2); var p3 = BezierPoint(b + 3);
                float it = 1f - t;
                return 3f * it * it * (p1 - p0) + 6f * it * t * (p2 - p1) + 3f * t * t * (p3 - p2);
            }
            default:
            {
                var (p1, p2, m1, m2) = CatmullRomSegment(s);
                float t2 = t * t;
                return (6f * t2 - 6f * t) * p1 + (3f * t2 - 4f * t + 1f) * m1 + (-6f * t2 + 6f * t) * p2 + (3f * t2 - 2f * t) * m2;
            }
        }
    }

    // Centripetal knots (square root of the chord) keep the curve from looping or overshooting where
    // points are unevenly spaced; the segment is returned in Hermite form for the unit interval.
    private (Vector3 p1, Vector3 p2, Vector3 m1, Vector3 m2) CatmullRomSegment(int s)
    {
        var p0 = P(s - 1); var p1 = P(s); var p2 = P(s + 1); var p3 = P(s + 2);
        float d01 = Knot(p0, p1), d12 = Knot(p1, p2), d23 = Knot(p2, p3);
        var m1 = d12 * ((p1 - p0) / d01 - (p2 - p0) / (d01 + d12) + (p2 - p1) / d12);
        var m2 = d12 * ((p2 - p1) / d12 - (p3 - p1) / (d12 + d23) + (p3 - p2) / d23);
        return (p1, p2, m1, m2);
    }

    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);

    // where the analytic tangent vanishes (a handle on its point), fall back to the sample chord
    private Vector3 ChordDirection(float u)
    {
        float step = 1f / _sampleRate;
        float a = MathF.Max(0f, u - step * 0.5f), b = MathF.Min(_segments, u + step * 0.5f);
        return CurvePoint(b) - CurvePoint(a);
    }
}
