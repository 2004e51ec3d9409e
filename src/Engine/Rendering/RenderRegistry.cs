using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>An unordered list with O(1) add and remove (the last item moves into the hole) that hands out a span.</summary>
public sealed class SlotList<T> where T : class
{
    private T[] _items = new T[64];
    private int _count;
    private readonly Func<T, int> _getSlot;
    private readonly Action<T, int> _setSlot;

    internal SlotList(Func<T, int> getSlot, Action<T, int> setSlot) { _getSlot = getSlot; _setSlot = setSlot; }

    public int Count => _count;
    /// <summary>The listed items; valid until the next change of the list.</summary>
    public ReadOnlySpan<T> Items => new(_items, 0, _count);
    public T this[int index] => index < _count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool Contains(T item) { int s = _getSlot(item); return s >= 0 && s < _count && ReferenceEquals(_items[s], item); }

    internal void Set(T item, bool listed)
    {
        if (listed == Contains(item)) return;
        if (listed)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            _items[_count] = item;
            _setSlot(item, _count++);
            return;
        }
        int slot = _getSlot(item);
        var last = _items[--_count];
        _items[slot] = last;
        _setSlot(last, slot);
        Array.Clear(_items, _count, 1);
        _setSlot(item, -1);
    }

    internal void Clear() { Array.Clear(_items, 0, _count); _count = 0; }
}

/// <summary>What a <see cref="DrawItem"/> draws.</summary>
public enum DrawKind { Mesh, Line, Particles }

/// <summary>One thing to draw this frame, with what the backend needs at hand.</summary>
public struct DrawItem
{
    public DrawKind kind;
    /// <summary>The source: a <see cref="MeshRenderer"/>, <see cref="LineRenderer"/> or <see cref="ParticleSystem"/>.</summary>
    public Renderer renderer;
    /// <summary>The mesh for <see cref="DrawKind.Mesh"/>; null for lines and particles.</summary>
    public Mesh? mesh;
    public Material material;
    /// <summary>Local to world, row-vector convention (points multiply on the left).</summary>
    public Matrix4x4 localToWorld;
    public Bounds worldBounds;
    /// <summary>Distance of the bounds centre along the camera's view direction.</summary>
    public float depth;
}

/// <summary>
/// What one camera sees this frame, filled by <see cref="RenderRegistry.Collect"/>: the opaque
/// items (any order), the blob shadows (to draw after the opaque pass, on the ground), and the
/// blended items sorted back to front. The arrays are kept between frames, so filling allocates
/// nothing once they have grown.
/// </summary>
public sealed class DrawList
{
    internal DrawItem[] OpaqueItems = new DrawItem[256];
    internal DrawItem[] TransparentItems = new DrawItem[64];
    internal BlobShadow[] ShadowItems = new BlobShadow[64];
    internal int OpaqueCount, TransparentCount, ShadowCount;

    public ReadOnlySpan<DrawItem> Opaque => new(OpaqueItems, 0, OpaqueCount);
    /// <summary>Blended meshes, lines and particles, farthest first.</summary>
    public ReadOnlySpan<DrawItem> Transparent => new(TransparentItems, 0, TransparentCount);
    public ReadOnlySpan<BlobShadow> Shadows => new(ShadowItems, 0, ShadowCount);
    /// <summary>The camera's world-to-view times projection, as used for culling.</summary>
    public Matrix4x4 ViewProjection { get; internal set; }

    private int _lastOpaque, _lastTransparent, _lastShadows;

    /// <summary>Starts a new fill. The old items stay until <see cref="EndFill"/>: most are written over.</summary>
    internal void Reset()
    {
        _lastOpaque = OpaqueCount; _lastTransparent = TransparentCount; _lastShadows = ShadowCount;
        OpaqueCount = TransparentCount = ShadowCount = 0;
    }

    /// <summary>Drops what the last fill held beyond this one, so the list keeps nothing alive that it no longer draws.</summary>
    internal void EndFill()
    {
        if (_lastOpaque > OpaqueCount) Array.Clear(OpaqueItems, OpaqueCount, _lastOpaque - OpaqueCount);
        if (_lastTransparent > TransparentCount) Array.Clear(TransparentItems, TransparentCount, _lastTransparent - TransparentCount);
        if (_lastShadows > ShadowCount) Array.Clear(ShadowItems, ShadowCount, _lastShadows - ShadowCount);
        _lastOpaque = _lastTransparent = _lastShadows = 0;
    }

    internal static void Add<T>(ref T[] items, ref int count, in T item)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = item;
    }
}

/// <summary>
/// The run's list of everything drawable, kept up to date as objects are activated, deactivated,
/// enabled, disabled and destroyed. The backend reads the lists (spans, no allocation) or lets
/// <see cref="Collect"/> build a culled, sorted <see cref="DrawList"/> for a camera.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    public readonly SlotList<MeshRenderer> MeshRenderers = new(r => r.RegistrySlot, (r, s) => r.RegistrySlot = s);
    public readonly SlotList<LineRenderer> LineRenderers = new(r => r.RegistrySlot, (r, s) => r.RegistrySlot = s);
    public readonly SlotList<ParticleSystem> ParticleSystems = new(r => r.RegistrySlot, (r, s) => r.RegistrySlot = s);
    public readonly SlotList<BlobShadow> BlobShadows = new(r => r.RegistrySlot, (r, s) => r.RegistrySlot = s);
    public readonly SlotList<Light> Lights = new(l => l.RegistrySlot, (l, s) => l.RegistrySlot = s);

    // scratch for Collect's passes, kept so a frame allocates nothing
    private Transform[] _transforms = Array.Empty<Transform>();
    private Matrix4x4[] _matrices = Array.Empty<Matrix4x4>();
    private Mesh?[] _meshes = Array.Empty<Mesh?>();
    /// <summary>How many items ahead the passes ask for memory: enough to cover a load from main memory.</summary>
    private const int PrefetchAhead = 8;
    /// <summary>How many items ahead the transform pass asks for a part's parent, whose address it reads from the part asked for earlier.</summary>
    private const int ParentAhead = 4;

    /// <summary>The registry of the current run.</summary>
    public static RenderRegistry Current => Runtime.Current.GetSystem<RenderRegistry>();

    /// <summary>The light that plays the sun: <see cref="RenderSettings.sun"/> when it is listed, else the brightest listed directional light.</summary>
    public Light? MainLight
    {
        get
        {
            var sun = RenderSettings.sun;
            if (sun is not null && Lights.Contains(sun)) return sun;
            Light? best = null;
            foreach (var l in Lights.Items)
                if (l.type == LightType.Directional && (best is null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with what <paramref name="camera"/> sees: layers in its culling
    /// mask, bounds inside its view (unless <paramref name="cull"/> is false), blended items sorted
    /// back to front. <paramref name="aspect"/> overrides the camera's own aspect (the backend's
    /// letterboxed view).
    /// </summary>
    // the frame's walk over every renderer: compiled optimised when the loader warms the code, so the
    // main thread never stops mid-scene to recompile its loop in place (10-20 ms on a slow machine)
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Collect(Camera camera, DrawList into, float aspect = 0f, bool cull = true)
    {
        into.Reset();
        var view = camera.worldToCameraMatrix;
        var vp = view * camera.GetProjectionMatrix(aspect > 0f ? aspect : camera.aspect);
        into.ViewProjection = vp;
        var frustum = Frustum.FromViewProjection(vp);
        var camPos = camera.transform.position;
        var camFwd = camera.transform.forward;
        int mask = camera.cullingMask;

        // a camera that sees every layer need not read each object's layer
        bool allLayers = mask == -1;
        var renderers = MeshRenderers.Items;
        // In passes, each small: the renderers and their transforms lie all over the heap and are
        // seldom in the cache when a frame starts, and a short loop body lets the processor wait
        // for many of them at once instead of one after another.
        if (_transforms.Length < renderers.Length)
        {
            _transforms = new Transform[renderers.Length * 2];
            _matrices = new Matrix4x4[renderers.Length * 2];
            _meshes = new Mesh?[renderers.Length * 2];
        }
        var transforms = _transforms.AsSpan(0, renderers.Length);
        var matrices = _matrices.AsSpan(0, renderers.Length);
        var meshes = _meshes.AsSpan(0, renderers.Length);
        for (int i = 0; i < renderers.Length; i++)
        {
            if (i + PrefetchAhead < renderers.Length) CacheHint.Prefetch(renderers[i + PrefetchAhead], 4);
            var r = renderers[i];
            transforms[i] = r.transform;
            meshes[i] = r.drawMesh;
        }
        for (int i = 0; i < transforms.Length; i++)
        {
            if (i + PrefetchAhead < transforms.Length) CacheHint.Prefetch(transforms[i + PrefetchAhead], 4);
            // a drawn part mostly reads its parent's placement too: ask for it once the part itself is near
            if (i + ParentAhead < transforms.Length) CacheHint.Prefetch(transforms[i + ParentAhead].parent, 4);
            matrices[i] = transforms[i].localToWorldMatrix;
        }
        transforms.Clear();
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            // the transform pass between may have pushed some renderers out again
            if (i + PrefetchAhead < renderers.Length) CacheHint.Prefetch(renderers[i + PrefetchAhead], 2);
            if (!allLayers && (mask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = meshes[i];
            if (mesh is null || mesh.triangleCount == 0) continue;
            ref readonly var m = ref matrices[i];
            var b = Renderer.TransformBounds(mesh.bounds, m);
            if (cull && !frustum.Intersects(b)) continue;
            var mat = r.drawMaterial;
            var item = new DrawItem { kind = DrawKind.Mesh, renderer = r, mesh = mesh, material = mat, localToWorld = m, worldBounds = b, depth = Vector3.Dot(b.center - camPos, camFwd) };
            if (mat.isTransparent) DrawList.Add(ref into.TransparentItems, ref into.TransparentCount, item);
            else DrawList.Add(ref into.OpaqueItems, ref into.OpaqueCount, item);
        }
        meshes.Clear();
        foreach (var l in LineRenderers.Items)
        {
            if ((mask & (1 << l.gameObject.layer)) == 0 || l.positionCount < 2) continue;
            var b = l.bounds;
            if (cull && !frustum.Intersects(b)) continue;
            var mat = l.drawMaterial;
            var item = new DrawItem { kind = DrawKind.Line, renderer = l, material = mat, localToWorld = l.transform.localToWorldMatrix, worldBounds = b, depth = Vector3.Dot(b.center - camPos, camFwd) };
            if (mat.isTransparent || l.startColor.a < 0.999f || l.endColor.a < 0.999f) DrawList.Add(ref into.TransparentItems, ref into.TransparentCount, item);
            else DrawList.Add(ref into.OpaqueItems, ref into.OpaqueCount, item);
        }
        foreach (var p in ParticleSystems.Items)
        {
            if ((mask & (1 << p.gameObject.layer)) == 0 || p.particleCount == 0) continue;
            var b = p.bounds;
            if (cull && !frustum.Intersects(b)) continue;
            // particles fade, so they always go with the blended pass
            var item = new DrawItem { kind = DrawKind.Particles, renderer = p, material = p.drawMaterial, localToWorld = p.particleToWorldMatrix, worldBounds = b, depth = Vector3.Dot(b.center - camPos, camFwd) };
            DrawList.Add(ref into.TransparentItems, ref into.TransparentCount, item);
        }
        foreach (var s in BlobShadows.Items)
        {
            if ((mask & (1 << s.gameObject.layer)) == 0) continue;
            if (!s.GetPlacement(out var c, out float radius, out float alpha) || alpha <= 0f) continue;
            if (cull && !frustum.Intersects(new Bounds(c, new Vector3(radius * 2f, 0.01f, radius * 2f)))) continue;
            DrawList.Add(ref into.ShadowItems, ref into.ShadowCount, s);
        }
        into.EndFill();
        SortBackToFront(into.TransparentItems.AsSpan(0, into.TransparentCount));
    }

    // The library sort wraps its comparer in a delegate each call; this one allocates nothing.
    private static void SortBackToFront(Span<DrawItem> items)
    {
        while (items.Length > 16)
        {
            int mid = items.Length / 2, last = items.Length - 1;
            if (Compare(items[mid], items[0]) < 0) Swap(items, mid, 0);
            if (Compare(items[last], items[0]) < 0) Swap(items, last, 0);
            if (Compare(items[last], items[mid]) < 0) Swap(items, last, mid);
            var pivot = items[mid];
            int i = 0, j = last;
            while (i <= j)
            {
                while (Compare(items[i], pivot) < 0) i++;
                while (Compare(items[j], pivot) > 0) j--;
                if (i <= j) { Swap(items, i, j); i++; j--; }
            }
            // recurse into the smaller side, loop on the larger
            if (j + 1 < items.Length - i) { SortBackToFront(items[..(j + 1)]); items = items[i..]; }
            else { SortBackToFront(items[i..]); items = items[..(j + 1)]; }
        }
        for (int i = 1; i < items.Length; i++)
        {
            var x = items[i];
            int k = i - 1;
            while (k >= 0 && Compare(items[k], x) > 0) { items[k + 1] = items[k]; k--; }
            items[k + 1] = x;
        }
    }

    private static void Swap(Span<DrawItem> s, int a, int b) => (s[a], s[b]) = (s[b], s[a]);

    private static int Compare(in DrawItem a, in DrawItem b)
    {
        int c = b.depth.CompareTo(a.depth);
        if (c != 0) return c;
        c = a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
        if (c != 0) return c;
        c = a.material.renderQueueOffset.CompareTo(b.material.renderQueueOffset);
        return c != 0 ? c : a.renderer.InstanceId.CompareTo(b.renderer.InstanceId);
    }
}
