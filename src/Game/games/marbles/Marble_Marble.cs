using System.Numerics;
using Engine;
using Orvane.Template;

namespace KelvoGame.Marble.SceneObject;

/// <summary>
/// One marble: its body, its hole and zoom-zone reports and the haptic answer to its contacts.
/// The solid sphere lives on its own body layer; the trigger sphere on "MARBLE_Marble" meets the
/// hole, the zone and the other marbles.
/// </summary>
public sealed class Marble_Marble : Behaviour
{
    public const string LAYER_NAME_FINISH = "RLGL_FinishLine";
    public const string LAYER_NAME_TRIGGER = "MARBLE_Trigger";
    public const string LAYER_NAME_GROUND = "MARBLE_Ground";
    public const string LAYER_NAME_MARBLE = "MARBLE_Marble";

    /// <summary>The spin a flick gives, as an angular impulse.</summary>
    public const float SPIN_IMPULSE = 1f;
    /// <summary>Contacts of a shot that answer with a medium and then a light haptic.</summary>
    private const int MEDIUM_HAPTICS = 2, LIGHT_HAPTICS_UNTIL = 4;

    public static int LAYER_MARBLE_FINISH = -1;
    public static int LAYER_MARBLE_TRIGGER = -1;
    public static int LAYER_MARBLE_GROUND = -1;
    public static int LAYER_MARBLE_MARBLE = -1;

    [StaticReset]
    private static void ResetStatics() => LAYER_MARBLE_FINISH = LAYER_MARBLE_TRIGGER = LAYER_MARBLE_GROUND = LAYER_MARBLE_MARBLE = -1;

    [SerializeField] internal Rigidbody? _rigidbody;

    private Action? _onEnterCameraTrigger;
    private Action<bool, Marble_Marble>? _onEnterOrExitHole;
    private int _hapticCounter;

    public bool IsUserMarble { get; private set; }
    public bool OnTheGround { get; private set; }
    public bool EnableHaptic { get; set; }

    /// <summary>Whether the body takes part in the simulation; off, the marble is frozen where it is.</summary>
    public bool EnablePhysic
    {
        get => _rigidbody is { detectCollisions: true };
        set
        {
            if (!_rigidbody) return;
            _rigidbody!.detectCollisions = value;
            _rigidbody.isKinematic = !value;
        }
    }

    public Vector3 MovingVelocity => _rigidbody.IsAlive() ? _rigidbody.velocity : Vector3.Zero;

    /// <summary>
    /// How high the marble could still climb on what it moves and spins with, in metres: a solid
    /// ball rolling keeps two fifths of r²ω² in its spin.
    /// </summary>
    public float ClimbHeight
    {
        get
        {
            if (!_rigidbody) return 0f;
            float g = Physics.gravity.Length();
            if (g <= 0f) return float.PositiveInfinity;
            float r = MarbleTuning.MARBLE_RADIUS;
            return (_rigidbody!.velocity.LengthSquared() + 0.4f * r * r * _rigidbody.angularVelocity.LengthSquared()) / (2f * g);
        }
    }

    /// <summary>The body has come to rest and the simulation has put it to sleep.</summary>
    public bool IsAsleep => _rigidbody.IsAlive() && _rigidbody.IsSleeping();

    /// <summary>
    /// Whether the marble lies down in the pit, by where it is: within the pit's radius of the hole
    /// and low enough that its trigger reaches below the hole trigger's top (on the pit's floor, not
    /// perched on the rim).
    /// </summary>
    public bool IsInHole
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Z).LengthSquared() <= MarbleTuning.PIT_RADIUS * MarbleTuning.PIT_RADIUS
                && p.Y - MarbleTuning.MARBLE_TRIGGER_RADIUS <= MarbleTuning.HOLE_TRIGGER_TOP
                && p.Y >= MarbleTuning.DISH_RISE - MarbleTuning.PIT_DEPTH;
        }
    }

    /// <summary>Ground contacts counted for haptics since the marble was made.</summary>
    internal int HapticCounter => _hapticCounter;

    public void Init(bool isUserMarble, Action<bool, Marble_Marble>? onEnterOrExitHole, Action? onEnterCameraTrigger, bool enablePhysic)
    {
        IsUserMarble = isUserMarble;
        _onEnterOrExitHole = onEnterOrExitHole;
        _onEnterCameraTrigger = onEnterCameraTrigger;
        EnablePhysic = enablePhysic;
        if (LAYER_MARBLE_FINISH == -1)
        {
            LAYER_MARBLE_FINISH = LayerMask.NameToLayer(LAYER_NAME_FINISH);
            LAYER_MARBLE_TRIGGER = LayerMask.NameToLayer(LAYER_NAME_TRIGGER);
            LAYER_MARBLE_GROUND = LayerMask.NameToLayer(LAYER_NAME_GROUND);
            LAYER_MARBLE_MARBLE = LayerMask.NameToLayer(LAYER_NAME_MARBLE);
        }
    }

    /// <summary>Sends the marble off along <paramref name="dir"/> with an impulse of <paramref name="power"/>, spinning.</summary>
    public void Fire(Vector3 dir, float power)
    {
        var force = dir.Normalized() * power;
        EnablePhysic = true;
        if (!_rigidbody) return;
        _rigidbody!.AddForce(force, ForceMode.Impulse);
        // a unit spin that rolls the marble forward along its shot; spun about the world's forward
        // axis instead, the ground's friction curls every shot a metre and more to the left
        _rigidbody.AddTorque(Vector3.Cross(Vec3.Up, force.Normalized()) * SPIN_IMPULSE, ForceMode.Impulse);
        Marble_Sounds.Play(Marble_Sounds.FLICK);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider.gameObject.layer != LAYER_MARBLE_GROUND) return;
        if (_rigidbody.IsAlive())
        {
            _rigidbody.drag = MarbleTuning.GROUND_DRAG;
            _rigidbody.angularDrag = MarbleTuning.GROUND_ANGULAR_DRAG;
        }
        OnTheGround = true;
        if (!IsUserMarble || !EnableHaptic) return;
        if (_hapticCounter < MEDIUM_HAPTICS) GameHaptics.Play(HapticType.MediumImpact);
        else if (_hapticCounter <= LIGHT_HAPTICS_UNTIL) GameHaptics.Play(HapticType.LightImpact);
        _hapticCounter++;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        int layer = other.gameObject.layer;
        if (layer == LAYER_MARBLE_TRIGGER) _onEnterCameraTrigger?.Invoke();
        else if (layer == LAYER_MARBLE_FINISH) _onEnterOrExitHole?.Invoke(true, this);
        else if (layer == LAYER_MARBLE_MARBLE)
        {
            if (EnableHaptic) GameHaptics.Play(HapticType.MediumImpact);
            // both marbles hear the touch: the one with the lower id makes the click
            if (other.attachedRigidbody is { } rb && _rigidbody is { } mine && mine.InstanceId < rb.InstanceId) Marble_Sounds.Play(Marble_Sounds.CLACK);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.layer != LAYER_MARBLE_FINISH) return;
        // frozen where it lies at the end of a game, the body leaves the simulation, not the hole
        if (!EnablePhysic) return;
        EnableHaptic = false;
        _onEnterOrExitHole?.Invoke(false, this);
    }
}
