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

/// <summary>
/// A growing list of references kept in cells of a struct, so that storing one skips the type check
/// an array of a class that has subclasses makes on every store.
/// </summary>
internal sealed class RefQueue<T> where T : class
{
    internal struct Cell { public T Item; }

    private Cell[] _cells = new Cell[64];

    public int Count { get; private set; }

    public T this[int index] => _cells[index].Item;

    public void Add(T item)
    {
        if (Count == _cells.Length) Array.Resize(ref _cells, Count * 2);
        _cells[Count++].Item = item;
    }

    public void Clear()
    {
        Array.Clear(_cells, 0, Count);
        Count = 0;
    }

    /// <summary>Drops the items <paramref name="drop"/> says to, keeping the others in order.</summary>
    public void RemoveWhere(Func<T, bool> drop)
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
            if (!drop(_cells[i].Item)) _cells[kept++] = _cells[i];
        Array.Clear(_cells, kept, Count - kept);
        Count = kept;
    }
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

    // What Collect reads of each listed mesh renderer, by its slot: kept here, densely, and read again
    // only for the renderers that changed (a move of the transform or above it, a new mesh or
    // material), so a frame's walk over a still crowd touches these arrays alone, not the objects
    // scattered over the heap.
    private Matrix4x4[] _world = new Matrix4x4[64];
    // the renderer's transform's own placement: a lazy leaf's world is this times its parent's
    private Matrix4x4[] _local = new Matrix4x4[64];
    private Mesh?[] _meshes = new Mesh?[64];
    private Material?[] _materials = new Material?[64];
    // a renderer whose filter does not tell it of a new mesh: its mesh is read afresh each frame
    private bool[] _meshPolled = new bool[64];
    private readonly RefQueue<MeshRenderer> _changed = new();
    // transforms whose lazy leaves carry renderers and went stale with them
    private readonly RefQueue<Transform> _movedParents = new();
    /// <summary>Above this many more entries than listed renderers, the queue drops those no longer listed (runs that never draw never empty it).</summary>
    private const int QueueSlack = 256;

    /// <summary>Lists or unlists a mesh renderer, keeping the kept values beside its slot.</summary>
    internal void SetListed(MeshRenderer r, bool listed)
    {
        if (listed == MeshRenderers.Contains(r)) return;
        if (listed)
        {
            MeshRenderers.Set(r, true);
            int slot = r.RegistrySlot;
            if (slot >= _world.Length)
            {
                int size = _world.Length * 2;
                Array.Resize(ref _world, size);
                Array.Resize(ref _local, size);
                Array.Resize(ref _meshes, size);
                Array.Resize(ref _materials, size);
                Array.Resize(ref _meshPolled, size);
            }
            _meshes[slot] = null;
            _materials[slot] = null;
            // read before the next draw, when the queue is worked through
            _meshPolled[slot] = true;
            r.Watch(this);
        }
        else
        {
            int slot = r.RegistrySlot, last = MeshRenderers.Count - 1;
            MeshRenderers.Set(r, false);
            // the last renderer moved into the freed slot: its kept values go with it
            if (slot != last)
            {
                MeshRenderers.Items[slot].SlotMoved();
                _world[slot] = _world[last];
                _local[slot] = _local[last];
                _meshes[slot] = _meshes[last];
                _materials[slot] = _materials[last];
                _meshPolled[slot] = _meshPolled[last];
            }
            _meshes[last] = null;
            _materials[last] = null;
            r.Watch(null);
        }
    }

    internal void Enqueue(MeshRenderer r)
    {
        _changed.Add(r);
        if (_changed.Count > MeshRenderers.Count + QueueSlack)
        {
            _changed.RemoveWhere(static q =>
            {
                if (q.isListed) return false;
                q.Queued = false;
                return true;
            });
        }
    }

    // scratch for the passes over the queue, kept so a frame allocates nothing
    private RefQueue<Transform>.Cell[] _movedTransforms = new RefQueue<Transform>.Cell[64];
    private int[] _movedSlots = new int[64];
    /// <summary>How many items ahead the passes ask for memory: enough to cover a load from main memory.</summary>
    private const int PrefetchAhead = 8;
    /// <summary>How many items ahead the transform pass asks for a part's parent, whose address it reads from the part asked for earlier.</summary>
    private const int ParentAhead = 4;

    internal void EnqueueLeaves(Transform parent)
    {
        _movedParents.Add(parent);
        if (_movedParents.Count > MeshRenderers.Count + QueueSlack)
        {
            _movedParents.RemoveWhere(static q =>
            {
                if (q.HasDrawnLeaves && !q.IsDestroyed) return false;
                q.LeavesQueued = false;
                return true;
            });
        }
    }

    /// <summary>Reads again what changed of the queued renderers, then the placements of the moved leaves.</summary>
    // In passes, each small: the queued renderers and their transforms lie all over the heap, and a
    // short loop body lets the processor wait for many of them at once.
    private void ReadChanged()
    {
        var changed = _changed;
        if (_movedTransforms.Length < changed.Count)
        {
            _movedTransforms = new RefQueue<Transform>.Cell[changed.Count * 2];
            _movedSlots = new int[changed.Count * 2];
        }
        int n = 0;
        for (int i = 0; i < changed.Count; i++)
        {
            if (i + PrefetchAhead < changed.Count) CacheHint.Prefetch(changed[i + PrefetchAhead], 2);
            var r = changed[i];
            r.Queued = false;
            int slot = r.RegistrySlot;
            if (slot < 0) continue;
            _meshes[slot] = r.drawMesh;
            _meshPolled[slot] = !r.MeshKnown;
            _materials[slot] = r.drawMaterial;
            _movedTransforms[n].Item = r.transform;
            _movedSlots[n++] = slot;
        }
        changed.Clear();
        var moved = _movedTransforms.AsSpan(0, n);
        for (int i = 0; i < moved.Length; i++)
        {
            if (i + PrefetchAhead < moved.Length) CacheHint.Prefetch(moved[i + PrefetchAhead].Item, 4);
            // a drawn part mostly reads its parent's placement too: ask for it once the part itself is near
            if (i + ParentAhead < moved.Length) CacheHint.Prefetch(moved[i + ParentAhead].Item.parent, 4);
            var t = moved[i].Item;
            int slot = _movedSlots[i];
            _world[slot] = t.localToWorldMatrix;
            _local[slot] = t.LocalMatrix;
        }
        moved.Clear();
        // a lazy leaf's world is its own placement, kept above, times its parent's: the same product
        // its transform would make, without visiting the leaf or its renderer
        var parents = _movedParents;
        for (int i = 0; i < parents.Count; i++)
        {
            if (i + PrefetchAhead < parents.Count) CacheHint.Prefetch(parents[i + PrefetchAhead], 4);
            if (i + ParentAhead < parents.Count) parents[i + ParentAhead].PrefetchLeafSlots();
            var p = parents[i];
            p.LeavesQueued = false;
            var slots = p.LeafSlots;
            if (slots.IsEmpty) continue;
            var pw = p.localToWorldMatrix;
            foreach (int slot in slots) _world[slot] = _local[slot] * pw;
        }
        parents.Clear();
    }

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
        ReadChanged();
        var renderers = MeshRenderers.Items;
        var world = _world.AsSpan(0, renderers.Length);
        var meshes = _meshes.AsSpan(0, renderers.Length);
        var materials = _materials.AsSpan(0, renderers.Length);
        var polled = _meshPolled.AsSpan(0, renderers.Length);
        for (int i = 0; i < renderers.Length; i++)
        {
            var mesh = polled[i] ? renderers[i].drawMesh : meshes[i];
            if (mesh is null || mesh.IsDestroyed || mesh.triangleCount == 0) continue;
            var r = renderers[i];
            if (!allLayers && (mask & (1 << r.gameObject.layer)) == 0) continue;
            ref readonly var m = ref world[i];
            var b = Renderer.TransformBounds(mesh.bounds, m);
            if (cull && !frustum.Intersects(b)) continue;
            var mat = materials[i]!;
            var item = new DrawItem { kind = DrawKind.Mesh, renderer = r, mesh = mesh, material = mat, localToWorld = m, worldBounds = b, depth = Vector3.Dot(b.center - camPos, camFwd) };
            if (mat.isTransparent) DrawList.Add(ref into.TransparentItems, ref into.TransparentCount, item);
            else DrawList.Add(ref into.OpaqueItems, ref into.OpaqueCount, item);
        }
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
