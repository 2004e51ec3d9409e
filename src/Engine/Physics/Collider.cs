using System.Numerics;

namespace Engine;

/// <summary>A collision shape on an object; the concrete shapes are the box, sphere and capsule colliders.</summary>
public abstract class Collider : Component, IToggleable
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector3 _center;

    /// <summary>The physics world's record of this collider while it is live (enabled and active).</summary>
    internal ColliderProxy? Proxy;

    private bool Live => Proxy is not null;

    /// <summary>Disabled colliders take no part in contacts, triggers or queries.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) SetLive(_enabled && gameObject.activeInHierarchy);
        }
    }

    /// <summary>A trigger reports overlaps (OnTrigger*) instead of colliding.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Proxy is { } p) p.IsTrigger = value;
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>The rigid body this collider moves with: the nearest one on its object or a parent; none for a static collider.</summary>
    public Rigidbody? attachedRigidbody => IsDestroyed ? null : FindOwner();

    /// <summary>World-space bounding box; empty while the collider is disabled or inactive.</summary>
    public Bounds bounds
    {
        get
        {
            if (!Live) return new Bounds(transform.position, Vector3.Zero);
            ComputeGeom(out var g);
            return g.Bounds;
        }
    }

    /// <summary>The point on the collider nearest to <paramref name="position"/>; the position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (!Live) return position;
        ComputeGeom(out var g);
        return g.ClosestPoint(position);
    }

    /// <summary>The point on the bounding box nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var b = bounds;
        return Vector3.Clamp(position, b.min, b.max);
    }

    /// <summary>Casts a ray against this collider only, ignoring layers and other colliders.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!Live) return false;
        ComputeGeom(out var g);
        if (!g.Raycast(ray.origin, ray.direction, maxDistance, out float d, out var n)) return false;
        hitInfo = new RaycastHit(this, ray.origin + ray.direction * d, n, d);
        return true;
    }

    /// <summary>The shape in world space with the object's world scale applied.</summary>
    internal abstract void ComputeGeom(out ShapeGeom g);

    internal Rigidbody? FindOwner()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb;
        }
        return null;
    }

    /// <summary>The shape's own settings changed: its world shape is recomputed before the next use.</summary>
    internal void ShapeChanged() { if (Proxy is { Link: { } link } p) link.Grid.ShapeChanged(p); }

    internal override void OnActiveChanged(bool activeAndEnabled) => SetLive(activeAndEnabled);

    private void SetLive(bool live)
    {
        var w = Runtime.Current.GetSystem<PhysicsWorld>();
        if (live) w.AddCollider(this);
        else w.RemoveCollider(this);
    }

    /// <summary>Scale factor of a length measured across the given local axes: the largest of their absolute scales.</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>An oriented box collider.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _size = Vector3.One;

    /// <summary>Size of the box in the object's local space.</summary>
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void ComputeGeom(out ShapeGeom g)
    {
        var t = transform;
        var s = t.lossyScale;
        g = default;
        g.Kind = ShapeKind.Box;
        g.Center = t.TransformPoint(center);
        g.Rotation = t.rotation;
        g.HalfExtents = Vector3.Abs(_size * s) * 0.5f;
    }
}

/// <summary>A sphere collider; the radius scales with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void ComputeGeom(out ShapeGeom g)
    {
        var t = transform;
        var s = t.lossyScale;
        g = default;
        g.Kind = ShapeKind.Sphere;
        g.Center = t.TransformPoint(center);
        g.Rotation = t.rotation;
        g.Radius = MathF.Abs(_radius) * MaxAbs(MaxAbs(s.X, s.Y), s.Z);
    }
}

/// <summary>A capsule collider: a segment along one local axis (<see cref="direction"/> 0 = x, 1 = y, 2 = z) swept by a sphere.</summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>Total height including both caps.</summary>
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { Debug.LogError($"[CapsuleCollider.direction] {value} is not an axis (0, 1 or 2)"); return; }
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void ComputeGeom(out ShapeGeom g)
    {
        var t = transform;
        var s = t.lossyScale;
        float axisScale, crossScale;
        Quaternion axisRot;
        switch (_direction)
        {
            case 0: axisScale = MathF.Abs(s.X); crossScale = MaxAbs(s.Y, s.Z); axisRot = AlongX; break;
            case 2: axisScale = MathF.Abs(s.Z); crossScale = MaxAbs(s.X, s.Y); axisRot = AlongZ; break;
            default: axisScale = MathF.Abs(s.Y); crossScale = MaxAbs(s.X, s.Z); axisRot = Quaternion.Identity; break;
        }
        g = default;
        g.Kind = ShapeKind.Capsule;
        g.Center = t.TransformPoint(center);
        g.Rotation = Quaternion.Normalize(t.rotation * axisRot);
        g.Radius = MathF.Abs(_radius) * crossScale;
        g.HalfSegment = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - g.Radius);
    }
}
