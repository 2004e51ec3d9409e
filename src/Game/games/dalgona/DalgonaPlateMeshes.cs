using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace Orvane.Dalgona;

/// <summary>What a piece of the plate is: to be broken off, a point of the shape's edge, or the shape's body.</summary>
public enum PieceKind { Outer, Inner, Body }

/// <summary>One piece of a toffee plate: its mesh (in the piece's own frame), its kind, and the outline point where the needle meets it (in the plate's frame).</summary>
public sealed record PlatePiece(string Name, PieceKind Kind, Mesh Mesh, Vector3 Contact);

/// <summary>
/// Cuts a honeycomb-toffee plate into pieces along rays from its centre: the outer pieces between
/// the outline and the rim, a chunk of the shape's edge round each inner point, and the shape's
/// body. The top is amber with lighter honeycomb cells, a caramel rim and a pressed, darker line
/// along the outline. Pieces are turned half round (see <see cref="PIECE_YAW"/>), so a crack's push
/// along the needle's mirrored direction moves a piece away from the centre.
/// </summary>
public static class DalgonaPlateMeshes
{
    /// <summary>The yaw every piece sits at on the plate; its mesh is turned back by the same.</summary>
    public const float PIECE_YAW = 180f;
    /// <summary>Largest step between angle samples, radians.</summary>
    private const float ANGLE_STEP = 2.5f * MathF.PI / 180f;
    private const int RINGS = 4;
    /// <summary>Width of the pressed line on each side of the outline.</summary>
    private const float LINE_WIDTH = 0.045f;
    /// <summary>Spacing of the honeycomb cells: each is a small hexagon of its own, so fewer and larger cells keep a software-drawn frame cheap.</summary>
    private const float HONEYCOMB_SPACING = 0.36f;

    public static readonly Color Amber = Color.FromBytes(0xE2, 0x9A, 0x3A);
    public static readonly Color AmberLight = Color.FromBytes(0xF3, 0xC2, 0x62);
    public static readonly Color Caramel = Color.FromBytes(0xB4, 0x68, 0x22);
    public static readonly Color Pressed = Color.FromBytes(0x8A, 0x4A, 0x14);

    private static readonly Dictionary<string, PlatePiece[]> Cache = new(StringComparer.Ordinal);
    // the pieces' vertex arrays worked out on worker threads, by shape name, until their meshes are made
    private static readonly Dictionary<string, Task<Shape[]>> Drawing = new(StringComparer.Ordinal);

    /// <summary>A piece before its mesh is made: plain arrays, so worker threads can work it out.</summary>
    private sealed record Shape(string Name, PieceKind Kind, string MeshName, Vector3[] Vertices, int[] Triangles, Vector3[] Normals, Color[] Colours, Vector3 Contact);

    [StaticReset]
    private static void ResetStatics()
    {
        Cache.Clear();
        Drawing.Clear();
    }

    /// <summary>The pieces of the plate stamped with <paramref name="outline"/>, made once per run and shape.</summary>
    public static PlatePiece[] Pieces(ShapeOutline outline)
    {
        if (Cache.TryGetValue(outline.Name, out var hit)) return hit;
        Shape[] shapes;
        if (Drawing.Remove(outline.Name, out var drawing)) shapes = drawing.GetAwaiter().GetResult();
        else shapes = Build(outline);
        return Cache[outline.Name] = shapes.Select(ToPiece).ToArray();
    }

    /// <summary>
    /// Starts working out every stamped plate's pieces on worker threads (tens of milliseconds of
    /// vertex work the game's scene would otherwise do on its build); <see cref="Pieces"/> takes the
    /// results and makes the meshes.
    /// </summary>
    public static void DrawAhead()
    {
        foreach (var name in DalgonaShapes.Names)
            if (!Cache.ContainsKey(name) && !Drawing.ContainsKey(name)) Drawing[name] = Task.Run(() => Build(DalgonaShapes.Outline(name)));
    }

    private static PlatePiece ToPiece(Shape s)
    {
        var mesh = new Mesh(s.MeshName);
        mesh.SetGeometry(s.Vertices, s.Triangles, s.Normals, null, s.Colours);
        return new PlatePiece(s.Name, s.Kind, mesh, s.Contact);
    }

    /// <summary>Distance along the outline of outer piece <paramref name="j"/>'s contact point.</summary>
    public static float OuterContactArc(ShapeOutline o, int j) => (j + 0.5f) * o.Length / DalgonaTuning.OUTER_PIECES;

    /// <summary>Distance along the outline of inner point <paramref name="i"/>.</summary>
    public static float InnerContactArc(ShapeOutline o, int i) => (i + 0.5f) * o.Length / DalgonaTuning.INNER_POINTS;

    // pure: runs on worker threads
    private static Shape[] Build(ShapeOutline o)
    {
        float R = DalgonaTuning.PLATE_RADIUS, top = DalgonaTuning.PLATE_THICKNESS;
        int m = DalgonaTuning.OUTER_PIECES, n = DalgonaTuning.INNER_POINTS;
        var pieces = new List<Shape>();
        var cells = HoneycombCells(R);

        for (int j = 0; j < m; j++)
        {
            float a0 = o.AngleAt(j * o.Length / m), a1 = o.AngleAt((j + 1) * o.Length / m);
            var region = new Region(o, a0, a1, a => o.RadiusAt(a), _ => R);
            var c = o.PointAt(OuterContactArc(o, j));
            pieces.Add(Mesh($"Piece_out_{j}", PieceKind.Outer, $"dalgona-{o.Name}-out-{j}", region, cells, top, new Vector3(c.X, top, c.Y)));
        }

        var chunks = new (float a0, float a1)[n];
        float depth = DalgonaTuning.INNER_CHUNK_DEPTH, half = DalgonaTuning.INNER_CHUNK_ARC / 2f;
        for (int i = 0; i < n; i++)
        {
            float s = InnerContactArc(o, i);
            float a0 = o.AngleAt(s - half), a1 = o.AngleAt(s + half);
            if (a1 < a0) a1 += MathF.Tau;
            chunks[i] = (a0, a1);
            var region = new Region(o, a0, a1, a => MathF.Max(0.05f, o.RadiusAt(a) - depth), a => o.RadiusAt(a));
            var c = o.PointAt(s);
            pieces.Add(Mesh($"Piece_in_{i}", PieceKind.Inner, $"dalgona-{o.Name}-in-{i}", region, cells, top, new Vector3(c.X, top, c.Y)));
        }

        // the body: the whole shape but the chunks, one full turn from the first point's angle
        float start = o.AngleAt(0f);
        float InChunk(float a)
        {
            foreach (var (c0, c1) in chunks)
                for (int k = -1; k <= 1; k++)
                    if (a > c0 + k * MathF.Tau + 1e-4f && a < c1 + k * MathF.Tau - 1e-4f) return 1f;
            return 0f;
        }
        var bodyRegion = new Region(o, start, start + MathF.Tau, _ => 0f, a => o.RadiusAt(a) - InChunk(a) * depth)
        {
            Breaks = chunks.SelectMany(c => new[] { c.a0, c.a1, c.a0 + MathF.Tau, c.a1 + MathF.Tau, c.a0 - MathF.Tau, c.a1 - MathF.Tau }).ToArray(),
        };
        pieces.Add(Mesh("Body", PieceKind.Body, $"dalgona-{o.Name}-body", bodyRegion, cells, top, Vector3.Zero));
        return pieces.ToArray();
    }

    /// <summary>A polar region of the plate: angles a0..a1 (radians), between two radius functions of the angle.</summary>
    private sealed class Region(ShapeOutline outline, float a0, float a1, Func<float, float> inner, Func<float, float> outer)
    {
        public ShapeOutline Outline = outline;
        public float A0 = a0, A1 = a1;
        public Func<float, float> Inner = inner, Outer = outer;
        /// <summary>Angles where a radius jumps: sampled twice, just before and just after.</summary>
        public float[] Breaks = [];

        public List<(float a, float rin, float rout)> Samples()
        {
            var angles = new List<float> { A0, A1 };
            int steps = Math.Max(1, (int)MathF.Ceiling((A1 - A0) / ANGLE_STEP));
            for (int i = 1; i < steps; i++) angles.Add(A0 + (A1 - A0) * i / steps);
            angles.AddRange(Outline.CornerAngles(A0, A1));
            const float eps = 1e-4f;
            foreach (var b in Breaks) if (b > A0 + eps && b < A1 - eps) { angles.Add(b - eps); angles.Add(b + eps); }
            angles.Sort();
            var r = new List<(float, float, float)>(angles.Count);
            foreach (var a in angles)
            {
                float aa = a == A0 ? a + eps : a == A1 ? a - eps : a; // the ends sample inside the region
                r.Add((a, Inner(aa), Outer(aa)));
            }
            return r;
        }

        public bool Contains(float rho, float phi, float margin)
        {
            while (phi < A0) phi += MathF.Tau;
            while (phi > A0 + MathF.Tau) phi -= MathF.Tau;
            if (rho <= 0f || phi < A0 + margin / rho || phi > A1 - margin / rho) return false;
            float rin = Inner(phi), rout = Outer(phi);
            // clear of the pressed line and of a jump in the radius nearby
            float lo = MathF.Max(rin, MathF.Max(Inner(phi - margin / rho), Inner(phi + margin / rho)));
            float hi = MathF.Min(rout, MathF.Min(Outer(phi - margin / rho), Outer(phi + margin / rho)));
            return rho > lo + margin + (lo > 0f ? LINE_WIDTH : 0f) && rho < hi - margin - LINE_WIDTH;
        }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Color> C = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Color c) { V.Add(p); N.Add(n); C.Add(c); return V.Count - 1; }

        /// <summary>A triangle whose front faces <paramref name="normal"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 normal)
        {
            var f = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(f, normal) < 0f) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
        {
            var n = Vector3.Cross(p1 - p0, p3 - p0);
            if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(p2 - p1, p3 - p1);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            int a = Add(p0, n, c), b = Add(p1, n, c), d = Add(p2, n, c), e = Add(p3, n, c);
            T.Add(a); T.Add(b); T.Add(d);
            T.Add(a); T.Add(d); T.Add(e);
        }
    }

    private static Vector3 P(float a, float r, float y) => new(MathF.Cos(a) * r, y, MathF.Sin(a) * r);

    private static Shape Mesh(string pieceName, PieceKind kind, string name, Region region, List<Vector2> cells, float top, Vector3 contact)
    {
        var b = new Builder();
        var s = region.Samples();
        float R = DalgonaTuning.PLATE_RADIUS;
        // the top: rings between the two radii, with an extra ring hugging each side of the pressed outline
        int cols = RINGS + 3;
        var topIdx = new int[s.Count, cols];
        for (int i = 0; i < s.Count; i++)
        {
            var (a, rin, rout) = s[i];
            float[] rs = RadiiFor(rin, rout, rin > 0f, cols);
            for (int k = 0; k < cols; k++)
            {
                float r = rs[k];
                var p = P(a, r, top);
                topIdx[i, k] = b.Add(p, Vector3.UnitY, TopColour(p, r, rin, rout, region, R));
            }
        }
        for (int i = 0; i + 1 < s.Count; i++)
            for (int k = 0; k + 1 < cols; k++)
            {
                b.Tri(topIdx[i, k], topIdx[i, k + 1], topIdx[i + 1, k + 1], Vector3.UnitY);
                b.Tri(topIdx[i, k], topIdx[i + 1, k + 1], topIdx[i + 1, k], Vector3.UnitY);
            }
        // walls: outside, inside (when the piece has a hole side) and the two radial ends
        var side = Caramel;
        for (int i = 0; i + 1 < s.Count; i++)
        {
            var (a0, rin0, rout0) = s[i];
            var (a1, rin1, rout1) = s[i + 1];
            b.Quad(P(a0, rout0, 0), P(a1, rout1, 0), P(a1, rout1, top), P(a0, rout0, top), side);
            if (rin0 > 0f || rin1 > 0f) b.Quad(P(a1, rin1, 0), P(a0, rin0, 0), P(a0, rin0, top), P(a1, rin1, top), side);
            // where the radius jumps between two samples at one angle, the step is a wall too
            if (MathF.Abs(a1 - a0) < 1e-3f && MathF.Abs(rout1 - rout0) > 1e-3f)
                b.Quad(P(a0, rout0, 0), P(a1, rout1, 0), P(a1, rout1, top), P(a0, rout0, top), side);
        }
        if (region.A1 - region.A0 < MathF.Tau - 1e-3f)
        {
            var first = s[0]; var last = s[^1];
            b.Quad(P(first.a, first.rin, 0), P(first.a, first.rin, top), P(first.a, first.rout, top), P(first.a, first.rout, 0), side);
            b.Quad(P(last.a, last.rout, 0), P(last.a, last.rout, top), P(last.a, last.rin, top), P(last.a, last.rin, 0), side);
        }
        // honeycomb cells: small lighter hexagons just above the top, wholly inside this piece
        foreach (var cell in cells)
        {
            float rho = cell.Length(), phi = MathF.Atan2(cell.Y, cell.X);
            float size = 0.07f + 0.045f * Hash(cell.X * 3.1f, cell.Y * 7.3f);
            if (!region.Contains(rho, phi, size + 0.02f)) continue;
            var centre = new Vector3(cell.X, top + 0.003f, cell.Y);
            var shade = Color.Lerp(AmberLight, Amber, 0.25f + 0.5f * Hash(cell.Y, cell.X));
            int c0 = b.Add(centre, Vector3.UnitY, AmberLight);
            int prev = -1, first = -1;
            for (int k = 0; k < 6; k++)
            {
                float ang = MathF.PI / 3f * k + 0.3f;
                int vi = b.Add(centre + new Vector3(MathF.Cos(ang) * size, 0, MathF.Sin(ang) * size), Vector3.UnitY, shade);
                if (prev >= 0) b.Tri(c0, prev, vi, Vector3.UnitY);
                else first = vi;
                prev = vi;
            }
            b.Tri(c0, prev, first, Vector3.UnitY);
        }

        // into the piece's own frame: turned half round about the vertical
        var rot = Quat.Euler(0, -PIECE_YAW, 0);
        var v = b.V.Select(p => Vector3.Transform(p, rot)).ToArray();
        var nrm = b.N.Select(p => Vector3.Transform(p, rot)).ToArray();
        return new Shape(pieceName, kind, name, v, b.T.ToArray(), nrm, b.C.ToArray(), contact);
    }

    /// <summary>Radii across a piece's top: the inner edge, a ring just past the pressed line, even rings, a ring before the outer edge's line, the outer edge.</summary>
    private static float[] RadiiFor(float rin, float rout, bool innerLine, int cols)
    {
        var rs = new float[cols];
        float w = MathF.Min(LINE_WIDTH, (rout - rin) * 0.2f);
        float lo = rin + (innerLine ? w : w * 0.5f), hi = rout - w;
        rs[0] = rin;
        rs[cols - 1] = rout;
        for (int k = 1; k < cols - 1; k++) rs[k] = lo + (hi - lo) * (k - 1) / (cols - 3);
        return rs;
    }

    private static Color TopColour(Vector3 p, float r, float rin, float rout, Region region, float plateRadius)
    {
        var c = Color.Lerp(Amber, AmberLight, 0.15f + 0.35f * Hash(p.X * 2.3f, p.Z * 2.9f));
        // caramelised towards the rim
        c = Color.Lerp(c, Caramel, Mathf.Clamp01((r / plateRadius - 0.82f) / 0.18f) * 0.8f);
        // the pressed line: the outline is the inner edge of an outer piece and the outer edge of the rest
        bool onLine = (rin > 0f && r <= rin + 1e-4f && IsOutline(region, rin, p)) || (r >= rout - 1e-4f && rout < plateRadius - 1e-3f && IsOutline(region, rout, p));
        return onLine ? Pressed : c;
    }

    // an outer piece's inner edge is the outline; an inner chunk's inner edge is not
    private static bool IsOutline(Region region, float radius, Vector3 p)
    {
        float a = MathF.Atan2(p.Z, p.X);
        return MathF.Abs(region.Outline.RadiusAt(a) - radius) < 1e-3f;
    }

    private static List<Vector2> HoneycombCells(float radius)
    {
        var cells = new List<Vector2>();
        float dx = HONEYCOMB_SPACING, dy = HONEYCOMB_SPACING * 0.866f;
        int rows = (int)(radius / dy) + 1, cols = (int)(radius / dx) + 1;
        for (int row = -rows; row <= rows; row++)
            for (int col = -cols; col <= cols; col++)
            {
                float x = col * dx + (row % 2 == 0 ? 0f : dx / 2f), y = row * dy;
                // a little jitter, and some cells left out, so the pattern reads as bubbles
                x += (Hash(col, row) - 0.5f) * dx * 0.3f;
                y += (Hash(row, col) - 0.5f) * dy * 0.3f;
                if (Hash(x + 11f, y - 5f) < 0.3f || x * x + y * y > radius * radius) continue;
                cells.Add(new Vector2(x, y));
            }
        return cells;
    }

    /// <summary>A steady pseudo-random value in [0, 1) for a point.</summary>
    private static float Hash(float x, float y)
    {
        float h = MathF.Sin(x * 127.1f + y * 311.7f) * 43758.5453f;
        return h - MathF.Floor(h);
    }
}
