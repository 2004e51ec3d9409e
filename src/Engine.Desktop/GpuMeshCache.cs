using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of engine meshes: uploaded on first draw and again when the mesh's version moves on;
/// copies of destroyed meshes (shatter fragments) and of meshes not drawn for a while are freed.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private sealed class Entry { public RlMesh Gpu; public int Version; public int LastFrame; public bool Ok; }

    private const int SweepEvery = 60, KeepUnused = 600;
    private readonly Dictionary<Engine.Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> _drop = new();
    private int _frame, _lastSweep;

    public int Count => _entries.Count;

    public void BeginFrame(int frame)
    {
        _frame = frame;
        if (frame - _lastSweep < SweepEvery) return;
        _lastSweep = frame;
        foreach (var (mesh, e) in _entries)
            if (mesh.IsDestroyed || frame - e.LastFrame > KeepUnused) _drop.Add(mesh);
        foreach (var m in _drop) { Free(_entries[m]); _entries.Remove(m); }
        _drop.Clear();
    }

    /// <summary>The GPU copy of <paramref name="mesh"/>; false when it cannot be drawn (too many vertices, empty).</summary>
    public bool TryGet(Engine.Mesh mesh, out RlMesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var e)) { e = new Entry { Version = int.MinValue }; _entries[mesh] = e; }
        e.LastFrame = _frame;
        if (e.Version != mesh.version)
        {
            Free(e);
            e.Version = mesh.version;
            e.Ok = Upload(mesh, out e.Gpu);
        }
        gpu = e.Gpu;
        return e.Ok;
    }

    private static void Free(Entry e)
    {
        if (e.Ok) Raylib.UnloadMesh(e.Gpu);
        e.Ok = false;
        e.Gpu = default;
    }

    private static unsafe bool Upload(Engine.Mesh mesh, out RlMesh gpu)
    {
        gpu = default;
        var v = mesh.vertices;
        var tris = mesh.triangles;
        int n = v.Length, ni = tris.Length - tris.Length % 3;
        if (n == 0 || ni == 0) return false;
        if (n > ushort.MaxValue)
        {
            Engine.Debug.LogWarning($"[Renderer] mesh '{mesh.name}' has {n} vertices, more than one draw can take; not drawn");
            return false;
        }
        for (int i = 0; i < ni; i++)
            if ((uint)tris[i] >= (uint)n)
            {
                Engine.Debug.LogWarning($"[Renderer] mesh '{mesh.name}' has an index outside its vertices; not drawn");
                return false;
            }
        var normals = mesh.normals;
        var uv = mesh.uv;
        var colors = mesh.colors;
        var m = new RlMesh { VertexCount = n, TriangleCount = ni / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(ni * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            var nn = normals.Length == n ? normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = uv.Length == n ? uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
        }
        if (colors is not null && colors.Length == n)
        {
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int i = 0; i < n; i++)
            {
                var c = SceneRenderer.ToRl(colors[i]);
                m.Colors[i * 4] = c.R; m.Colors[i * 4 + 1] = c.G; m.Colors[i * 4 + 2] = c.B; m.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i < ni; i++) m.Indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref m, false);
        // the GL buffers hold the geometry now (under a software rasteriser in this very process),
        // and the engine mesh keeps the editable copy: a third copy here would only take memory
        ReleaseCpuArrays(ref m);
        gpu = m;
        return true;
    }

    /// <summary>
    /// Frees the CPU-side vertex arrays of an uploaded mesh: drawing reads only its GL buffers, and
    /// unloading frees null arrays safely. The indices stay: the native draw calls take a mesh
    /// without them for an unindexed one (and they are the smallest array).
    /// </summary>
    private static unsafe void ReleaseCpuArrays(ref RlMesh m)
    {
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { Raylib.MemFree(m.Colors); m.Colors = null; }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}
