using System.Numerics;
using Engine;
using Engine.Tweening;
using Orvane.Game.Common.Scripts;
using Orvane.Template;
using Pellor_Template.CustomEvent;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// The player's figure: it jumps from panel to panel (a short shake, then an arc), falls when its
/// panel breaks, probes one physics step ahead for the ground, and turns to cheer at the finish.
/// Kinematic at all times except while falling.
/// </summary>
public sealed class GlassBridgePlayer : Behaviour
{
    public const string GROUND_LAYER = Orvane.Content.GameLayers.GROUND;
    /// <summary>The child ahead of the figure that the follow camera aims at.</summary>
    public const string CAMERA_AIM = "CameraAim";
    /// <summary>How the figure lies once it has hit the ground (the body gone limp).</summary>
    public static readonly Vector3 LyingEuler = new(-90f, 0f, 0f);

    private static readonly int JumpId = Animator.StringToHash("Jump");
    private static readonly int FallId = Animator.StringToHash("Fall");
    private static readonly int IdleId = Animator.StringToHash("Idle");
    private static readonly int WinId = Animator.StringToHash("Win");
    private static readonly int JumpTypeId = Animator.StringToHash("JumpType");

    /// <summary>Raised with the point where the falling figure hits the ground.</summary>
    public GameEventVec3? showBloodEffectEvent;
    public Rigidbody? rigid;
    public Animator? anim;

    [NonSerializedState] public Tween? jumpSeq;
    [NonSerializedState] public Tween? winSeq;
    [NonSerializedState] public RagdollController? ragdollController;
    [NonSerializedState] public RaycastHit hitInfo;
    [NonSerializedState] public bool isGroundChecking;
    [NonSerializedState] public Action? callBackWhenFallOnGround;
    [NonSerializedState] public int LAYERMASK_GROUND = -1;

    /// <summary>Raised when the figure lands at the end of a jump (sound and dust), with the landing point.</summary>
    [NonSerializedState] public Action<Vector3>? onLanded;

    protected override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>();
        anim ??= GetComponent<Animator>();
        if (rigid != null) rigid.isKinematic = true;
        ragdollController = GetComponent<RagdollController>();
        int layer = LayerMask.NameToLayer(GROUND_LAYER);
        LAYERMASK_GROUND = layer >= 0 ? 1 << layer : -1;
    }

    /// <summary>Stands at <paramref name="startPosition"/>, unturned, animation from its default state, kinematic.</summary>
    public void Init(Transform startPosition)
    {
        KillSeqs();
        isGroundChecking = false;
        // a respawned figure is a copy of the crashed one: it gets its body back
        if (ragdollController != null && ragdollController.isRagDoll) ragdollController.ActivateRagdoll(false);
        transform.SetPositionAndRotation(startPosition.position, Quaternion.Identity);
        if (anim != null) { anim.enabled = true; anim.Rebind(); }
        if (rigid != null) { rigid.isKinematic = true; rigid.velocity = Vector3.Zero; }
    }

    private void KillSeqs()
    {
        if (jumpSeq is { } j && j.IsActive()) j.Kill();
        if (winSeq is { } w && w.IsActive()) w.Kill();
        jumpSeq = winSeq = null;
    }

    /// <summary>The centre of the top face of <paramref name="block"/>.</summary>
    public static Vector3 LandingPoint(GlassBlock block)
    {
        var t = block.transform;
        float height = block.boxCollider != null ? block.boxCollider.size.Y : 1f;
        return t.position + Vec3.Up * (height * t.localScale.Y / 2f);
    }

    /// <summary>A shake on the spot, then an arc onto <paramref name="targetBlock"/>; the callback by the panel's flag once landed.</summary>
    public void JumpTo(GlassBlock targetBlock, Action? successCallback, Action? failCallback)
    {
        var landing = LandingPoint(targetBlock);
        if (anim.IsAlive()) anim.SetTrigger(JumpId);
        if (anim.IsAlive()) anim.SetInteger(JumpTypeId, Engine.Random.Range(0, 3));
        if (jumpSeq is { } old && old.IsActive()) old.Kill();
        var seq = Tween.Sequence();
        seq.Append(transform.TweenShakePosition(0.25f, 0.2f, 5, 90f, true, false));
        seq.Append(transform.TweenJump(landing, 1f, 1, 0.5f, false));
        seq.OnComplete(() =>
        {
            onLanded?.Invoke(landing);
            if (targetBlock.isSolidBlock)
            {
                if (anim.IsAlive()) anim.SetTrigger(IdleId);
                successCallback?.Invoke();
            }
            else failCallback?.Invoke();
        });
        jumpSeq = seq.Play();
    }

    /// <summary>Drops under gravity and looks for the ground; <paramref name="callBack"/> (may be null) once it is hit.</summary>
    public void ShowFallAnim(Action? callBack)
    {
        if (jumpSeq is { } j && j.IsActive()) j.Kill();
        if (anim.IsAlive()) anim.SetTrigger(FallId);
        if (rigid != null) rigid.isKinematic = false;
        isGroundChecking = true;
        callBackWhenFallOnGround = callBack;
    }

    protected override void FixedUpdate()
    {
        if (!isGroundChecking || rigid == null) return;
        // one physics step ahead of the motion, so the figure stops on the ground, not inside it
        float length = rigid.velocity.Length() * Time.fixedDeltaTime;
        if (!Physics.Raycast(transform.position, -Vec3.Up, out var hit, length, LAYERMASK_GROUND)) return;
        hitInfo = hit;
        Debug.Log($"Crash on the ground! {hit.point}");
        showBloodEffectEvent?.Raise(hit.point);
        isGroundChecking = false;
        if (ragdollController.IsAlive()) ragdollController.ActivateRagdoll(true);
        rigid.isKinematic = true;
        transform.SetPositionAndRotation(hit.point + Vec3.Up * 0.15f, Quat.Euler(LyingEuler.X, Engine.Random.Range(0f, 360f), 0f));
        if (callBackWhenFallOnGround is { } cb)
        {
            cb();
            GameHaptics.Play(HapticType.MediumImpact);
        }
    }

    /// <summary>Turns to face back down the bridge, then cheers and calls <paramref name="onTurnComplete"/>.</summary>
    public void ShowWinAnim(Action? onTurnComplete)
    {
        if (winSeq is { } old && old.IsActive()) old.Kill();
        var seq = Tween.Sequence();
        seq.Append(transform.TweenRotate(new Vector3(0f, 180f, 0f), 0.5f));
        seq.OnComplete(() =>
        {
            if (anim.IsAlive()) anim.SetTrigger(WinId);
            onTurnComplete?.Invoke();
        });
        winSeq = seq.Play();
    }
}
