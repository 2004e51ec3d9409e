/*
 * Checks the mesh generators, the geometry bookkeeping in Mesh and the copy-on-edit rule of
 * MeshFilter. The solids run through one theory: Solids supplies a name and expected size, Make
 * turns the name into a mesh, and MeshChecks tests closure and winding against an inner reference
 * point. Open shapes go only through the outward check, since their border edges have no opposite.
 * The remaining tests use small meshes whose normals, bounds and versions can be worked out by
 * hand.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering;

public class MeshTests : HostTest
{

    /// <summary>
    /// Serves the solids centred on zero, where a face points outwards if its normal leads away
    /// from the origin. The torus needs Ring instead, because its origin lies in the hole and the
    /// inner faces point towards it.
    /// </summary>
    private static Vector3 Origin(Vector3 _) => Vector3.Zero;

    // torus: the inside of a surface point is the nearest point of the ring through the tube centres
    private static Vector3 Ring(Vector3 p) => new Vector3(p.X, 0, p.Z).Normalized() * 0.5f;

    /// <summary>
    /// Names must match a case in Make, which throws on others. The torus size follows from its
    /// radii: 2 × (0.5 + 0.15) = 1.3 across and 2 × 0.15 = 0.3 high.
    /// </summary>
    public static TheoryData<string, float, float, float> Solids => new()
    {
        // name, expected size x, y, z
        { "box", 2f, 1f, 0.5f },
        { "sphere", 1f, 1f, 1f },
        { "sphere-flat", 1f, 1f, 1f },
        { "capsule", 1f, 2f, 1f },
        { "capsule-short", 1f, 1f, 1f },
        { "cylinder", 1f, 2f, 1f },
        { "cylinder-flat", 1f, 2f, 1f },
        { "cone", 1f, 1f, 1f },
        { "torus", 1.3f, 0.3f, 1.3f },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(2f, 1f, 0.5f)),
        "sphere" => Mesh.Sphere(0.5f, 16),
        "sphere-flat" => Mesh.Sphere(0.5f, 12, flat: true),
        "capsule" => Mesh.Capsule(0.5f, 2f, 16),
        "capsule-short" => Mesh.Capsule(0.5f, 0.6f, 12), // shorter than its diameter: a sphere
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 12),
        "cylinder-flat" => Mesh.Cylinder(0.5f, 2f, 8, flat: true),
        "cone" => Mesh.Cone(0.5f, 1f, 12),
        "torus" => Mesh.Torus(0.5f, 0.15f, 16, 8),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Generated_solids_are_closed_face_outwards_and_have_tight_bounds(string name, float sx, float sy, float sz)
    {
        var m = Make(name);
        MeshChecks.AssertClosed(m);
        MeshChecks.AssertOutward(m, name == "torus" ? Ring : Origin);
        Assert.Equal(m.vertexCount, m.uv.Length);
        var size = m.bounds.size;
        Assert.Equal(sx, size.X, 3); Assert.Equal(sy, size.Y, 3); Assert.Equal(sz, size.Z, 3);
        Assert.True(m.bounds.center.Length() < 1e-4f, "shapes are centred on their origin");
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_a_camera_looking_along_z()
    {
        // Three divisions a side give 4 × 4 = 16 vertices and 3 × 3 × 2 = 18 triangles.
        var plane = Mesh.Plane(4f, 2f, 3);
        Assert.Equal(16, plane.vertexCount);
        Assert.Equal(18, plane.triangleCount);
        // The reference point lies one unit below the face centre, so the check passes only for
        // normals with a positive y. The quad below uses a point one unit further along z and so
        // must face -z.
        MeshChecks.AssertOutward(plane, p => p - Vector3.UnitY);
        Assert.Equal(new Vector3(4f, 0f, 2f), plane.bounds.size);
        var quad = Mesh.Quad(2f, 1f);
        MeshChecks.AssertOutward(quad, p => p + Vector3.UnitZ);
    }

    [Fact]
    public void Normals_follow_the_clockwise_winding_and_every_change_bumps_the_version()
    {
        var m = new Mesh();
        int v0 = m.version;
        // clockwise seen from -z (a camera looking along +z): up, then right
        m.SetGeometry([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [0, 1, 2]);
        Assert.True(m.version > v0);
        // Cross((0,1,0), (1,0,0)) = (0,0,-1), towards the viewer.
        Assert.Equal(new Vector3(0, 0, -1), m.normals[0]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), m.bounds.center);
        int v1 = m.version;
        // A write into the array goes unnoticed by the mesh, so MarkChanged has to follow it; the
        // bounds are refreshed by the separate call below.
        m.vertices[2] = new Vector3(2, 0, 0);
        m.MarkChanged();
        Assert.True(m.version > v1);
        int v2 = m.version;
        m.RecalculateBounds();
        Assert.True(m.version > v2);
        Assert.Equal(2f, m.bounds.size.X);
    }

    [Fact]
    public void Flat_shading_gives_each_face_its_own_vertices_with_the_face_normal()
    {
        var smooth = Mesh.Sphere(1f, 8);
        var flat = smooth.ToFlatShaded();
        Assert.Equal(smooth.triangleCount, flat.triangleCount);
        Assert.Equal(flat.triangleCount * 3, flat.vertexCount);
        var t = flat.triangles; var v = flat.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Recomputed from the winding, so the stored normals are compared with the geometry
            // itself.
            var fn = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(fn, flat.normals[t[i + k]]) < 1e-4f);
        }
    }

    [Fact]
    public void Mesh_filter_copies_the_shared_mesh_on_first_edit_access_only()
    {
        var shared = Mesh.Box(Vector3.One);
        var a = new GameObject("a").AddComponent<MeshFilter>();
        var b = new GameObject("b").AddComponent<MeshFilter>();
        a.sharedMesh = shared; b.sharedMesh = shared;
        // The first read of mesh makes the copy and puts it in place of the shared one; later
        // reads of either property return that copy.
        var own = a.mesh;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.mesh);
        Assert.Same(own, a.sharedMesh);
        own.vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(new Vector3(9, 9, 9), shared.vertices[0]);
        Assert.Same(shared, b.sharedMesh);
        Assert.Same(Mesh.GetPrimitive(PrimitiveType.Cube), Mesh.GetPrimitive(PrimitiveType.Cube));
    }
}
