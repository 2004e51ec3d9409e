using Engine.Hosting;
using Orvane.Dalgona;

namespace Orvane.Tests.Dalgona;

/// <summary>The toffee plates' pieces, worked out ahead on worker threads or on the spot.</summary>
public class DalgonaPlateArtTests
{
    private static string[] Describe(IEnumerable<PlatePiece> pieces) =>
        pieces.Select(p => $"{p.Name} {p.Kind} {p.Mesh.name} {p.Contact} {p.Mesh.vertexCount} {p.Mesh.triangles.Length} "
            + $"{string.Join(';', p.Mesh.vertices)} {string.Join(';', p.Mesh.colors ?? [])} {string.Join(';', p.Mesh.normals)}").ToArray();

    [Fact]
    public void Plates_drawn_ahead_are_the_plates_made_on_the_spot_and_each_is_made_once()
    {
        string[][] onTheSpot;
        using (new HeadlessHost(seed: 1))
            onTheSpot = DalgonaShapes.Names.Select(n => Describe(DalgonaPlateMeshes.Pieces(DalgonaShapes.Outline(n)))).ToArray();

        using var host = new HeadlessHost(seed: 1);
        DalgonaPlateMeshes.DrawAhead();
        DalgonaPlateMeshes.DrawAhead(); // asked twice, worked out once
        var ahead = DalgonaShapes.Names.Select(n => DalgonaPlateMeshes.Pieces(DalgonaShapes.Outline(n))).ToArray();
        Assert.Equal(onTheSpot, ahead.Select(Describe).ToArray());
        Assert.All(onTheSpot, pieces => Assert.NotEmpty(pieces));
        // the same meshes on the next visit
        Assert.Same(ahead[0][0].Mesh, DalgonaPlateMeshes.Pieces(DalgonaShapes.Outline(DalgonaShapes.Names[0]))[0].Mesh);
    }
}
