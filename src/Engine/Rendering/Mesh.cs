using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry in an object's local space. Front faces wind clockwise when seen from the
/// front in the engine's left-handed world, so for a triangle (a, b, c) the outward normal is
/// <c>Vector3.Cross(b - a, c - a)</c>. The array properties hand out the stored arrays (no copy):
/// after editing one in place call <see cref="MarkChanged"/> so that <see cref="version"/> moves on
/// and the backend uploads the geometry again.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[]? _colors;
    private int[] _triangles = [];
    private Bounds _bounds;

    public Mesh() { name = "Mesh"; }
    public Mesh(string name) { this.name = name; }

    /// <summary>Goes up on every change of the geometry; the backend re-uploads when it differs from its copy.</summary>
    public int version { get; private set; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? []; MarkChanged(); } }
    /// <summary>One unit normal per vertex (empty until set or recalculated).</summary>
    public Vector3[] normals { get => _normals; set { _normals = value ?? []; MarkChanged(); } }
    /// <summary>One texture coordinate per vertex, or empty.</summary>
    public Vector2[] uv { get => _uv; set { _uv = value ?? []; MarkChanged(); } }
    /// <summary>Optional vertex colours, multiplied with the material colour; null when the mesh has none.</summary>
    public Color[]? colors { get => _colors; set { _colors = value; MarkChanged(); } }
    /// <summary>Vertex indices, three per triangle, clockwise from the front.</summary>
    public int[] triangles { get => _triangles; set { _triangles = value ?? []; MarkChanged(); } }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _triangles.Length / 3;

    /// <summary>The local-space box around the vertices, kept by <see cref="RecalculateBounds"/>.</summary>
    public Bounds bounds { get => _bounds; set { _bounds = value; version++; } }

    /// <summary>Tells the backend that the arrays were edited in place.</summary>
    public void MarkChanged() => version++;

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = []; _normals = []; _uv = []; _colors = null; _triangles = [];
        _bounds = default;
        MarkChanged();
    }

    /// <summary>Sets every array at once and recalculates the bounds (and the normals when none are given).</summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        _vertices = vertices; _triangles = triangles; _uv = uv ?? []; _colors = colors;
        if (triangles.Length % 3 != 0) Debug.LogError($"[Mesh.SetGeometry] '{name}': index count {triangles.Length} is not a multiple of three");
        if (normals is not null && normals.Length == vertices.Length) _normals = normals; else RecalculateNormals();
        RecalculateBounds();
    }

    /// <summary>Smooth normals: each vertex takes the area-weighted average of the faces that use it.</summary>
    public void RecalculateNormals()
    {
        var v = _vertices; var t = _triangles;
        var n = _normals.Length == v.Length ? _normals : new Vector3[v.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]); // length is twice the area: the weight
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        _normals = n;
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        var v = _vertices;
        if (v.Length == 0) { _bounds = default; MarkChanged(); return; }
        Vector3 mn = v[0], mx = v[0];
        for (int i = 1; i < v.Length; i++) { mn = Vector3.Min(mn, v[i]); mx = Vector3.Max(mx, v[i]); }
        _bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
        MarkChanged();
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(name)
        {
            _vertices = (Vector3[])_vertices.Clone(), _normals = (Vector3[])_normals.Clone(), _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[]?)_colors?.Clone(), _triangles = (int[])_triangles.Clone(), _bounds = _bounds,
        };
        return m;
    }

    /// <summary>
    /// The low-poly look: a copy in which every triangle has vertices of its own carrying the face
    /// normal, so the lit shader shows each facet.
    /// </summary>
    public Mesh ToFlatShaded()
    {
        var t = _triangles; var v = _vertices;
        int n = t.Length - t.Length % 3;
        var nv = new Vector3[n]; var nn = new Vector3[n]; var nt = new int[n];
        var nuv = _uv.Length == v.Length ? new Vector2[n] : [];
        var nc = _colors is { } cs && cs.Length == v.Length ? new Color[n] : null;
        for (int i = 0; i < n; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var fn = Vector3.Cross(b - a, c - a).Normalized();
            for (int k = 0; k < 3; k++)
            {
                nv[i + k] = v[t[i + k]]; nn[i + k] = fn; nt[i + k] = i + k;
                if (nuv.Length > 0) nuv[i + k] = _uv[t[i + k]];
                if (nc is not null) nc[i + k] = _colors![t[i + k]];
            }
        }
        var m = new Mesh(name) { _vertices = nv, _normals = nn, _uv = nuv, _colors = nc, _triangles = nt };
        m.RecalculateBounds();
        return m;
    }
}
