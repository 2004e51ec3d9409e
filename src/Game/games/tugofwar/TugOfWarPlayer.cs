using Engine;
using Orvane.Game.Common.Scripts;
using Orvane.Template;
using Pellor_Template.CustomEvent;
using R3;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// One figure holding the rope. It stands animated and kinematic; when the ground below it has been
/// gone for 5 frames it falls limp (all but the user, whose fall the match decides), and a falling
/// figure probes for ground tagged "hit" to land on.
/// </summary>
public sealed class TugOfWarPlayer : Behaviour
{
    /// <summary>Frames a change of the ground below must last before it counts.</summary>
    public const int GROUND_DEBOUNCE_FRAMES = 5;

    private static readonly int IdleId = Animator.StringToHash("Idle");
    private static readonly int PickUpId = Animator.StringToHash("PickUp");
    private static readonly int PullId = Animator.StringToHash("Pull");
    private static readonly int FallDownId = Animator.StringToHash("FallDown");
    private static readonly int SpeedId = Animator.StringToHash("Speed");
    private static readonly int IsLeftHandedId = Animator.StringToHash("IsLeftHanded");
    private static readonly int RopeOnLeftId = Animator.StringToHash("RopeOnLeft");

    /// <summary>The figure that stands for the player.</summary>
    public bool isUser;
    /// <summary>Raised with the point where a falling figure hits the ground.</summary>
    public GameEventVec3? showBloodEffectEvent;
    public Animator? anim;
    public Rigidbody? leftHandRigidbody, rightHandRigidbody;
    /// <summary>The rope (any point on its line): which side of the figure it runs picks the pulling stance.</summary>
    public Transform? ropeTR;
    /// <summary>Points on the rope the hands may hang from.</summary>
    public GameObject? hangLeftHandTargetGameObject, hangRightHandTargetGameObject;

    [NonSerializedState] public Rigidbody? _rigid;
    [NonSerializedState] public Collider? _collider;
    [NonSerializedState] public RagdollController? ragdollController;
    [NonSerializedState] public SpringJoint? hangLeftHandTarget, hangRightHandTarget;
    /// <summary>Whether ground lies just below the figure (debounced).</summary>
    [NonSerializedState] public ReactiveProperty<bool> isOnGround = new(true);
    /// <summary>True while a falling figure looks for the ground.</summary>
    [NonSerializedState] public bool isGroundChecking;
    [NonSerializedState] public RaycastHit hitInfo;
    /// <summary>Called once when the falling figure lands.</summary>
    [NonSerializedState] public Action? callBackWhenFallOnGround;

    private bool _watching, _lastRaw = true, _landed;
    private int _lastChangeFrame;
    // the side it stands with: a landed figure leaves it, and a revived one goes back to it
    private Transform? _side;

    public bool IsUser => isUser;

    private static readonly int[] Poses = [IdleId, PickUpId, PullId, FallDownId];

    // one pose at a time: a trigger left set from an earlier call (the idle one, set while already
    // idle) would otherwise fire later and pull the figure out of the pose just asked for
    private void Pose(int trigger)
    {
        if (anim is null) return;
        foreach (var id in Poses) if (id != trigger) anim.ResetTrigger(id);
        anim.SetTrigger(trigger);
    }

    protected override void Awake()
    {
        _rigid = GetComponent<Rigidbody>();
        _collider = GetComponent<Collider>();
        ragdollController = GetComponent<RagdollController>();
        anim ??= GetComponentInChildren<Animator>();
        _side = transform.parent;
        SetIdle();
        if (hangLeftHandTargetGameObject != null && hangRightHandTargetGameObject != null)
        {
            hangLeftHandTarget = hangLeftHandTargetGameObject.AddComponent<SpringJoint>();
            hangRightHandTarget = hangRightHandTargetGameObject.AddComponent<SpringJoint>();
        }
    }

    protected override void Start()
    {
        _watching = true;
        _lastChangeFrame = Time.frameCount;
    }

    protected override void FixedUpdate()
    {
        if (_watching) WatchGround();
        if (isGroundChecking) ProbeLanding();
    }

    // passes a change of the ground below on only once it has held for the debounce frames
    private void WatchGround()
    {
        bool raw = Physics.Raycast(transform.position, -Vec3.Up, 0.1f, Physics.DefaultRaycastLayers);
        int frame = Time.frameCount;
        if (raw != _lastRaw) { _lastRaw = raw; _lastChangeFrame = frame; return; }
        if (raw == isOnGround.Value || frame - _lastChangeFrame < GROUND_DEBOUNCE_FRAMES) return;
        isOnGround.Value = raw;
        if (!raw && !isUser) Fall();
    }

    private void ProbeLanding()
    {
        if (_rigid is null) return;
        float length = _rigid.velocity.Length() * Time.fixedDeltaTime;
        if (!Physics.Raycast(transform.position, -Vec3.Up, out var hit, length, Physics.DefaultRaycastLayers)) return;
        if (hit.collider is null || !hit.collider.CompareTag("hit")) return;
        hitInfo = hit;
        Debug.Log($"Crash on the ground! {hit.point}");
        showBloodEffectEvent?.Raise(hit.point);
        isGroundChecking = false;
        if (ragdollController.IsAlive()) ragdollController.ActivateRagdoll(true);
        _rigid.isKinematic = true;
        _landed = true;
        transform.SetParent(null, true);
        if (callBackWhenFallOnGround is { } cb)
        {
            cb();
            GameHaptics.Play(HapticType.MediumImpact);
        }
    }

    /// <summary>Falls limp, unless ground is still below.</summary>
    public void Fall()
    {
        if (isOnGround.Value) return;
        if (_rigid is not null) _rigid.isKinematic = false;
        isGroundChecking = true;
        if (ragdollController.IsAlive()) ragdollController.ActivateRagdoll(true);
    }

    /// <summary>Stands right (true) or left of the rope, 0.4 from its line.</summary>
    public void SetRightHanded(bool isRightHand)
    {
        if (anim.IsAlive()) anim.SetBool(IsLeftHandedId, !isRightHand);
        var p = transform.localPosition;
        transform.localPosition = p with { X = p.X + (isRightHand ? 0.4f : -0.4f) };
    }

    /// <summary>Back to the animation: hands off the rope, ragdoll off, idle.</summary>
    public void SetIdle()
    {
        if (hangLeftHandTarget is not null && hangRightHandTarget is not null)
        {
            hangLeftHandTarget.connectedBody = null;
            hangRightHandTarget.connectedBody = null;
        }
        if (ragdollController.IsAlive()) ragdollController.ActivateRagdoll(false);
        Pose(IdleId);
    }

    public void PickUpRope() => Pose(PickUpId);
    public void PullRope() { FaceRope(); Pose(PullId); }
    public void RestoreToGround() { FaceRope(); Pose(PullId); }

    // the hands go to the side the rope runs on
    private void FaceRope()
    {
        if (anim is null || ropeTR is null) return;
        anim.SetBool(RopeOnLeftId, transform.InverseTransformPoint(ropeTR.position).X < 0f);
    }

    /// <summary>Hangs the hands from the rope points.</summary>
    public void HangToRope()
    {
        if (hangLeftHandTarget is null || hangRightHandTarget is null) return;
        hangLeftHandTarget.connectedBody = leftHandRigidbody;
        hangRightHandTarget.connectedBody = rightHandRigidbody;
    }

    /// <summary>The winners' falling-down animation when the rope is cut.</summary>
    public void SetWin() => Pose(FallDownId);

    /// <summary>Goes limp; one still in the air drops until it lands on the ground below.</summary>
    public void SetLose()
    {
        if (_landed) return; // already lying where it fell
        if (ragdollController.IsAlive()) ragdollController.ActivateRagdoll(true);
        isGroundChecking = true;
    }

    /// <summary>Whether it has lost its footing (falling, limp or lying where it fell).</summary>
    public bool HasFallen => _landed || isGroundChecking || ragdollController is { isRagDoll: true };

    /// <summary>Stops passing on the ground below (the ending moves the figures itself).</summary>
    public void StopGroundWatch() => _watching = false;

    /// <summary>Back on its feet with its side at a world pose, holding the rope again.</summary>
    public void StandAgain(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        isGroundChecking = false;
        _landed = false;
        if (ragdollController.IsAlive()) ragdollController.ActivateRagdoll(false);
        if (_rigid is not null) { _rigid.velocity = default; _rigid.angularVelocity = default; _rigid.isKinematic = true; }
        if (_side is not null && transform.parent != _side) transform.SetParent(_side, true);
        transform.SetPositionAndRotation(position, rotation);
        _lastRaw = true;
        _lastChangeFrame = Time.frameCount;
        _watching = true;
        isOnGround.Value = true;
        PullRope();
    }

    public void SetAnimatorSpeed(float speed) { if (anim.IsAlive()) anim.SetFloat(SpeedId, speed); }
}
