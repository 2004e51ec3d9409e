using System.Numerics;

namespace Orvane.Dalgona;

/// <summary>
/// The shapes stamped in the toffee: closed outlines on the plate (x right, y away from the
/// player), counter-clockwise, each scaled to <see cref="DalgonaTuning.OUTLINE_LENGTH"/> and laid
/// round the plate's centre so that every ray from the centre crosses it once (the plate is cut
/// into pieces along such rays).
/// </summary>
public static class DalgonaShapes
{
    public const string CIRCLE = "Circle", TRIANGLE = "Triangle", STAR = "Star", MUSHROOM = "Mushroom";

    /// <summary>The shapes in the order of the scene's splines and plates.</summary>
    public static readonly string[] Names = [CIRCLE, TRIANGLE, STAR, MUSHROOM];

    /// <summary>The outline of shape <paramref name="name"/>, scaled to the common length.</summary>
    public static ShapeOutline Outline(string name) => new(name, Normalise(name switch
    {
        CIRCLE => Circle(),
        TRIANGLE => Polygon(3, 1f, 1f, 90f),
        STAR => Polygon(5, 1f, 0.48f, 90f),
        MUSHROOM => Mushroom(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "unknown shape"),
    }));

    private static List<Vector2> Circle()
    {
        const int n = 96;
        var p = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            p.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        return p;
    }

    /// <summary>A regular polygon (inner = outer) or a star with <paramref name="tips"/> tips, the first at <paramref name="startDegrees"/>.</summary>
    private static List<Vector2> Polygon(int tips, float outer, float inner, float startDegrees)
    {
        bool star = inner != outer;
        int n = star ? tips * 2 : tips;
        var p = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float a = (startDegrees + 360f * i / n) * MathF.PI / 180f;
            float r = star && i % 2 == 1 ? inner : outer;
            p.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        // straight edges sampled finely, so the needle's line and the cut pieces agree along them
        return Subdivide(p, 0.08f);
    }

    /// <summary>A mushroom: a domed cap over a short, round-footed stem; the centre sits high in the cap so every ray crosses the outline once.</summary>
    private static List<Vector2> Mushroom()
    {
        const float centreY = 0.35f, capHeight = 0.8f, rim = 0.04f, stemHalf = 0.3f, stemEnd = -0.8f, foot = 0.1f;
        var p = new List<Vector2>();
        // the cap from its right rim over the top
        for (int i = 0; i <= 40; i++)
        {
            float a = MathF.PI * i / 40f;
            p.Add(new Vector2(MathF.Cos(a), rim + MathF.Sin(a) * capHeight));
        }
        // the underside, the stem's left side, its rounded foot and the right side back up
        p.Add(new Vector2(-1f, 0f));
        p.Add(new Vector2(-stemHalf, 0f));
        p.Add(new Vector2(-stemHalf, stemEnd + foot));
        for (int i = 1; i < 12; i++)
        {
            float a = MathF.PI + MathF.PI * i / 12f;
            p.Add(new Vector2(MathF.Cos(a) * stemHalf, stemEnd + foot + MathF.Sin(a) * foot));
        }
        p.Add(new Vector2(stemHalf, stemEnd + foot));
        p.Add(new Vector2(stemHalf, 0f));
        p.Add(new Vector2(1f, 0f));
        for (int i = 0; i < p.Count; i++) p[i] -= new Vector2(0, centreY);
        return Subdivide(p, 0.08f);
    }

    private static List<Vector2> Subdivide(List<Vector2> p, float step)
    {
        var r = new List<Vector2>();
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Count];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int k = 0; k < n; k++) r.Add(Vector2.Lerp(a, b, k / (float)n));
        }
        return r;
    }

    private static Vector2[] Normalise(List<Vector2> p)
    {
        float length = 0f;
        for (int i = 0; i < p.Count; i++) length += Vector2.Distance(p[i], p[(i + 1) % p.Count]);
        float s = DalgonaTuning.OUTLINE_LENGTH / length;
        return p.Select(v => v * s).ToArray();
    }
}

/// <summary>A closed outline with queries by distance along it and by angle round the centre.</summary>
public sealed class ShapeOutline
{
    private readonly float[] _cum;

    public ShapeOutline(string name, Vector2[] points)
    {
        Name = name;
        Points = points;
        _cum = new float[points.Length + 1];
        for (int i = 0; i < points.Length; i++) _cum[i + 1] = _cum[i] + Vector2.Distance(points[i], points[(i + 1) % points.Length]);
        Length = _cum[^1];
    }

    public string Name { get; }
    public Vector2[] Points { get; }
    public float Length { get; }

    /// <summary>The point <paramref name="s"/> along the outline from its first point (wrapping).</summary>
    public Vector2 PointAt(float s)
    {
        s %= Length;
        if (s < 0f) s += Length;
        int lo = 0, hi = Points.Length;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_cum[mid] <= s) lo = mid; else hi = mid;
        }
        float span = _cum[lo + 1] - _cum[lo];
        return Vector2.Lerp(Points[lo], Points[(lo + 1) % Points.Length], span > 0f ? (s - _cum[lo]) / span : 0f);
    }

    /// <summary>The angle round the centre of the point <paramref name="s"/> along, in radians, unwrapped so it grows with <paramref name="s"/> from the first point's angle.</summary>
    public float AngleAt(float s)
    {
        var p = PointAt(s);
        float a0 = MathF.Atan2(Points[0].Y, Points[0].X);
        float a = MathF.Atan2(p.Y, p.X);
        while (a < a0 - 1e-4f) a += MathF.Tau;
        // the very end of a closed outline comes back to its start: a full turn on
        if (s >= Length - 1e-4f && a < a0 + 1e-3f) a += MathF.Tau;
        return a;
    }

    /// <summary>Distance from the centre to the outline along the ray at <paramref name="angle"/> (radians).</summary>
    public float RadiusAt(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float best = 0f;
        for (int i = 0; i < Points.Length; i++)
        {
            var a = Points[i]; var b = Points[(i + 1) % Points.Length];
            var e = b - a;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;
            float u = (a.X * d.Y - a.Y * d.X) / den;
            if (t > 0f && u >= -1e-5f && u <= 1f + 1e-5f && t > best) best = t;
        }
        return best;
    }

    /// <summary>Angles (radians, unwrapped like <see cref="AngleAt"/>) of the outline's corners strictly between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public IEnumerable<float> CornerAngles(float from, float to)
    {
        for (int i = 0; i < Points.Length; i++)
        {
            float a = MathF.Atan2(Points[i].Y, Points[i].X);
            for (int k = -1; k <= 2; k++)
            {
                float u = a + k * MathF.Tau;
                if (u > from + 1e-4f && u < to - 1e-4f) yield return u;
            }
        }
    }
}
