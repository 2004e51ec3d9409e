using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything drawn in the world (meshes, lines, particles). A renderer is listed in the
/// run's <see cref="RenderRegistry"/> while it is enabled and its object is active in the hierarchy.
/// <para><see cref="sharedMaterial"/> is the material as assigned, possibly used by many renderers;
/// reading <see cref="material"/> makes this renderer a copy of its own on first access (named
/// "… (Instance)") and from then on both properties return that copy.</para>
/// </summary>
public abstract class Renderer : Component, IToggleable
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private Material? _sharedMaterial;
    private Material? _instance;
    internal int RegistrySlot = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) SetListed(value && gameObject.activeInHierarchy);
        }
    }

    /// <summary>Whether the object throws a shadow (blob shadows and the backend's shadow pass read it).</summary>
    public bool castShadows { get; set; } = true;
    public bool receiveShadows { get; set; } = true;
    /// <summary>Breaks ties between blended renderers at equal depth: higher draws later (on top).</summary>
    public int sortingOrder { get; set; }

    public Material? sharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _instance = null; MaterialChanged(); }
    }

    /// <summary>This renderer's own material, copied from the shared one on first access.</summary>
    public Material material
    {
        get
        {
            if (_instance is null || !ReferenceEquals(_instance, _sharedMaterial))
            {
                var src = _sharedMaterial ?? Material.Default;
                _instance = new Material(src) { name = src.name + " (Instance)" };
                _sharedMaterial = _instance;
                MaterialChanged();
            }
            return _instance;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The material the backend draws with: the assigned one or <see cref="Material.Default"/>. Never copies.</summary>
    public Material drawMaterial => _sharedMaterial ?? Material.Default;

    /// <summary>True when listed for drawing (enabled, active in the hierarchy, not destroyed).</summary>
    public bool isListed => RegistrySlot >= 0;

    public int layer => gameObject.layer;
    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    internal override void OnActiveChanged(bool activeAndEnabled) => SetListed(activeAndEnabled && !IsDestroyed);

    private protected abstract void SetListed(bool listed);

    /// <summary>After <see cref="drawMaterial"/> may have changed.</summary>
    private protected virtual void MaterialChanged() { }

    /// <summary>The world box of a local box under a row-vector matrix.</summary>
    internal static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var w = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, w * 2f);
    }
}

/// <summary>Holds the mesh of an object for its <see cref="MeshRenderer"/>.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;
    private bool _owned;
    /// <summary>The renderer that keeps this filter's mesh at hand; told when the mesh changes or the filter goes.</summary>
    internal MeshRenderer? Reader;

    /// <summary>The mesh as assigned, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; _owned = false; Reader?.ForgetMesh(); }
    }

    /// <summary>This object's own mesh to edit: the shared one is copied on first access (an empty one is made when none is set).</summary>
    public Mesh mesh
    {
        get
        {
            if (_mesh is null) { _mesh = new Mesh(); _owned = true; Reader?.ForgetMesh(); }
            else if (!_owned) { _mesh = _mesh.Clone(); _mesh.name += " Instance"; _owned = true; Reader?.ForgetMesh(); }
            return _mesh;
        }
        set => sharedMesh = value;
    }

    internal override void OnDetached() => Reader?.ForgetMesh();
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    // the filter's mesh, kept here while the filter tells this renderer of changes: drawing reads it
    // every frame for every renderer, and the filter is one more object to visit
    private Mesh? _mesh;
    private bool _meshKnown;

    // While listed, the registry keeps this renderer's placement, mesh and material in its own dense
    // arrays, so that a frame reads only those of the renderers that changed. The registry holding them:
    private RenderRegistry? _registry;
    // the transform whose list of drawn renderers holds this one (linked through NextDrawn)
    private Transform? _drawnOn;
    internal MeshRenderer? NextDrawn;
    /// <summary>Waiting in the registry's queue for its kept placement, mesh and material to be read again.</summary>
    internal bool Queued;

    /// <summary>The mesh drawn, from the filter on the same object; null draws nothing.</summary>
    public Mesh? drawMesh
    {
        get
        {
            Mesh? m;
            if (_meshKnown) m = _mesh;
            else
            {
                var f = _filter;
                if (f is null || f.IsDestroyed) _filter = f = gameObject.GetComponent<MeshFilter>();
                m = f?.sharedMesh;
                // a filter already read by another renderer of the object tells only that one: read it each time
                if (f is not null && (f.Reader is null || ReferenceEquals(f.Reader, this) || f.Reader.IsDestroyed))
                {
                    f.Reader = this;
                    _mesh = m;
                    _meshKnown = true;
                }
            }
            return m is null || m.IsDestroyed ? null : m;
        }
    }

    /// <summary>Whether <see cref="drawMesh"/> is kept here and changes only with a word from the filter (else it is read afresh each time).</summary>
    internal bool MeshKnown => _meshKnown;

    internal void ForgetMesh() { _meshKnown = false; _mesh = null; Changed(); }

    /// <summary>The mesh's own box in local space (empty without a mesh).</summary>
    public Bounds localBounds => drawMesh?.bounds ?? default;

    public override Bounds bounds
    {
        get
        {
            var m = drawMesh;
            var world = transform.localToWorldMatrix;
            return m is null ? new Bounds(world.Translation, Vector3.Zero) : TransformBounds(m.bounds, world);
        }
    }

    private protected override void SetListed(bool listed) => RenderRegistry.Current.SetListed(this, listed);

    private protected override void MaterialChanged() => Changed();

    internal RenderRegistry? Registry => _registry;

    /// <summary>The placement, mesh or material may have changed: the registry reads them again before it next draws.</summary>
    internal void Changed()
    {
        if (Queued || _registry is null) return;
        Queued = true;
        _registry.Enqueue(this);
    }

    /// <summary>Joins or leaves the registry, and the list of its transform that tells of moves.</summary>
    internal void Watch(RenderRegistry? registry)
    {
        _drawnOn?.RemoveDrawn(this);
        _drawnOn = null;
        _registry = registry;
        if (registry is null) return;
        _drawnOn = transform;
        _drawnOn.AddDrawn(this);
        Changed();
    }

    /// <summary>The registry gave this renderer another slot.</summary>
    internal void SlotMoved() => _drawnOn?.DrawnLeafOf?.LeafSlotMoved(this);

    /// <summary>The object's transform was replaced: the new one took over the list this renderer is on.</summary>
    internal void MovedTo(Transform t) => _drawnOn = t;
}
