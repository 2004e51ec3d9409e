using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>What the physics world keeps about one active rigid body besides its simulated body.</summary>
internal sealed class BodyProxy
{
    public readonly Rigidbody Rigidbody;
    public readonly JBody Body;
    /// <summary>Index in the world's body list, which runs parents before children.</summary>
    public int Slot = -1;
    public int Depth;
    /// <summary>The solid colliders that make up the body's shape.</summary>
    public readonly List<ColliderProxy> Solids = new();
    public bool ShapesDirty = true;
    /// <summary>The transform's pose as last written or read, to notice moves by code.</summary>
    public Vector3 LastPos, LastBodyPos;
    public Quaternion LastRot = Quaternion.Identity, LastBodyRot = Quaternion.Identity;
    public Vector3 PreStepVelocity;
    public bool KinematicMoving;
    /// <summary>The step the damping was worked out for; -1 after a drag change.</summary>
    public float DampingDt = -1f;

    public BodyProxy(Rigidbody rigidbody, JBody body) { Rigidbody = rigidbody; Body = body; }
}
