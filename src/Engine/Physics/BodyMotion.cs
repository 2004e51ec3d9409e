/*
 * Carries poses and velocities between transforms and their Jitter bodies. PreStep must run before
 * the simulation step and PostStep after it, over the same body list. The last poses kept in each
 * BodyProxy link the two: a transform that differs from them was moved by code and is teleported,
 * and a body that differs was moved by the simulation and is written back. Kinematic moves span
 * both calls, with a velocity going in and the exact target being set afterwards.
 */
using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Moves the simulated bodies around a step: before it, poses set by code, kinematic moves,
/// gravity, forces and drag go in; after it, dynamic bodies write their pose to their transforms.
/// </summary>
internal sealed class BodyMotion
{
    private readonly List<BodyProxy> _bodies;
    private float _lastDt;

    public BodyMotion(List<BodyProxy> bodies) { _bodies = bodies; }

    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Places a body in one move: each pose setter alone refits every shape in the collision tree.</summary>
    public static void SetPose(JBody body, Vector3 position, Quaternion rotation)
    {
        // Orientation goes straight into the data first, so that the refit done by the Position
        // setter sees both new values.
        body.Data.Orientation = rotation.ToJitter();
        body.Position = position.ToJitter();
    }

    /// <summary>Moves the body to its transform now.</summary>
    public static void Teleport(BodyProxy b)
    {
        var rb = b.Rigidbody;
        var body = b.Body;
        var t = rb.transform;
        var rot = t.rotation;
        var pos = t.position;
        // The body sits at the centre of mass, the transform at the object's origin. With Com (0,
        // 1, 0) and a quarter turn about z, the body lies at pos + (-1, 0, 0).
        var bodyPos = pos + Vector3.Transform(rb.Com, rot);
        if (rb.isKinematic && body.Shapes.Count == 0)
        {
            // nothing of it is in the collision tree and a kinematic body has no inertia to turn:
            // only the pose its joints read
            ref var d = ref body.Data;
            d.Position = bodyPos.ToJitter();
            d.Orientation = rot.ToJitter();
        }
        else SetPose(body, bodyPos, rot);
        // Both poses are recorded, or the next PreStep would take this move for a new one and
        // teleport again.
        b.LastPos = pos; b.LastRot = rot;
        b.LastBodyPos = bodyPos; b.LastBodyRot = rot;
        body.SetActivationState(true);
    }

    /// <summary>
    /// Both arguments must be above zero, as they are divided by. Parents come before children in
    /// the list, so a child reads its transform after its parent's move.
    /// </summary>
    public void PreStep(float dt, int substeps)
    {
        bool dtChanged = dt != _lastDt;
        _lastDt = dt;
        foreach (var b in _bodies)
        {
            var rb = b.Rigidbody;
            var body = b.Body;
            var t = rb.transform;
            var tpos = t.position;
            var trot = t.rotation;
            if (rb.isKinematic)
            {
                if (rb.HasMovePos || rb.HasMoveRot)
                {
                    var pos = rb.HasMovePos ? rb.MovePos : tpos;
                    var rot = rb.HasMoveRot ? rb.MoveRot : trot;
                    var target = pos + Vector3.Transform(rb.Com, rot);
                    // The velocity that covers the whole way in one step: 0.5 units at dt 0.02
                    // gives 25. Contacts thus feel a moving body, unlike with a teleport.
                    body.Velocity = ((target - body.Position.ToNumerics()) / dt).ToJitter();
                    body.AngularVelocity = AngularVelocity(body.Orientation.ToNumerics(), rot, dt).ToJitter();
                    // The half that wasn't asked for is filled in from the transform, because
                    // PostStep applies both.
                    rb.MovePos = pos; rb.MoveRot = rot;
                    b.KinematicMoving = true;
                    body.SetActivationState(true);
                }
                else
                {
                    if (tpos != b.LastPos || trot != b.LastRot) Teleport(b);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                }
            }
            else
            {
                if (tpos != b.LastPos || trot != b.LastRot) Teleport(b);
                if (rb.HasMovePos || rb.HasMoveRot)
                {
                    if (rb.HasMovePos) t.position = rb.MovePos;
                    if (rb.HasMoveRot) t.rotation = rb.MoveRot;
                    Teleport(b);
                }
                // gravity goes in with every substep, as a resting contact expects; a change per
                // step would make stacks bounce and never sleep
                body.Data.DeltaVelocity = rb.useGravity && body.IsActive ? Free(Gravity * (dt / substeps), rb.constraints).ToJitter() : JVector.Zero;
                if (rb.AccelAcc != Vector3.Zero || rb.ImpulseAcc != Vector3.Zero)
                {
                    // Accelerations are scaled by dt; ImpulseAcc is added whole, as a change of
                    // velocity.
                    body.Velocity = (body.Velocity.ToNumerics() + rb.AccelAcc * dt + rb.ImpulseAcc).ToJitter();
                    body.SetActivationState(true);
                }
                if (rb.TorqueAcc != Vector3.Zero || rb.AngImpulseAcc != Vector3.Zero || rb.AngVelAcc != Vector3.Zero)
                {
                    var dw = ApplyInverseInertia(body, rb.TorqueAcc * dt + rb.AngImpulseAcc) + rb.AngVelAcc;
                    body.AngularVelocity = (body.AngularVelocity.ToNumerics() + dw).ToJitter();
                    body.SetActivationState(true);
                }
                if (dtChanged || b.DampingDt != dt)
                {
                    b.DampingDt = dt;
                    float lin = rb.drag * dt, ang = rb.angularDrag * dt;
                    // Drag 50 at dt 0.02 gives 1 / (1 + 1) = 0.5; the fraction stays below 1
                    // however large the drag.
                    body.Damping = (lin / (1f + lin), ang / (1f + ang));
                }
            }
            // Cleared for kinematic bodies too, so forces on them are dropped, not saved up until
            // they turn dynamic.
            rb.AccelAcc = rb.ImpulseAcc = rb.TorqueAcc = rb.AngImpulseAcc = rb.AngVelAcc = Vector3.Zero;
            b.PreStepVelocity = body.Velocity.ToNumerics();
            if (rb.isKinematic && !b.KinematicMoving) b.PreStepVelocity = Vector3.Zero;
        }
    }

    /// <summary>The part of a velocity change along the axes the body may move on.</summary>
    private static Vector3 Free(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>
    /// Takes a world-space impulse: it is turned into the body's frame, where the inverse inertia
    /// holds, scaled there and turned back.
    /// </summary>
    private static Vector3 ApplyInverseInertia(JBody body, Vector3 angularImpulse)
    {
        var q = body.Orientation;
        var w = angularImpulse.ToJitter();
        var local = JVector.ConjugatedTransform(w, q);
        var inv = body.InverseInertia;
        var scaled = JVector.Transform(local, inv);
        return JVector.Transform(scaled, q).ToNumerics();
    }

    /// <summary>
    /// The steady world-space spin that turns one orientation into the other within dt. A quarter
    /// turn in 0.02 has W = 0.707, so angle 1.571 and speed 78.5 radians per second.
    /// </summary>
    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way,
        // 90 degrees back instead of 270 forward.
        if (dq.W < 0f) dq = -dq;
        float s = MathF.Sqrt(1f - MathF.Min(1f, dq.W * dq.W));
        // s is the length of the axis part; with hardly any turn there is no axis to divide out.
        if (s < 1e-6f) return Vector3.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        return new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
    }

    public void PostStep()
    {
        foreach (var b in _bodies)
        {
            var rb = b.Rigidbody;
            var body = b.Body;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (!b.KinematicMoving) continue;
                b.KinematicMoving = false;
                rb.HasMovePos = rb.HasMoveRot = false;
                // The transform gets the exact target and the body is snapped to it, so
                // integration error can't build up; zero velocity then stops it there.
                t.SetPositionAndRotation(rb.MovePos, rb.MoveRot);
                Teleport(b);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            rb.HasMovePos = rb.HasMoveRot = false;
            var p = body.Position.ToNumerics();
            var q = Quaternion.Normalize(body.Orientation.ToNumerics());
            // An unmoved body leaves its transform alone. If a parent's write carried that
            // transform along, the next PreStep sees the difference and teleports the body after
            // it.
            if (p == b.LastBodyPos && q == b.LastBodyRot) continue;
            t.SetPositionAndRotation(p - Vector3.Transform(rb.Com, q), q);
            // Read back rather than copied from p and q, so that rounding in the transform isn't
            // mistaken for a move by code.
            b.LastPos = t.position; b.LastRot = t.rotation;
            b.LastBodyPos = p; b.LastBodyRot = q;
        }
    }

    /// <summary>Wakes every body (gravity or pair rules changed).</summary>
    public void WakeAll()
    {
        // PreStep gives a sleeping body no gravity, so without this a changed Gravity would leave
        // it resting where it is.
        foreach (var b in _bodies) b.Body.SetActivationState(true);
    }
}
