/*
 * Composes five icons from soft-edged shape functions that give the alpha at a point of the unit
 * square, y up. MathF.Max joins shapes, MathF.Min with one minus a shape keeps what lies outside
 * it, and multiplying by one minus a shape cuts it out. Each property passes its key and function
 * to Get, which returns the cached sprite or has Coverage.Texels sample the function into a new
 * texture.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.Content;

/// <summary>
/// The pictures of the continue offer and the result screen, drawn in code (white on transparent,
/// tinted by the image colour), made once per run on first use.
/// </summary>
public static class ShellArt
{
    private const int Size = 128;
    /// <summary>
    /// Width of an edge's fade: 1.5 pixels, about 0.0117 of the square. It derives from Size, which
    /// Get also draws at, so the two must stay in step.
    /// </summary>
    private const float Aa = 1.5f / Size;
    private static readonly Dictionary<string, Sprite> Cache = new();

    [StaticReset]
    private static void ResetStatics() => Cache.Clear();

    /// <summary>Three figures side by side, the middle one in front: extra lives.</summary>
    public static Sprite People => Get("people", (x, y) => MathF.Max(Figure(x, y, 0.5f, 0.02f, 1f),
        MathF.Max(Figure(x, y, 0.2f, 0.12f, 0.78f), Figure(x, y, 0.8f, 0.12f, 0.78f)) * (1f - Figure(x, y, 0.5f, 0.02f, 1.12f))));

    /// <summary>A marble with a swirl band cut out of it.</summary>
    public static Sprite Marble => Get("marble", (x, y) =>
    {
        float body = Disc(x, y, 0.5f, 0.5f, 0.44f);
        // The smaller disc lies wholly inside the larger but off centre, leaving a ring about 0.14
        // thick at lower left and 0.02 at upper right.
        float band = MathF.Min(Disc(x, y, 0.36f, 0.62f, 0.34f), 1f - Disc(x, y, 0.4f, 0.66f, 0.26f));
        float shine = Disc(x, y, 0.64f, 0.7f, 0.07f);
        // The cuts are partial: alpha falls to 0.45 in the band and 0.4 in the shine.
        return body * (1f - 0.55f * band) * (1f - 0.6f * shine);
    });

    /// <summary>A stopwatch: the ring, the crown button and two hands.</summary>
    public static Sprite Stopwatch => Get("stopwatch", (x, y) =>
    {
        float ring = MathF.Min(Disc(x, y, 0.5f, 0.44f, 0.4f), 1f - Disc(x, y, 0.5f, 0.44f, 0.31f));
        float crown = MathF.Max(Box(x, y, 0.44f, 0.84f, 0.56f, 0.96f), Box(x, y, 0.36f, 0.92f, 0.64f, 0.98f));
        float hands = MathF.Max(Segment(x, y, 0.5f, 0.44f, 0.5f, 0.68f, 0.04f), Segment(x, y, 0.5f, 0.44f, 0.66f, 0.36f, 0.04f));
        return MathF.Max(MathF.Max(ring, crown), hands);
    });

    /// <summary>A crown with three points and jewels cut out.</summary>
    public static Sprite Crown => Get("crown", (x, y) =>
    {
        float band = Box(x, y, 0.14f, 0.2f, 0.86f, 0.36f);
        // The triangles start at 0.34, below the band's top at 0.36; merely touching, two
        // half-covered edges would leave a faint seam.
        float body = MathF.Max(MathF.Max(Triangle(x, y, new(0.14f, 0.34f), new(0.42f, 0.34f), new(0.14f, 0.76f)),
            Triangle(x, y, new(0.58f, 0.34f), new(0.86f, 0.34f), new(0.86f, 0.76f))),
            Triangle(x, y, new(0.3f, 0.34f), new(0.7f, 0.34f), new(0.5f, 0.84f)));
        float tips = MathF.Max(MathF.Max(Disc(x, y, 0.14f, 0.8f, 0.06f), Disc(x, y, 0.86f, 0.8f, 0.06f)), Disc(x, y, 0.5f, 0.88f, 0.06f));
        float jewels = MathF.Max(Disc(x, y, 0.5f, 0.28f, 0.04f), MathF.Max(Disc(x, y, 0.3f, 0.28f, 0.035f), Disc(x, y, 0.7f, 0.28f, 0.035f)));
        return MathF.Max(MathF.Max(band, body), tips) * (1f - jewels);
    });

    /// <summary>A small confetti strip, for the round-cleared decoration.</summary>
    public static Sprite Confetti => Get("confetti", (x, y) => Box(x, y, 0.3f, 0.1f, 0.7f, 0.9f));

    /// <summary>
    /// Stands on by and scales with s, its head topping out at by + 0.83 * s. People subtracts a
    /// 1.12-scale copy from the side figures to leave a gap around the middle one.
    /// </summary>
    private static float Figure(float x, float y, float cx, float by, float s)
    {
        float head = Disc(x, y, cx, by + 0.7f * s, 0.13f * s);
        // The y test slices the disc flat at the shoulders, short of the head.
        float body = MathF.Max(Disc(x, y, cx, by + 0.34f * s, 0.2f * s) * (y < by + 0.46f * s ? 1f : 0f), Box(x, y, cx - 0.2f * s, by, cx + 0.2f * s, by + 0.34f * s));
        return MathF.Max(head, body);
    }

    private static Sprite Get(string key, Func<float, float, float> coverage)
    {
        // A hit ignores coverage, so each picture needs its own key.
        if (Cache.TryGetValue(key, out var s) && s) return s;
        var tex = Texture2D.Draw(Size, Size, () => Coverage.Texels(coverage, Size));
        tex.name = "shell-" + key;
        s = Sprite.Create(tex, 100f);
        s.name = key;
        Cache[key] = s;
        return s;
    }

    private static float Disc(float x, float y, float cx, float cy, float r) => Mathf.Clamp01((r - Vector2.Distance(new(x, y), new(cx, cy))) / Aa + 0.5f);

    private static float Box(float x, float y, float x0, float y0, float x1, float y1)
        => Mathf.Clamp01(MathF.Min(MathF.Min(x - x0, x1 - x), MathF.Min(y - y0, y1 - y)) / Aa + 0.5f);

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        var p = new Vector2(x, y); var a = new Vector2(ax, ay); var b = new Vector2(bx, by);
        var ab = b - a;
        // Clamping t rounds the ends; a and b must differ, as the squared length divides.
        float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Mathf.Clamp01((halfWidth - Vector2.Distance(p, a + ab * t)) / Aa + 0.5f);
    }

    private static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float E(Vector2 u, Vector2 v) { var e = v - u; var n = Vector2.Normalize(new Vector2(e.Y, -e.X)); return Vector2.Dot(p - u, n); }
        // The sign of the winding makes distances positive inside, whichever way round the corners
        // are given.
        float s = Math.Sign((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        float d = MathF.Min(MathF.Min(-s * E(a, b), -s * E(b, c)), -s * E(c, a));
        return Mathf.Clamp01(d / Aa + 0.5f);
    }
}
