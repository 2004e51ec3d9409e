using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Puts an object under the physics simulation. Dynamic bodies are moved by forces, gravity and
/// contacts and write their pose to the transform after each step; kinematic bodies follow their
/// transform (or <see cref="MovePosition"/>) and push dynamic bodies out of the way. The object's
/// colliders and those of its children without a body of their own form the body's shape.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private bool _detectCollisions = true;
    [SerializeField] private RigidbodyConstraints _constraints;
    [SerializeField] private Vector3 _customCenterOfMass;
    [SerializeField] private bool _hasCustomCenterOfMass;
    [SerializeField] private float _bounciness;

    /// <summary>The physics world's record of this body while it is active.</summary>
    internal BodyProxy? Proxy;
    internal JBody? Body => Proxy?.Body;
    /// <summary>Centre of mass in the object's frame, as last worked out from the colliders.</summary>
    internal Vector3 Com;
    // requests from code, taken in by the next step
    internal Vector3 AccelAcc, ImpulseAcc, TorqueAcc, AngImpulseAcc, AngVelAcc;
    internal bool HasMovePos, HasMoveRot;
    internal Vector3 MovePos;
    internal Quaternion MoveRot = Quaternion.Identity;
    private Vector3 _velocity, _angularVelocity; // kept while there is no simulated body

    /// <summary>Mass in kilograms (at least 1e-7).</summary>
    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-7f, value); if (Body is not null) JitterBinding.ApplyMass(this); }
    }

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag × step) each step.</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0f, value); DragChanged(); } }
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); DragChanged(); } }

    /// <summary>How much of the closing speed a contact gives back, 0 (none) to 1; a contact takes the larger of its two bodies' values, and static colliders have 0.</summary>
    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0f, 1f); if (Body is not null) Body.Restitution = _bounciness; }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; Body?.SetActivationState(true); }
    }

    /// <summary>A kinematic body is moved only by code and is not affected by forces or contacts.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is null) return;
            Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
            else JitterBinding.ApplyMass(this);
            Body.SetActivationState(true);
        }
    }

    /// <summary>When false the body's colliders neither collide nor report triggers or contacts.</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (Body is not null) Runtime.Current.GetSystem<PhysicsWorld>().InvalidateFilter();
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body is not null) Body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Centre of mass relative to the object's origin, along its local axes in world units; computed from the colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get => _hasCustomCenterOfMass ? _customCenterOfMass : Com;
        set { _customCenterOfMass = value; _hasCustomCenterOfMass = true; ShapesChanged(); }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { _hasCustomCenterOfMass = false; ShapesChanged(); }

    private void DragChanged() { if (Proxy is { } p) p.DampingDt = -1f; }
    private void ShapesChanged() { if (Proxy is { } p) p.ShapesDirty = true; }

    internal bool HasCustomCenterOfMass => _hasCustomCenterOfMass;

    public Vector3 worldCenterOfMass => Body is not null ? Body.Position.ToNumerics() : transform.position + Vector3.Transform(centerOfMass, transform.rotation);

    public Vector3 velocity
    {
        get => Body is not null ? Body.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Body is null || _isKinematic) return;
            Body.Velocity = value.ToJitter();
            Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => Body is not null ? Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is null || _isKinematic) return;
            Body.AngularVelocity = value.ToJitter();
            Body.SetActivationState(true);
        }
    }

    /// <summary>The body's position; setting it moves the body and its transform at once.</summary>
    public Vector3 position
    {
        get => Body is not null ? Body.Position.ToNumerics() - Vector3.Transform(Com, Body.Orientation.ToNumerics()) : transform.position;
        set { transform.position = value; Runtime.Current.GetSystem<PhysicsWorld>().Teleport(this); }
    }

    public Quaternion rotation
    {
        get => Body is not null ? Body.Orientation.ToNumerics() : transform.rotation;
        set { transform.rotation = value; Runtime.Current.GetSystem<PhysicsWorld>().Teleport(this); }
    }

    public float sleepThreshold { get; set; } = 0.005f;

    public bool IsSleeping() => Body is not null && !Body.IsActive;
    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is in the way; a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 position) { MovePos = position; HasMovePos = true; }
    public void MoveRotation(Quaternion rotation) { MoveRot = Quaternion.Normalize(rotation); HasMoveRot = true; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: AccelAcc += force / _mass; break;
            case ForceMode.Acceleration: AccelAcc += force; break;
            case ForceMode.Impulse: ImpulseAcc += force / _mass; break;
            default: ImpulseAcc += force; break;
        }
        Body?.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Torque about world axes; Force and Impulse go through the inertia, the other modes change the angular velocity directly.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAcc += torque; break;
            case ForceMode.Impulse: AngImpulseAcc += torque; break;
            case ForceMode.Acceleration: AngVelAcc += torque * Time.fixedDeltaTime; break;
            default: AngVelAcc += torque; break;
        }
        Body?.SetActivationState(true);
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force applied at a world point: the linear push plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/> that falls off linearly to zero at
    /// <paramref name="explosionRadius"/> (0 = no falloff); <paramref name="upwardsModifier"/> moves the
    /// apparent centre down so that bodies are also lifted.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        float dist = Vector3.Distance(com, explosionPosition);
        if (explosionRadius > 0f && dist > explosionRadius) return;
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = (com - from).Normalized();
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Velocity of the body at a world point, including its spin.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Sets up the simulated body from the authored values (on activation).</summary>
    internal void InitBody(BodyProxy proxy)
    {
        Proxy = proxy;
        var body = proxy.Body;
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = false; // the physics system applies gravity itself
        body.AllowedMotion = ToMotionAxes(_constraints);
        body.Friction = JitterBinding.Friction;
        body.Restitution = _bounciness;
        var t = transform;
        body.Position = t.position.ToJitter();
        body.Orientation = t.rotation.ToJitter();
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJitter();
            body.AngularVelocity = _angularVelocity.ToJitter();
        }
        proxy.LastPos = t.position; proxy.LastRot = t.rotation;
        proxy.LastBodyPos = proxy.LastPos; proxy.LastBodyRot = proxy.LastRot;
        Com = Vector3.Zero;
    }

    internal void ReleaseBody()
    {
        if (Body is { IsValid: true } body)
        {
            _velocity = body.Velocity.ToNumerics();
            _angularVelocity = body.AngularVelocity.ToNumerics();
        }
        Proxy = null;
        AccelAcc = ImpulseAcc = TorqueAcc = AngImpulseAcc = AngVelAcc = Vector3.Zero;
        HasMovePos = HasMoveRot = false;
    }

    internal override void OnActiveChanged(bool activeAndEnabled)
    {
        var w = Runtime.Current.GetSystem<PhysicsWorld>();
        if (activeAndEnabled) w.AddBody(this);
        else w.RemoveBody(this);
    }
}
