using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Geometry checks shared by the mesh and shatter tests.</summary>
internal static class MeshChecks
{
    private static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));

    /// <summary>Closed and consistently wound: every edge (by position) is used once in each direction.</summary>
    public static void AssertClosed(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        Assert.True(t.Length > 0 && t.Length % 3 == 0, "no triangles");
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int i = 0; i < t.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (Key(v[t[i + k]]), Key(v[t[i + (k + 1) % 3]]));
                Assert.NotEqual(e.Item1, e.Item2);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (var (e, n) in edges)
        {
            Assert.True(n == 1, $"{m.name}: edge {e} used {n} times in one direction");
            Assert.True(edges.GetValueOrDefault((e.Item2, e.Item1)) == 1, $"{m.name}: edge {e} has no opposite");
        }
    }

    /// <summary>Each face normal (from the winding) points away from <paramref name="inside"/>(face centre), and vertex normals agree with it.</summary>
    public static void AssertOutward(Mesh m, Func<Vector3, Vector3> inside)
    {
        var v = m.vertices; var t = m.triangles; var n = m.normals;
        Assert.Equal(v.Length, n.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var fn = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(fn, centre - inside(centre)) > 0f, $"{m.name}: triangle {i / 3} faces inwards");
            for (int k = 0; k < 3; k++)
            {
                Assert.Equal(1f, n[t[i + k]].Length(), 3);
                Assert.True(Vector3.Dot(n[t[i + k]], fn) > -1e-6f, $"{m.name}: vertex normal against face {i / 3}");
            }
        }
    }
}
