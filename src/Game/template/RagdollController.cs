using Engine;

namespace Orvane.Game.Common.Scripts;

/// <summary>Hands a character model to physics (limp, falling) or gives it back to its animation.</summary>
public sealed class RagdollController : Behaviour
{
    /// <summary>The body's main collider: a trigger while limp, solid otherwise.</summary>
    public Collider? baseCollider;
    public bool activateRagdollWhenAwake;
    /// <summary>Turned off while limp; the object's own animator when not set.</summary>
    public Animator? anim;

    [NonSerializedState] public List<Rigidbody>? rigidbodies;
    [NonSerializedState] public Rigidbody? mainRigidBody;
    [NonSerializedState] public bool isRagDoll;

    protected override void Awake()
    {
        CollectBodies();
        if (anim is null) anim = GetComponent<Animator>();
        ActivateRagdoll(activateRagdollWhenAwake);
    }

    private void CollectBodies()
    {
        if (rigidbodies is not null) return;
        // own body first: the object's components come before its children's
        rigidbodies = new List<Rigidbody>(GetComponentsInChildren<Rigidbody>(true));
        mainRigidBody = GetComponent<Rigidbody>();
    }

    /// <summary>On: every body simulated and colliding, animation off, base collider a trigger. Off: the reverse.</summary>
    public void ActivateRagdoll(bool turnOn)
    {
        isRagDoll = turnOn;
        CollectBodies();
        foreach (var rb in rigidbodies!)
        {
            if (!rb) continue;
            rb.isKinematic = !turnOn;
            rb.detectCollisions = turnOn;
        }
        if (anim.IsAlive()) anim.enabled = !turnOn;
        if (baseCollider.IsAlive()) baseCollider.isTrigger = turnOn;
    }
}
