using System.Numerics;
using Engine;

namespace Orvane.Content.Figure;

/// <summary>Generated meshes of the figure that are not plain shapes: the back number, drawn as segment digits.</summary>
public static class FigureMeshes
{
    // Segments a..g of a seven-segment digit, bit 0 = a (top), going round clockwise, g = middle.
    private static readonly byte[] DigitSegments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];
    private const float DIGIT_W = 0.09f, DIGIT_H = 0.16f, STROKE = 0.024f, GAP = 0.03f, DEPTH = 0.012f;

    private static readonly Dictionary<int, Mesh> Numbers = new();

    [StaticReset]
    internal static void ResetStatics() => Numbers.Clear();

    /// <summary>The mesh of a number (0..999, without leading zeros) seen from behind the figure: its digits read left to right for a viewer at −z.</summary>
    public static Mesh Number(int number)
    {
        number = Math.Clamp(number, 0, 999);
        if (Numbers.TryGetValue(number, out var cached)) return cached;
        // short numbers, as printed: no leading zeros
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var boxes = new List<(Vector3 center, Vector3 size)>();
        float total = text.Length * DIGIT_W + (text.Length - 1) * GAP;
        for (int i = 0; i < text.Length; i++)
        {
            // seen from behind (looking along +z) the viewer's right is world +x, so digits run along +x
            float cx = -total * 0.5f + DIGIT_W * 0.5f + i * (DIGIT_W + GAP);
            AddDigit(boxes, text[i] - '0', cx);
        }
        var mesh = Merge(boxes, $"Number {text}");
        Numbers[number] = mesh;
        return mesh;
    }

    private static void AddDigit(List<(Vector3, Vector3)> boxes, int digit, float cx)
    {
        byte s = DigitSegments[digit];
        float hw = DIGIT_W * 0.5f, hh = DIGIT_H * 0.5f;
        var horiz = new Vector3(DIGIT_W, STROKE, DEPTH);
        var vert = new Vector3(STROKE, hh + STROKE * 0.5f, DEPTH);
        float left = cx - hw + STROKE * 0.5f, right = cx + hw - STROKE * 0.5f;
        if ((s & 0x01) != 0) boxes.Add((new Vector3(cx, hh, 0), horiz));
        if ((s & 0x02) != 0) boxes.Add((new Vector3(right, hh * 0.5f, 0), vert));
        if ((s & 0x04) != 0) boxes.Add((new Vector3(right, -hh * 0.5f, 0), vert));
        if ((s & 0x08) != 0) boxes.Add((new Vector3(cx, -hh, 0), horiz));
        if ((s & 0x10) != 0) boxes.Add((new Vector3(left, -hh * 0.5f, 0), vert));
        if ((s & 0x20) != 0) boxes.Add((new Vector3(left, hh * 0.5f, 0), vert));
        if ((s & 0x40) != 0) boxes.Add((new Vector3(cx, 0, 0), horiz));
    }

    /// <summary>
    /// One mesh of the faces of several boxes that look along −z (the way the number is seen):
    /// the other faces of a print this thin never show, and a crowd of backs draws a sixth of the triangles.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<(Vector3 center, Vector3 size)> boxes, string name)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        // a number is a few strokes of two sizes: each size's box is made once, not once a stroke
        var shapes = new Dictionary<Vector3, Mesh>();
        var map = new Dictionary<int, int>();
        foreach (var (c, size) in boxes)
        {
            if (!shapes.TryGetValue(size, out var b)) shapes[size] = b = Mesh.Box(size);
            var bv = b.vertices; var bn = b.normals; var bu = b.uv; var bt = b.triangles;
            map.Clear();
            for (int t = 0; t + 2 < bt.Length; t += 3)
            {
                if (bn[bt[t]].Z > -0.5f) continue;
                for (int k = 0; k < 3; k++)
                {
                    int src = bt[t + k];
                    if (!map.TryGetValue(src, out int dst))
                    {
                        dst = pos.Count;
                        map[src] = dst;
                        pos.Add(bv[src] + c);
                        nrm.Add(bn[src]);
                        uv.Add(bu.Length == bv.Length ? bu[src] : Vector2.Zero);
                    }
                    tri.Add(dst);
                }
            }
        }
        var m = new Mesh(name);
        m.SetGeometry(pos.ToArray(), tri.ToArray(), nrm.ToArray(), uv.ToArray());
        m.RecalculateBounds();
        return m;
    }
}
