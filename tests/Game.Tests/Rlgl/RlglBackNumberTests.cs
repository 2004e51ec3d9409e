/*
 * Builds the mesh of a runner's back number and checks its size, its normals and the winding of
 * each triangle, so that the digits can be seen from the -Z side.
 */
using System.Numerics;
using Orvane.Content.Figure;
using Xunit;

namespace Orvane.Tests.Rlgl;

public class RlglBackNumberTests
{
    // printed without leading zeros: "8": 7 segments; "40": 4 + 6; "111": 2 + 2 + 2
    [Theory]
    [InlineData(8, 7)]
    [InlineData(40, 10)]
    [InlineData(111, 6)]
    public void Back_number_is_one_quad_per_segment_facing_the_viewer_behind(int number, int segments)
    {
        using var run = new GameRun();
        var mesh = FigureMeshes.Number(number);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // A quad is two triangles over four vertices of its own: "40" has 10 segments, hence 20
        // triangles and 40 vertices.
        Assert.Equal(segments * 2, mesh.triangleCount);
        Assert.Equal(segments * 4, v.Length);
        Assert.All(mesh.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        for (int i = 0; i < t.Length; i += 3)
        {
            // the winding agrees with the normal, so the face is not culled from behind
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Cross products follow the vertex order, so swapping two indices would turn Z
            // positive.
            Assert.True(face.Z < 0f, $"triangle {i / 3} winds away from the viewer");
        }
    }
}
