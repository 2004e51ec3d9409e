using System.Numerics;

namespace Engine;

/// <summary>One point of contact between two colliders.</summary>
public readonly struct ContactPoint
{
    /// <summary>World-space contact point.</summary>
    public readonly Vector3 point;
    /// <summary>Contact normal, pointing from the other collider towards this one.</summary>
    public readonly Vector3 normal;
    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public readonly float separation;
    public readonly Collider thisCollider;
    public readonly Collider otherCollider;

    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        this.point = point; this.normal = normal; this.separation = separation;
        this.thisCollider = thisCollider; this.otherCollider = otherCollider;
    }
}

/// <summary>A contact reported to OnCollisionEnter / Stay / Exit.</summary>
public sealed class Collision
{
    internal const int MaxContacts = 4;
    private readonly ContactPoint[] _contacts = new ContactPoint[MaxContacts];
    private int _contactCount;
    private Collider? _collider;

    /// <summary>The other collider.</summary>
    public Collider collider => _collider!;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? rigidbody { get; private set; }
    /// <summary>The other object: the one holding its rigid body, or the collider's own object.</summary>
    public GameObject gameObject => rigidbody is { } rb && !rb.IsDestroyed ? rb.gameObject : collider.gameObject;
    public Transform transform => gameObject.transform;
    /// <summary>Velocity of the other body relative to this one; at the first contact, the velocities just before impact.</summary>
    public Vector3 relativeVelocity { get; private set; }
    public int contactCount => _contactCount;

    /// <summary>A copy of the contact points (allocates; per-step code should use <see cref="GetContact"/>).</summary>
    public ContactPoint[] contacts => _contacts.AsSpan(0, _contactCount).ToArray();

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    /// <summary>Fills <paramref name="into"/> with the contact points and returns their number.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        for (int i = 0; i < _contactCount; i++) into.Add(_contacts[i]);
        return _contactCount;
    }

    internal void Begin(Collider other, Vector3 relVelocity)
    {
        _collider = other;
        rigidbody = other.Proxy?.Owner is { } o && !o.IsDestroyed ? o : null;
        relativeVelocity = relVelocity;
        _contactCount = 0;
    }

    internal void Add(in ContactPoint c)
    {
        if (_contactCount < MaxContacts) _contacts[_contactCount++] = c;
    }

    // a pooled notice must not hold the colliders it last touched: they would keep their whole scene alive
    internal void Clear() { _collider = null; rigidbody = null; _contactCount = 0; Array.Clear(_contacts); }
}

/// <summary>What a ray or shape cast hit.</summary>
public readonly struct RaycastHit
{
    public readonly Vector3 point;
    /// <summary>Surface normal at the hit point.</summary>
    public readonly Vector3 normal;
    public readonly float distance;
    public readonly Collider collider;

    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider; this.point = point; this.normal = normal; this.distance = distance;
    }

    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The transform of the hit rigid body, or of the collider when it has none.</summary>
    public Transform? transform => collider is null ? null : rigidbody is { } rb ? rb.transform : collider.transform;
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the step, scaled by mass.</summary>
    Force,
    /// <summary>A continuous acceleration over the step, ignoring mass.</summary>
    Acceleration,
    /// <summary>An instant impulse, scaled by mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a rigid body may not move (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}
