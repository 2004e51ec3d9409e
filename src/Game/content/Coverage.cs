using System.Numerics;
using Engine;

namespace Orvane.Content;

/// <summary>
/// Shapes for code-drawn sprites: each gives the coverage (0..1) of a point of the unit square
/// (y up), with edges that fade over about one pixel of a <see cref="Size"/>-pixel sprite.
/// </summary>
public static class Coverage
{
    public const int Size = 128;
    public const float Aa = 1.5f / Size;

    /// <summary>
    /// The texels of a <paramref name="size"/>-pixel square sprite drawn by <paramref name="coverage"/>:
    /// white, with the coverage as alpha, 2×2 supersampled for smooth edges; RGBA bytes, bottom row first.
    /// Pure, so it runs on any thread.
    /// </summary>
    public static byte[] Texels(Func<float, float, float> coverage, int size = Size)
    {
        var texels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = 0;
                for (int sy = 0; sy < 2; sy++)
                    for (int sx = 0; sx < 2; sx++)
                        a += Mathf.Clamp01(coverage((x + 0.25f + sx * 0.5f) / size, (y + 0.25f + sy * 0.5f) / size));
                int i = (y * size + x) * 4;
                texels[i] = texels[i + 1] = texels[i + 2] = 255;
                texels[i + 3] = (byte)MathF.Round(Mathf.Clamp01(a / 4f) * 255f);
            }
        return texels;
    }

    public static float Disc(float x, float y, float cx, float cy, float r) => Mathf.Clamp01((r - Vector2.Distance(new(x, y), new(cx, cy))) / Aa + 0.5f);

    public static float Box(float x, float y, float x0, float y0, float x1, float y1)
        => Mathf.Clamp01(MathF.Min(MathF.Min(x - x0, x1 - x), MathF.Min(y - y0, y1 - y)) / Aa + 0.5f);

    public static float RoundBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        // The point is pulled into the box inset by r, then measured as a disc. Math.Clamp throws
        // when r exceeds half the width or height.
        float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
        return Disc(x, y, cx, cy, r);
    }

    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        var p = new Vector2(x, y); var a = new Vector2(ax, ay); var ab = new Vector2(bx, by) - a;
        float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Mathf.Clamp01((halfWidth - Vector2.Distance(p, a + ab * t)) / Aa + 0.5f);
    }

    public static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float E(Vector2 u, Vector2 v) { var e = v - u; var n = Vector2.Normalize(new Vector2(e.Y, -e.X)); return Vector2.Dot(p - u, n); }
        // s is the winding sign, so the corners may come in either order.
        float s = Math.Sign((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        return Mathf.Clamp01(MathF.Min(MathF.Min(-s * E(a, b), -s * E(b, c)), -s * E(c, a)) / Aa + 0.5f);
    }
}
