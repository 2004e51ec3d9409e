using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace Engine;

/// <summary>Angle limits of a hinge, in degrees.</summary>
public struct JointLimits
{
    public float min;
    public float max;
    public JointLimits(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>One angle limit of a character joint, in degrees.</summary>
public struct SoftJointLimit
{
    public float limit;
    public SoftJointLimit(float limit) { this.limit = limit; }
}

/// <summary>
/// Ties the rigid body of this object to <see cref="connectedBody"/>, or to a fixed point in the
/// world when there is none. <see cref="anchor"/> is in this object's local space,
/// <see cref="connectedAnchor"/> in the connected body's (or world space); with
/// <see cref="autoConfigureConnectedAnchor"/> the connected anchor is placed where the anchor is
/// when the joint is set up. A joint whose force exceeds <see cref="breakForce"/> breaks: the
/// object is sent "OnJointBreak" with the force and the joint is destroyed.
/// </summary>
public abstract class Joint : Component
{
    [SerializeField] private Rigidbody? _connectedBody;
    [SerializeField] private Vector3 _anchor;
    [SerializeField] private Vector3 _connectedAnchor;
    [SerializeField] private bool _autoConfigureConnectedAnchor = true;
    [SerializeField] private Vector3 _axis = Vector3.UnitX;
    [SerializeField] private float _breakForce = float.PositiveInfinity;
    [SerializeField] private float _breakTorque = float.PositiveInfinity;
    [SerializeField] private bool _enableCollision;

    internal int Slot = -1;
    internal bool Dirty = true;
    internal bool Broken;
    internal JBody? BuiltA, BuiltB;
    internal Rigidbody? BuiltOwn, BuiltOther;
    /// <summary>The built joint keeps its two bodies from colliding.</summary>
    internal bool FiltersPair;
    /// <summary>This object's rigid body as last found: looked up again only once it is gone.</summary>
    internal Rigidbody? OwnBody;
    internal readonly List<JConstraint> Constraints = new(3);
    internal Vector3 WorldConnectedAnchor;

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set { if (ReferenceEquals(_connectedBody, value)) return; _connectedBody = value; Dirty = true; }
    }

    public Vector3 anchor { get => _anchor; set { _anchor = value; Dirty = true; } }
    public Vector3 connectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; Dirty = true; } }
    public bool autoConfigureConnectedAnchor { get => _autoConfigureConnectedAnchor; set { _autoConfigureConnectedAnchor = value; Dirty = true; } }
    /// <summary>The joint's main axis in local space (hinge axis, twist axis).</summary>
    public Vector3 axis { get => _axis; set { _axis = value; Dirty = true; } }
    public float breakForce { get => _breakForce; set => _breakForce = value; }
    public float breakTorque { get => _breakTorque; set => _breakTorque = value; }
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision { get => _enableCollision; set { _enableCollision = value; Dirty = true; } }

    /// <summary>The force the joint applied in the last step.</summary>
    public Vector3 currentForce { get; internal set; }
    public Vector3 currentTorque { get; internal set; }

    internal void SetAutoConnectedAnchor(Vector3 v) => _connectedAnchor = v;

    internal override void OnAttached()
    {
        // a joint always acts on a body of its own
        if (gameObject.GetComponent<Rigidbody>() is null) gameObject.AddComponent<Rigidbody>();
    }

    internal override void OnActiveChanged(bool activeAndEnabled)
    {
        var w = Runtime.Current.GetSystem<PhysicsWorld>();
        if (activeAndEnabled) w.AddJoint(this);
        else w.RemoveJoint(this);
    }

    /// <summary>Creates the constraints between the two bodies at their current poses.</summary>
    internal abstract void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldConnectedAnchor);

    /// <summary>Work before each step (springs push here).</summary>
    internal virtual void PreStep(float dt) { }

    /// <summary>Linear and angular force of the last step, measured from the solver's impulses.</summary>
    internal virtual void Measure(float substepDt, out Vector3 force, out Vector3 torque)
    {
        force = torque = Vector3.Zero;
        foreach (var c in Constraints)
        {
            if (!c.IsValid) continue;
            switch (c)
            {
                case BallSocket bs: force += bs.Impulse.ToNumerics() / substepDt; break;
                case FixedAngle fa: torque += fa.Impulse.ToNumerics() / substepDt; break;
                case HingeAngle ha: torque += ha.Impulse.ToNumerics() / substepDt; break;
            }
        }
    }

    protected static BallSocket Ball(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldConnectedAnchor)
    {
        var bs = world.CreateConstraint<BallSocket>(a, b);
        bs.Initialize(worldAnchor.ToJitter());
        if (Vector3.DistanceSquared(worldAnchor, worldConnectedAnchor) > 1e-12f) bs.Anchor2 = worldConnectedAnchor.ToJitter();
        return bs;
    }

    protected Vector3 WorldAxis() => transform.TransformDirection(_axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vector3.UnitX);
}

/// <summary>Holds the two bodies in their relative pose, as if glued.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldConnectedAnchor)
    {
        Constraints.Add(Ball(world, a, b, worldAnchor, worldConnectedAnchor));
        var fa = world.CreateConstraint<FixedAngle>(a, b);
        fa.Initialize();
        Constraints.Add(fa);
    }
}

/// <summary>Lets the body turn about <see cref="Joint.axis"/> through the anchor, optionally within angle limits.</summary>
public sealed class HingeJoint : Joint
{
    [SerializeField] private bool _useLimits;
    [SerializeField] private JointLimits _limits;
    private HingeAngle? _hinge;

    public bool useLimits { get => _useLimits; set { _useLimits = value; ApplyLimits(); } }
    public JointLimits limits { get => _limits; set { _limits = value; ApplyLimits(); } }

    /// <summary>Current angle about the axis in degrees, relative to the pose when the joint was set up.</summary>
    public float angle => _hinge is { IsValid: true } h ? h.Angle.Degree : 0f;

    private AngularLimit Limit => _useLimits ? AngularLimit.FromDegree(MathF.Min(_limits.min, _limits.max), MathF.Max(_limits.min, _limits.max)) : AngularLimit.Full;

    private void ApplyLimits() { if (_hinge is { IsValid: true } h) h.Limit = Limit; }

    internal override void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldConnectedAnchor)
    {
        Constraints.Add(Ball(world, a, b, worldAnchor, worldConnectedAnchor));
        _hinge = world.CreateConstraint<HingeAngle>(a, b);
        _hinge.Initialize(WorldAxis().ToJitter(), Limit);
        Constraints.Add(_hinge);
    }
}

/// <summary>
/// Ball joint with swing and twist limits, for ragdoll limbs: the body swings freely about the
/// anchor within <see cref="swing1Limit"/> of its starting direction along <see cref="Joint.axis"/>
/// and twists about that axis between <see cref="lowTwistLimit"/> and <see cref="highTwistLimit"/>.
/// </summary>
public sealed class CharacterJoint : Joint
{
    [SerializeField] private SoftJointLimit _lowTwistLimit = new(-20f);
    [SerializeField] private SoftJointLimit _highTwistLimit = new(70f);
    [SerializeField] private SoftJointLimit _swing1Limit = new(40f);
    [SerializeField] private SoftJointLimit _swing2Limit = new(40f);
    [SerializeField] private bool _enableLimits = true;

    public SoftJointLimit lowTwistLimit { get => _lowTwistLimit; set { _lowTwistLimit = value; Dirty = true; } }
    public SoftJointLimit highTwistLimit { get => _highTwistLimit; set { _highTwistLimit = value; Dirty = true; } }
    public SoftJointLimit swing1Limit { get => _swing1Limit; set { _swing1Limit = value; Dirty = true; } }
    public SoftJointLimit swing2Limit { get => _swing2Limit; set { _swing2Limit = value; Dirty = true; } }
    /// <summary>When false it is a plain ball joint.</summary>
    public bool enableLimits { get => _enableLimits; set { _enableLimits = value; Dirty = true; } }

    internal override void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldConnectedAnchor)
    {
        Constraints.Add(Ball(world, a, b, worldAnchor, worldConnectedAnchor));
        if (!_enableLimits) return;
        var ax = WorldAxis().ToJitter();
        float swing = Math.Clamp(MathF.Max(_swing1Limit.limit, _swing2Limit.limit), 0f, 180f);
        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(ax, AngularLimit.FromDegree(0f, swing));
        Constraints.Add(cone);
        float lo = Math.Clamp(MathF.Min(_lowTwistLimit.limit, _highTwistLimit.limit), -180f, 180f);
        float hi = Math.Clamp(MathF.Max(_lowTwistLimit.limit, _highTwistLimit.limit), -180f, 180f);
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(ax, ax, AngularLimit.FromDegree(lo, hi));
        Constraints.Add(twist);
    }
}

/// <summary>
/// A damped spring between the anchor and the connected anchor. It pulls only when their distance
/// leaves [<see cref="minDistance"/>, <see cref="maxDistance"/>]; with the automatic connected
/// anchor the spring is at rest in the starting pose.
/// </summary>
public sealed class SpringJoint : Joint
{
    [SerializeField] private float _spring = 10f;
    [SerializeField] private float _damper = 0.2f;
    [SerializeField] private float _minDistance;
    [SerializeField] private float _maxDistance;
    [SerializeField] private float _tolerance = 0.025f;
    private Vector3 _lastForce;

    public float spring { get => _spring; set => _spring = MathF.Max(0f, value); }
    public float damper { get => _damper; set => _damper = MathF.Max(0f, value); }
    public float minDistance { get => _minDistance; set => _minDistance = MathF.Max(0f, value); }
    public float maxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0f, value); }
    /// <summary>Slack below which the spring does not act.</summary>
    public float tolerance { get => _tolerance; set => _tolerance = MathF.Max(0f, value); }

    internal override void Build(Jitter2.World world, JBody a, JBody b, Vector3 worldAnchor, Vector3 worldConnectedAnchor) { }

    internal override void PreStep(float dt)
    {
        _lastForce = Vector3.Zero;
        var own = BuiltOwn;
        if (own?.Body is not { } ba) return;
        var other = BuiltOther;
        var bb = other?.Body;
        var pa = transform.TransformPoint(anchor);
        var pb = other is not null ? other.transform.TransformPoint(connectedAnchor) : WorldConnectedAnchor;
        var d = pb - pa;
        float len = d.Length();
        float lo = MathF.Min(_minDistance, _maxDistance), hi = MathF.Max(_minDistance, _maxDistance);
        float stretch = len > hi + _tolerance ? len - hi : len < lo - _tolerance ? len - lo : 0f;
        if (stretch == 0f || len < 1e-6f) return;
        var dir = d / len;
        var va = own.GetPointVelocity(pa);
        var vb = other is not null ? other.GetPointVelocity(pb) : Vector3.Zero;
        float closing = Vector3.Dot(vb - va, dir);
        var f = dir * (_spring * stretch + _damper * closing);
        _lastForce = f;
        if (!own.isKinematic) { ba.ApplyImpulse((f * dt).ToJitter(), pa.ToJitter(), true); }
        if (bb is not null && other is { isKinematic: false }) bb.ApplyImpulse((-f * dt).ToJitter(), pb.ToJitter(), true);
    }

    internal override void Measure(float substepDt, out Vector3 force, out Vector3 torque)
    {
        force = _lastForce;
        torque = Vector3.Zero;
    }
}
