using System.Numerics;
using Engine;
using Engine.UI;
using static Orvane.Content.Coverage;

namespace Orvane.Content;

/// <summary>
/// Icons and shapes drawn in code into textures: white on transparent, tinted by the image colour.
/// Made once per run on first use.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    [StaticReset]
    private static void ResetStatics() => Cache.Clear();

    public static Sprite Circle => Get("circle", (x, y) => Disc(x, y, 0.5f, 0.5f, 0.48f));
    public static Sprite Ring => Get("ring", (x, y) => MathF.Min(Disc(x, y, 0.5f, 0.5f, 0.48f), 1f - Disc(x, y, 0.5f, 0.5f, 0.36f)));
    public static Sprite Check => Get("check", (x, y) => MathF.Max(Segment(x, y, 0.18f, 0.52f, 0.42f, 0.28f, 0.09f), Segment(x, y, 0.42f, 0.28f, 0.84f, 0.74f, 0.09f)));
    public static Sprite Cross => Get("cross", (x, y) => MathF.Max(Segment(x, y, 0.2f, 0.2f, 0.8f, 0.8f, 0.09f), Segment(x, y, 0.2f, 0.8f, 0.8f, 0.2f, 0.09f)));
    public static Sprite Play => Get("play", (x, y) => Triangle(x, y, new(0.3f, 0.18f), new(0.3f, 0.82f), new(0.84f, 0.5f)));
    public static Sprite Star => Get("star", Star5);
    public static Sprite Lock => Get("lock", LockShape);
    public static Sprite Gear => Get("gear", GearShape);
    public static Sprite Speaker => Get("speaker", SpeakerShape);
    public static Sprite Vibrate => Get("vibrate", VibrateShape);
    public static Sprite Heart => Get("heart", HeartShape);
    /// <summary>A ball with speed lines behind it: motion.</summary>
    public static Sprite Motion => Get("motion", (x, y) => MathF.Max(Disc(x, y, 0.66f, 0.5f, 0.22f),
        MathF.Max(Segment(x, y, 0.12f, 0.3f, 0.4f, 0.3f, 0.06f), MathF.Max(Segment(x, y, 0.06f, 0.5f, 0.4f, 0.5f, 0.06f), Segment(x, y, 0.12f, 0.7f, 0.4f, 0.7f, 0.06f)))));
    public static Sprite Clock => Get("clock", (x, y) => MathF.Max(MathF.Min(Disc(x, y, 0.5f, 0.5f, 0.46f), 1f - Disc(x, y, 0.5f, 0.5f, 0.36f)),
        MathF.Max(Segment(x, y, 0.5f, 0.5f, 0.5f, 0.78f, 0.05f), Segment(x, y, 0.5f, 0.5f, 0.7f, 0.42f, 0.05f))));
    public static Sprite Home => Get("home", (x, y) => MathF.Max(Triangle(x, y, new(0.12f, 0.52f), new(0.88f, 0.52f), new(0.5f, 0.88f)), Box(x, y, 0.24f, 0.14f, 0.76f, 0.54f)) * (1f - Box(x, y, 0.42f, 0.14f, 0.58f, 0.38f)));
    public static Sprite Retry => Get("retry", RetryShape);
    /// <summary>Four corners pointing out: the fullscreen mark.</summary>
    public static Sprite Fullscreen => Get("fullscreen", (x, y) =>
    {
        float c = 0f;
        foreach (var (cx, cy, dx, dy) in new[] { (0.16f, 0.16f, 1f, 1f), (0.84f, 0.16f, -1f, 1f), (0.16f, 0.84f, 1f, -1f), (0.84f, 0.84f, -1f, -1f) })
            c = MathF.Max(c, MathF.Max(Segment(x, y, cx, cy, cx + 0.26f * dx, cy, 0.06f), Segment(x, y, cx, cy, cx, cy + 0.26f * dy, 0.06f)));
        return c;
    });
    /// <summary>Two upright bars: the pause mark.</summary>
    public static Sprite Pause => Get("pause", (x, y) => MathF.Max(RoundBox(x, y, 0.24f, 0.16f, 0.42f, 0.84f, 0.05f), RoundBox(x, y, 0.58f, 0.16f, 0.76f, 0.84f, 0.05f)));
    public static Sprite Share => Get("share", (x, y) => MathF.Max(MathF.Max(Disc(x, y, 0.26f, 0.5f, 0.12f), Disc(x, y, 0.74f, 0.26f, 0.12f)),
        MathF.Max(Disc(x, y, 0.74f, 0.74f, 0.12f), MathF.Max(Segment(x, y, 0.26f, 0.5f, 0.74f, 0.26f, 0.04f), Segment(x, y, 0.26f, 0.5f, 0.74f, 0.74f, 0.04f)))));

    /// <summary>A soft white disc for glows and dots.</summary>
    public static Sprite Glow => Get("glow", (x, y) => { float d = Vector2.Distance(new(x, y), new(0.5f, 0.5f)) / 0.5f; return MathF.Max(0, 1 - d * d); });

    private static Sprite Get(string key, Func<float, float, float> coverage) => Make(key, coverage);

    /// <summary>
    /// A glow along the four edges of a portrait screen, fading inward, for alert borders stretched over it:
    /// <paramref name="band"/> is its depth as a share of the width, the same pixel depth at top and bottom.
    /// Made once per run per band.
    /// </summary>
    public static Sprite EdgeGlow(float band)
    {
        // The band is part of the key, so each depth gets its own sprite; invariant formatting
        // keeps the key the same under any culture.
        string key = FormattableString.Invariant($"edge-glow-{band}");
        if (Cache.TryGetValue(key, out var s) && s) return s;
        const int w = 64, h = 112; // about the 9:16 shape it is drawn at, so the falloff stays smooth
        var tex = new Texture2D(w, h) { name = "sprite-" + key };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float fx = (x + 0.5f) / w, fy = (y + 0.5f) / h;
                // Distance to the nearest side in units of the band. Heights are rescaled by w /
                // h: with band 0.25 the glow is 16 of 64 pixels deep at the sides and 0.143 of
                // 112, again 16, at top and bottom.
                float d = MathF.Min(MathF.Min(fx, 1f - fx) / band, MathF.Min(fy, 1f - fy) / (band * w / h));
                float a = Mathf.Clamp01(1f - d);
                // Squaring makes the fade steeper near the edge: halfway into the band, alpha is
                // 0.25 instead of 0.5.
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        tex.Apply();
        s = Sprite.Create(tex, 100f);
        s.name = key;
        Cache[key] = s;
        return s;
    }

    /// <summary>The sprite drawn by <paramref name="coverage"/> (alpha at a point of the unit square, y up), made once per run per key; <paramref name="coverage"/> must be pure (it runs on a worker thread).</summary>
    public static Sprite Make(string key, Func<float, float, float> coverage)
    {
        if (Cache.TryGetValue(key, out var s) && s) return s;
        // drawn on a worker thread: a scene's build asks for many and draws none of them before its first frame
        var tex = Texture2D.Draw(Coverage.Size, Coverage.Size, () => Coverage.Texels(coverage));
        tex.name = "sprite-" + key;
        s = Sprite.Create(tex, 100f);
        s.name = key;
        Cache[key] = s;
        return s;
    }

    private static float Star5(float x, float y)
    {
        var p = new Vector2(x - 0.5f, y - 0.5f);
        float ang = MathF.Atan2(p.Y, p.X) - MathF.PI / 2;
        float k = MathF.PI * 2 / 5;
        // Folds the angle into one of five 72-degree sectors, from -36 to 36 degrees around a tip.
        // The second % is needed because C# keeps the sign of the left operand: straight right is
        // -90 from the upward tip, which gives -54, then 18, then -18.
        float a = (((ang + k / 2) % k) + k) % k - k / 2;
        float r = p.Length();
        // inner radius 0.2, outer 0.47: straight edges between the points
        float outer = 0.47f, inner = 0.2f;
        var tip = new Vector2(0, outer);
        var side = new Vector2(MathF.Sin(k / 2) * inner, MathF.Cos(k / 2) * inner);
        // Abs mirrors the sector, so a single straight edge from tip to side describes the whole
        // outline.
        var q = new Vector2(MathF.Abs(MathF.Sin(a) * r), MathF.Cos(a) * r);
        var e = side - tip; var n = Vector2.Normalize(new Vector2(-e.Y, e.X));
        float d = -Vector2.Dot(q - tip, n);
        return Mathf.Clamp01(d / Aa + 0.5f);
    }

    private static float LockShape(float x, float y)
    {
        float body = Box(x, y, 0.22f, 0.12f, 0.78f, 0.56f);
        // The ring is cut at 0.5, below the body's top at 0.56, so the body hides the hard cut.
        float shackle = MathF.Min(Disc(x, y, 0.5f, 0.58f, 0.24f), 1f - Disc(x, y, 0.5f, 0.58f, 0.15f)) * (y > 0.5f ? 1f : 0f);
        float hole = Disc(x, y, 0.5f, 0.36f, 0.06f);
        return MathF.Max(body, shackle) * (1f - hole);
    }

    private static float GearShape(float x, float y)
    {
        var p = new Vector2(x - 0.5f, y - 0.5f);
        float ang = MathF.Atan2(p.Y, p.X);
        // The cosine of 8 times the angle peaks eight times per turn, giving eight teeth. The
        // radius jumps between two values, so the teeth's sides get their smoothing from the
        // sampling in Make alone.
        float teeth = MathF.Cos(ang * 8) > 0.2f ? 0.46f : 0.36f;
        float outer = Mathf.Clamp01((teeth - p.Length()) / Aa + 0.5f);
        return outer * (1f - Disc(x, y, 0.5f, 0.5f, 0.15f));
    }

    private static float SpeakerShape(float x, float y)
    {
        float box = Box(x, y, 0.14f, 0.38f, 0.32f, 0.62f);
        float cone = Triangle(x, y, new(0.28f, 0.5f), new(0.56f, 0.16f), new(0.56f, 0.84f));
        // Both waves are rings around the middle of the cone's right edge, (0.56, 0.5), of which
        // only the part right of the cone is kept.
        float wave1 = MathF.Min(Disc(x, y, 0.56f, 0.5f, 0.2f), 1f - Disc(x, y, 0.56f, 0.5f, 0.14f)) * (x > 0.62f ? 1 : 0);
        float wave2 = MathF.Min(Disc(x, y, 0.56f, 0.5f, 0.34f), 1f - Disc(x, y, 0.56f, 0.5f, 0.28f)) * (x > 0.64f ? 1 : 0);
        return MathF.Max(MathF.Max(box, cone), MathF.Max(wave1, wave2));
    }

    private static float VibrateShape(float x, float y)
    {
        float phone = Box(x, y, 0.34f, 0.14f, 0.66f, 0.86f) * (1f - Box(x, y, 0.39f, 0.24f, 0.61f, 0.78f));
        float l = MathF.Max(Segment(x, y, 0.2f, 0.32f, 0.2f, 0.68f, 0.03f), Segment(x, y, 0.08f, 0.4f, 0.08f, 0.6f, 0.03f));
        float r = MathF.Max(Segment(x, y, 0.8f, 0.32f, 0.8f, 0.68f, 0.03f), Segment(x, y, 0.92f, 0.4f, 0.92f, 0.6f, 0.03f));
        return MathF.Max(phone, MathF.Max(l, r));
    }

    private static float HeartShape(float x, float y)
    {
        float a = Disc(x, y, 0.33f, 0.62f, 0.2f), b = Disc(x, y, 0.67f, 0.62f, 0.2f);
        float t = Triangle(x, y, new(0.14f, 0.56f), new(0.86f, 0.56f), new(0.5f, 0.14f));
        return MathF.Max(MathF.Max(a, b), t);
    }

    private static float RetryShape(float x, float y)
    {
        var p = new Vector2(x - 0.5f, y - 0.5f);
        float ang = MathF.Atan2(p.Y, p.X);
        // Angles from 1.2 to 2.2 radians, about 69 to 126 degrees, stay open at the top of the
        // ring. The arrowhead sits at height 0.81, the middle of the ring's thickness, and points
        // clockwise.
        float ring = MathF.Min(Disc(x, y, 0.5f, 0.5f, 0.36f), 1f - Disc(x, y, 0.5f, 0.5f, 0.25f)) * (ang < 1.2f || ang > 2.2f ? 1 : 0);
        float head = Triangle(x, y, new(0.5f, 0.98f), new(0.5f, 0.64f), new(0.74f, 0.81f));
        return MathF.Max(ring, head);
    }
}
