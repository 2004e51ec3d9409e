using System.Numerics;

namespace Engine;

/// <summary>The built-in shapes, at the sizes scene code expects (unit cube, sphere of diameter 1, capsule and cylinder 2 tall).</summary>
public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

public sealed partial class Mesh
{
    private static readonly Dictionary<PrimitiveType, Mesh> SharedPrimitives = new();

    [StaticReset]
    private static void ResetStatics() => SharedPrimitives.Clear();

    /// <summary>
    /// One shared mesh per shape for the run: a unit cube, a sphere of radius 0.5, a capsule and a
    /// cylinder of radius 0.5 and height 2, a 10 × 10 ground plane, a unit quad. Do not edit it; copy
    /// it with <see cref="Clone"/> first.
    /// </summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        if (SharedPrimitives.TryGetValue(type, out var m)) return m;
        m = type switch
        {
            PrimitiveType.Cube => Box(Vector3.One),
            PrimitiveType.Sphere => Sphere(0.5f, 24),
            PrimitiveType.Capsule => Capsule(0.5f, 2f, 20),
            PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
            PrimitiveType.Plane => Plane(10f, 10f, 10),
            PrimitiveType.Quad => Quad(1f, 1f),
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        m.name = type.ToString();
        SharedPrimitives[type] = m;
        return m;
    }

    // Every shape is centred on its local origin unless said otherwise. The builder orients each
    // triangle against its vertex normals, so winding is right by construction.

    /// <summary>A box of the given size with a hard edge (own normals) on each face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new ShapeBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // two axes across the face
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var hu = u * h; var hv = v * h;
            int i0 = b.Vertex(c - hu - hv, n, new Vector2(0, 0));
            int i1 = b.Vertex(c - hu + hv, n, new Vector2(0, 1));
            int i2 = b.Vertex(c + hu + hv, n, new Vector2(1, 1));
            int i3 = b.Vertex(c + hu - hv, n, new Vector2(1, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around, half as many from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, bool flat = false)
    {
        int rings = Math.Max(2, segments / 2);
        var profile = new List<ProfilePoint>(rings + 1);
        for (int k = 0; k <= rings; k++)
        {
            float th = MathF.PI * k / rings;
            float s = k == 0 || k == rings ? 0f : MathF.Sin(th), c = MathF.Cos(th);
            profile.Add(new ProfilePoint(radius * s, radius * c, s, c));
        }
        return Finish(Lathe(profile, segments, "Sphere"), flat);
    }

    /// <summary>A capsule along y: <paramref name="height"/> from end to end, hemispherical ends of <paramref name="radius"/>.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 20, bool flat = false)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        int q = Math.Max(2, segments / 4); // rings per hemisphere
        var profile = new List<ProfilePoint>(2 * q + 2);
        for (int k = 0; k <= q; k++)
        {
            float th = MathF.PI * 0.5f * k / q;
            float s = k == 0 ? 0f : MathF.Sin(th), c = k == q ? 0f : MathF.Cos(th);
            profile.Add(new ProfilePoint(radius * s, half + radius * c, s, c));
        }
        for (int k = 0; k <= q; k++)
        {
            float th = MathF.PI * 0.5f * k / q;
            float s = k == q ? 0f : MathF.Cos(th), c = k == 0 ? 0f : -MathF.Sin(th);
            profile.Add(new ProfilePoint(radius * s, -half + radius * c, s, c));
        }
        return Finish(Lathe(profile, segments, "Capsule"), flat);
    }

    /// <summary>A closed cylinder along y with flat caps and hard rims.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, bool flat = false)
    {
        float h = height * 0.5f;
        ProfilePoint[] profile =
        [
            new(0, h, 0, 1), new(radius, h, 0, 1),
            new(radius, h, 1, 0), new(radius, -h, 1, 0),
            new(radius, -h, 0, -1), new(0, -h, 0, -1),
        ];
        return Finish(Lathe(profile, segments, "Cylinder"), flat);
    }

    /// <summary>A closed cone along y: base of <paramref name="radius"/> at −height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 20, bool flat = false)
    {
        float h = height * 0.5f;
        var slant = new Vector2(height, radius).Normalized(); // outward normal of the side in (r, y)
        ProfilePoint[] profile =
        [
            new(0, h, slant.X, slant.Y), new(radius, -h, slant.X, slant.Y),
            new(radius, -h, 0, -1), new(0, -h, 0, -1),
        ];
        return Finish(Lathe(profile, segments, "Cone"), flat);
    }

    /// <summary>A ring in the xz plane: <paramref name="radius"/> to the middle of the tube.</summary>
    public static Mesh Torus(float radius = 0.5f, float tubeRadius = 0.15f, int segments = 24, int sides = 12, bool flat = false)
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        var b = new ShapeBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * 2f * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float t = MathF.PI * 2f * j / sides;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Vertex(dir * radius + n * tubeRadius, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
                b.Quad(i * row + j, i * row + j + 1, (i + 1) * row + j + 1, (i + 1) * row + j);
        return Finish(b.Build("Torus"), flat);
    }

    /// <summary>A ground grid in the xz plane at y = 0, facing up, one-sided.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        int s = Math.Max(1, subdivisions);
        var b = new ShapeBuilder();
        for (int z = 0; z <= s; z++)
            for (int x = 0; x <= s; x++)
            {
                float u = x / (float)s, v = z / (float)s;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < s; z++)
            for (int x = 0; x < s; x++)
            {
                int i = z * (s + 1) + x;
                b.Quad(i, i + 1, i + s + 2, i + s + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>A one-sided rectangle in the xy plane facing −z, so a camera looking along +z sees its front.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new ShapeBuilder();
        var n = -Vector3.UnitZ;
        float w = width * 0.5f, h = height * 0.5f;
        b.Quad(b.Vertex(new(-w, -h, 0), n, new(0, 0)), b.Vertex(new(-w, h, 0), n, new(0, 1)),
               b.Vertex(new(w, h, 0), n, new(1, 1)), b.Vertex(new(w, -h, 0), n, new(1, 0)));
        return b.Build("Quad");
    }

    private static Mesh Finish(Mesh m, bool flat) => flat ? m.ToFlatShaded() : m;

    /// <summary>A point of a profile revolved about the y axis: radius, height and the outward normal in (r, y).</summary>
    public readonly record struct ProfilePoint(float R, float Y, float Nr, float Ny);

    /// <summary>
    /// A surface of revolution about y from a top-to-bottom profile, smooth around the axis. Consecutive
    /// equal points make a hard edge; zero radius makes a pole. For shapes the built-in ones lack
    /// (mounds, bowls, rims).
    /// </summary>
    public static Mesh Revolve(IReadOnlyList<ProfilePoint> profile, int segments = 24, string name = "Revolved") => Lathe(profile, segments, name);

    private static Mesh Lathe(IReadOnlyList<ProfilePoint> profile, int segments, string name)
    {
        segments = Math.Max(3, segments);
        var b = new ShapeBuilder();
        int row = segments + 1;
        for (int k = 0; k < profile.Count; k++)
        {
            var p = profile[k];
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.PI * 2f * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                var n = Vector3.Normalize(new Vector3(p.Nr * c, p.Ny, p.Nr * s));
                b.Vertex(new Vector3(p.R * c, p.Y, p.R * s), n, new Vector2(j / (float)segments, 1f - k / (float)(profile.Count - 1)));
            }
        }
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var p = profile[k]; var q = profile[k + 1];
            if (p.R == q.R && p.Y == q.Y) continue; // a hard edge: same place, two normals
            for (int j = 0; j < segments; j++)
            {
                int a = k * row + j, bb = a + 1, c = a + row + 1, d = a + row;
                if (p.R == 0f) b.Triangle(a, c, d);
                else if (q.R == 0f) b.Triangle(a, bb, d);
                else b.Quad(a, bb, c, d);
            }
        }
        return b.Build(name);
    }

    /// <summary>Collects vertices and triangles; turns each triangle to face along its vertex normals.</summary>
    internal sealed class ShapeBuilder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Indices = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { Positions.Add(p); Normals.Add(n); Uvs.Add(uv); return Positions.Count - 1; }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0f) (b, c) = (c, b);
            Indices.Add(a); Indices.Add(b); Indices.Add(c);
        }

        /// <summary>A quad a-b-c-d given in order around its edge.</summary>
        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetGeometry(Positions.ToArray(), Indices.ToArray(), Normals.ToArray(), Uvs.ToArray());
            return m;
        }
    }
}
