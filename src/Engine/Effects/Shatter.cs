using System.Numerics;

namespace Engine;

/// <summary>How a shattered object breaks and how its fragments fly.</summary>
public struct ShatterSettings
{
    /// <summary>Number of fragments (1 … 64), shared among the object's renderers by size.</summary>
    public int pieces;
    /// <summary>Speed in units per second with which fragments leave the break point.</summary>
    public float force;
    /// <summary>Seconds from the break until the fragments are gone.</summary>
    public float lifetime;
    /// <summary>The last seconds of the lifetime over which the fragments fade out.</summary>
    public float fadeTime;
    /// <summary>Downward acceleration of the fragments.</summary>
    public float gravity;
    /// <summary>Fragments bounce on the plane at this height; negative infinity: they fall for ever.</summary>
    public float groundHeight;
    /// <summary>0 … 1: share of the vertical speed kept on a bounce.</summary>
    public float bounce;
    /// <summary>Top spin in degrees per second.</summary>
    public float spin;

    public ShatterSettings()
    {
        pieces = 12; force = 4f; lifetime = 2.5f; fadeTime = 0.8f; gravity = 9.81f;
        groundHeight = float.NegativeInfinity; bounce = 0.3f; spin = 540f;
    }
}

/// <summary>
/// Our mesh-shattering library. The target object is deactivated (so its colliders go too, and
/// activating it again brings it back whole) and N fragments take its place: Voronoi-like prisms
/// cut across the object's box through its thinnest axis (shards for a glass panel, chunks for a
/// rope or a block), in the object's material and colour. They fly out from the break point, spin,
/// fall (bouncing on a ground plane when one is set), fade out and destroy themselves. Every draw
/// comes from the run's seeded random source.
/// </summary>
public static class Shatter
{
    public const int MaxPieces = 64;

    /// <summary>Shatters <paramref name="target"/> into <paramref name="pieces"/> fragments; see <see cref="Explode(GameObject, ShatterSettings, Vector3?)"/>.</summary>
    public static ShatterDebris? Explode(GameObject target, int pieces = 12, float force = 4f, Vector3? origin = null)
        => Explode(target, new ShatterSettings { pieces = pieces, force = force }, origin);

    /// <summary>
    /// Breaks <paramref name="target"/> (and its active child meshes) at <paramref name="origin"/>
    /// (world; the centre of its meshes when null). Returns the debris that moves the fragments, or
    /// null when there was nothing to break: a target that is already inactive is left alone, and
    /// one without meshes is only deactivated, with a warning.
    /// </summary>
    public static ShatterDebris? Explode(GameObject target, ShatterSettings settings, Vector3? origin = null)
    {
        if (target is null || !target) { Debug.LogError("[Shatter.Explode] the target is missing"); return null; }
        if (!target.activeInHierarchy) return null;
        var renderers = target.GetComponentsInChildren<MeshRenderer>();
        var sources = new List<(MeshRenderer r, Mesh mesh, Matrix4x4 world, float volume)>();
        float total = 0f;
        Bounds all = default; bool any = false;
        foreach (var r in renderers)
        {
            if (!r.enabled || r.drawMesh is not { } mesh || mesh.vertexCount == 0) continue;
            var world = r.transform.localToWorldMatrix;
            var wb = r.bounds;
            float vol = MathF.Max(1e-6f, wb.size.X * wb.size.Y + wb.size.Y * wb.size.Z + wb.size.X * wb.size.Z);
            sources.Add((r, mesh, world, vol));
            total += vol;
            if (!any) { all = wb; any = true; } else { all.Encapsulate(wb.min); all.Encapsulate(wb.max); }
        }
        target.SetActive(false);
        if (sources.Count == 0)
        {
            Debug.LogWarning($"[Shatter.Explode] '{target.name}' has no mesh to break; it is only hidden");
            return null;
        }

        int pieces = Math.Clamp(settings.pieces, 1, MaxPieces);
        var from = origin ?? all.center;
        var root = new GameObject(target.name + " (Shattered)");
        root.layer = target.layer;
        var frags = new List<ShatterDebris.Fragment>(pieces + sources.Count);
        var materials = new List<(Material mat, float alpha)>();
        foreach (var (r, mesh, world, vol) in sources)
        {
            int n = Math.Max(1, (int)MathF.Round(pieces * vol / total));
            var src = r.drawMaterial;
            var mat = new Material(src) { name = src.name + " (Shard)" };
            materials.Add((mat, mat.color.a));
            foreach (var (fm, centre, radius) in ShardCutter.Cut(mesh.bounds, world, n))
            {
                var go = new GameObject("Fragment") { layer = target.layer };
                go.transform.SetParent(root.transform, false);
                go.transform.localPosition = centre;
                go.AddComponent<MeshFilter>().sharedMesh = fm;
                var mr = go.AddComponent<MeshRenderer>();
                mr.sharedMaterial = mat;
                mr.castShadows = r.castShadows;
                var dir = (centre - from).Normalized();
                if (dir == Vector3.Zero) dir = Random.onUnitSphere;
                dir = (dir + Random.onUnitSphere * 0.35f).Normalized();
                var axis = Random.onUnitSphere;
                frags.Add(new ShatterDebris.Fragment
                {
                    transform = go.transform, mesh = fm,
                    velocity = dir * (settings.force * Random.Range(0.5f, 1f)),
                    axis = axis == Vector3.Zero ? Vector3.UnitY : axis,
                    spin = settings.spin * Random.Range(0.3f, 1f),
                    radius = radius,
                });
            }
        }
        return root.AddComponent<ShatterDebris>(d => d.Setup(settings, frags.ToArray(), materials.ToArray()));
    }
}

/// <summary>Moves the fragments of one break on scaled time, fades them and removes them at the end of their lifetime.</summary>
public sealed class ShatterDebris : Behaviour
{
    internal struct Fragment
    {
        public Transform transform;
        public Mesh mesh;
        public Vector3 velocity;
        public Vector3 axis;
        public float spin;
        public float radius;
    }

    private Fragment[] _fragments = [];
    private (Material mat, float alpha)[] _materials = [];
    private ShatterSettings _settings;
    private float _age;
    private bool _done;

    public int fragmentCount => _fragments.Length;
    public Transform GetFragment(int index) => _fragments[index].transform;
    /// <summary>Seconds since the break (scaled time).</summary>
    public float age => _age;
    public float lifetime => _settings.lifetime;

    internal void Setup(ShatterSettings s, Fragment[] fragments, (Material, float)[] materials)
    {
        if (s.lifetime <= 0f) s.lifetime = 0.01f;
        s.fadeTime = Mathf.Clamp(s.fadeTime, 0f, s.lifetime);
        _settings = s;
        _fragments = fragments;
        _materials = materials;
    }

    protected override void Update()
    {
        if (_done) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        _age += dt;
        var s = _settings;
        for (int i = 0; i < _fragments.Length; i++)
        {
            ref var f = ref _fragments[i];
            f.velocity.Y -= s.gravity * dt;
            var t = f.transform;
            var p = t.localPosition + f.velocity * dt;
            float floor = s.groundHeight + f.radius * 0.5f;
            if (p.Y < floor && f.velocity.Y < 0f)
            {
                p.Y = floor;
                f.velocity = new Vector3(f.velocity.X * 0.7f, -f.velocity.Y * s.bounce, f.velocity.Z * 0.7f);
                f.spin *= 0.6f;
            }
            var r = Quaternion.CreateFromAxisAngle(f.axis, f.spin * Mathf.Deg2Rad * dt) * t.localRotation;
            t.SetLocalPositionAndRotation(p, r);
        }
        float left = s.lifetime - _age;
        if (left < s.fadeTime)
        {
            float k = Mathf.Clamp01(left / MathF.Max(s.fadeTime, 1e-4f));
            foreach (var (mat, alpha) in _materials)
            {
                if (mat.shader is ShaderKind.Lit or ShaderKind.Unlit) mat.shader = ShaderKind.Transparent;
                mat.color = mat.color with { a = alpha * k };
            }
        }
        if (_age >= s.lifetime)
        {
            _done = true;
            Destroy(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        // the fragment meshes and materials were made for this break alone; tell the backend they are free
        foreach (var f in _fragments) Destroy(f.mesh);
        foreach (var (mat, _) in _materials) Destroy(mat);
    }
}

/// <summary>A component that breaks its object on request, with settings kept on the object.</summary>
public sealed class Shatterable : Behaviour
{
    public ShatterSettings settings = new();

    /// <summary>Breaks the object from the centre of its meshes.</summary>
    public ShatterDebris? Shatter() => Engine.Shatter.Explode(gameObject, settings);

    /// <summary>Breaks the object from a world point (fragments fly away from it).</summary>
    public ShatterDebris? Shatter(Vector3 origin) => Engine.Shatter.Explode(gameObject, settings, origin);
}

/// <summary>Cuts a box into convex prisms: a 2D Voronoi split of its two largest sides, extruded through the thinnest.</summary>
internal static class ShardCutter
{
    /// <summary>Fragments of the local box <paramref name="box"/> placed by <paramref name="world"/>: meshes centred on their world centre, that centre, and a radius.</summary>
    public static List<(Mesh mesh, Vector3 centre, float radius)> Cut(Bounds box, in Matrix4x4 world, int pieces)
    {
        var size = box.size;
        // the thinnest axis as placed in the world (a scaled unit cube is a pane) is the extrusion; u, v span the face that breaks
        var axisScale = new Vector3(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            new Vector3(world.M21, world.M22, world.M23).Length(),
            new Vector3(world.M31, world.M32, world.M33).Length());
        var placed = size * axisScale;
        int w = placed.X <= placed.Y && placed.X <= placed.Z ? 0 : placed.Y <= placed.Z ? 1 : 2;
        int u = (w + 1) % 3, v = (w + 2) % 3;
        float su = Comp(size, u), sv = Comp(size, v);
        // a flat mesh (a quad) still breaks into solid shards
        float minThickness = 0.02f * MathF.Max(Comp(placed, u), Comp(placed, v));
        float sw = Comp(placed, w) >= minThickness ? Comp(size, w) : minThickness / MathF.Max(Comp(axisScale, w), 1e-6f);
        var half = new Vector2(su * 0.5f, sv * 0.5f);
        var seeds = new Vector2[pieces];
        for (int i = 0; i < pieces; i++) seeds[i] = new Vector2(Random.Range(-half.X, half.X), Random.Range(-half.Y, half.Y));

        var result = new List<(Mesh, Vector3, float)>(pieces);
        var cell = new List<Vector2>(16);
        var scratch = new List<Vector2>(16);
        var corners = new Vector3[64];
        for (int i = 0; i < pieces; i++)
        {
            cell.Clear();
            cell.Add(new(-half.X, -half.Y)); cell.Add(new(half.X, -half.Y)); cell.Add(new(half.X, half.Y)); cell.Add(new(-half.X, half.Y));
            for (int j = 0; j < pieces && cell.Count >= 3; j++)
            {
                if (j == i) continue;
                var n = seeds[j] - seeds[i];
                if (n.LengthSquared() < 1e-12f) { if (j < i) { cell.Clear(); } continue; } // equal seeds: the first keeps the cell
                ClipHalfPlane(cell, scratch, (seeds[i] + seeds[j]) * 0.5f, n);
            }
            if (cell.Count < 3) continue;
            int k = cell.Count;
            if (corners.Length < 2 * k) corners = new Vector3[2 * k];
            var centre = Vector3.Zero;
            for (int c = 0; c < k; c++)
            {
                for (int side = 0; side < 2; side++)
                {
                    var local = box.center;
                    local = Set(local, u, Comp(local, u) + cell[c].X);
                    local = Set(local, v, Comp(local, v) + cell[c].Y);
                    local = Set(local, w, Comp(local, w) + (side == 0 ? -0.5f : 0.5f) * sw);
                    var p = Vector3.Transform(local, world);
                    corners[side * k + c] = p;
                    centre += p;
                }
            }
            centre /= 2 * k;
            float radius = 0f;
            for (int c = 0; c < 2 * k; c++) { corners[c] -= centre; radius = MathF.Max(radius, corners[c].Length()); }
            result.Add((Prism(corners.AsSpan(0, 2 * k), k), centre, radius));
        }
        return result;
    }

    private static float Comp(Vector3 a, int i) => i == 0 ? a.X : i == 1 ? a.Y : a.Z;
    private static Vector3 Set(Vector3 a, int i, float x) => i == 0 ? a with { X = x } : i == 1 ? a with { Y = x } : a with { Z = x };

    /// <summary>Keeps the part of the convex polygon on the side of <paramref name="mid"/> opposite to <paramref name="normal"/>.</summary>
    private static void ClipHalfPlane(List<Vector2> poly, List<Vector2> scratch, Vector2 mid, Vector2 normal)
    {
        scratch.Clear();
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            float da = Vector2.Dot(a - mid, normal), db = Vector2.Dot(b - mid, normal);
            if (da <= 0f) scratch.Add(a);
            if (da < 0f && db > 0f || da > 0f && db < 0f) scratch.Add(a + (b - a) * (da / (da - db)));
        }
        poly.Clear();
        poly.AddRange(scratch);
    }

    /// <summary>A closed flat-shaded prism: corners 0..k−1 are one cap, k..2k−1 the other, in the same order.</summary>
    private static Mesh Prism(ReadOnlySpan<Vector3> c, int k)
    {
        var b = new Mesh.ShapeBuilder();
        var centre = Vector3.Zero;
        foreach (var p in c) centre += p;
        centre /= c.Length;
        Span<Vector3> face = stackalloc Vector3[Math.Max(4, k)];
        for (int i = 0; i < k; i++) face[i] = c[i];
        Face(b, face[..k], centre);
        for (int i = 0; i < k; i++) face[i] = c[k + i];
        Face(b, face[..k], centre);
        for (int i = 0; i < k; i++)
        {
            int j = (i + 1) % k;
            face[0] = c[i]; face[1] = c[j]; face[2] = c[k + j]; face[3] = c[k + i];
            Face(b, face[..4], centre);
        }
        var m = b.Build("Fragment");
        return m;
    }

    /// <summary>A convex planar face, fanned, with its own vertices and the outward face normal.</summary>
    private static void Face(Mesh.ShapeBuilder b, ReadOnlySpan<Vector3> f, Vector3 solidCentre)
    {
        var fc = Vector3.Zero;
        foreach (var p in f) fc += p;
        fc /= f.Length;
        var n = Vector3.Zero;
        for (int i = 0; i < f.Length; i++) n += Vector3.Cross(f[i] - fc, f[(i + 1) % f.Length] - fc);
        if (Vector3.Dot(n, fc - solidCentre) < 0f) n = -n;
        n = n.Normalized();
        if (n == Vector3.Zero) return;
        int first = b.Positions.Count;
        for (int i = 0; i < f.Length; i++) b.Vertex(f[i], n, new Vector2(i == 1 || i == 2 ? 1 : 0, i >= 2 ? 1 : 0));
        for (int i = 1; i + 1 < f.Length; i++) b.Triangle(first, first + i, first + i + 1);
    }
}
