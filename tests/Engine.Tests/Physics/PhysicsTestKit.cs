/*
 * Shared helpers for the physics tests: ContactLog turns notices into strings that tests can
 * count, and Make builds objects with a collider and, on request, a rigid body. Log entries have
 * the form kind, colon, name of the other object, so the names passed to Make are what tests
 * search for.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Records the trigger and contact notifications an object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public Collision? LastEnter;
    /// <summary>
    /// Copied while the enter notice is being delivered, because the engine reuses its notices and
    /// LastEnter may hold other data later.
    /// </summary>
    public Vector3 EnterNormal, EnterRelativeVelocity;
    public int EnterContacts;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.name);
    /// <summary>
    /// Repeats in a row are stored once, so a long stay does not flood the list. Stays from two
    /// objects that alternate are still all added.
    /// </summary>
    protected internal override void OnTriggerStay(Collider other) { if (Events.Count == 0 || Events[^1] != "TriggerStay:" + other.name) Events.Add("TriggerStay:" + other.name); }
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.name);

    protected internal override void OnCollisionEnter(Collision c)
    {
        Events.Add("CollisionEnter:" + c.gameObject.name);
        LastEnter = c;
        EnterContacts = c.contactCount;
        EnterNormal = c.contactCount > 0 ? c.GetContact(0).normal : default;
        EnterRelativeVelocity = c.relativeVelocity;
    }

    protected internal override void OnCollisionStay(Collision c) { if (Events.Count == 0 || Events[^1] != "CollisionStay:" + c.gameObject.name) Events.Add("CollisionStay:" + c.gameObject.name); }
    protected internal override void OnCollisionExit(Collision c) => Events.Add("CollisionExit:" + c.gameObject.name);

    /// <summary>
    /// Matches the whole entry, as in "CollisionEnter:Floor".
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}

internal static class Make
{
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool body = false, bool trigger = false, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>(c => { c.size = size; c.isTrigger = trigger; });
        // The kinematic flag has an effect only together with body; without a body the collider is
        // static.
        if (body) go.AddComponent<Rigidbody>(r => r.isKinematic = kinematic);
        return go;
    }

    public static GameObject Sphere(string name, Vector3 position, float radius, bool body = false, bool trigger = false, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>(c => { c.radius = radius; c.isTrigger = trigger; });
        if (body) go.AddComponent<Rigidbody>(r => r.isKinematic = kinematic);
        return go;
    }

    /// <summary>
    /// The top face lies at y = -0.5 + 0.5 = 0, so a resting shape's centre height equals its half
    /// height or radius.
    /// </summary>
    public static GameObject Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
}
