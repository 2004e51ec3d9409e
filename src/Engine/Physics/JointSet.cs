using Jitter2;

namespace Engine;

/// <summary>
/// The active joints: each is built into the dynamics library's constraints between its two bodies
/// (again whenever it or its bodies change), measured after every step and broken when its force
/// or torque goes past its limit.
/// </summary>
internal sealed class JointSet
{
    private readonly World _world;
    private readonly CollisionFilter _filter;
    private readonly List<Joint> _joints = new();
    private readonly List<Joint> _broken = new();

    public JointSet(World world, CollisionFilter filter) { _world = world; _filter = filter; }

    public void Add(Joint j)
    {
        if (j.Slot >= 0) { j.Dirty = true; return; }
        j.Slot = _joints.Count;
        _joints.Add(j);
        j.Dirty = true;
    }

    public void Remove(Joint j)
    {
        if (j.Slot < 0) return;
        TearDown(j);
        int last = _joints.Count - 1;
        var moved = _joints[last];
        _joints[j.Slot] = moved;
        moved.Slot = j.Slot;
        _joints.RemoveAt(last);
        j.Slot = -1;
    }

    /// <summary>Sets up the joints that are new, changed or whose bodies changed; tears down those that cannot act.</summary>
    public void Build()
    {
        foreach (var j in _joints)
        {
            if (j.Broken) continue;
            var own = j.OwnBody;
            if (own is null || own.IsDestroyed || !ReferenceEquals(own.gameObject, j.gameObject)) own = j.OwnBody = j.gameObject.GetComponent<Rigidbody>();
            var other = j.connectedBody;
            if (other is not null && (other.IsDestroyed || other.Body is null)) other = null;
            bool usable = own?.Body is not null && !ReferenceEquals(own, j.connectedBody) && (j.connectedBody is null || other is not null);
            if (!usable)
            {
                if (j.BuiltOwn is not null) TearDown(j);
                if (own is not null && ReferenceEquals(own, j.connectedBody) && j.Dirty) { j.Dirty = false; Debug.LogError($"[Joint] '{j.name}' cannot be connected to its own body"); }
                continue;
            }
            var bodyB = other?.Body ?? _world.NullBody;
            if (!j.Dirty && ReferenceEquals(j.BuiltA, own!.Body) && ReferenceEquals(j.BuiltB, bodyB)) continue;
            TearDown(j);
            j.Dirty = false;
            var worldAnchor = j.transform.TransformPoint(j.anchor);
            if (j.autoConfigureConnectedAnchor)
                j.SetAutoConnectedAnchor(other is not null ? other.transform.InverseTransformPoint(worldAnchor) : worldAnchor);
            var worldConnected = other is not null ? other.transform.TransformPoint(j.connectedAnchor) : j.connectedAnchor;
            j.WorldConnectedAnchor = worldConnected;
            try { j.Build(_world, own!.Body!, bodyB, worldAnchor, worldConnected); }
            catch (Exception e) { Debug.LogError($"[Joint] '{j.name}' could not be set up: {e.Message}"); TearDown(j); continue; }
            j.BuiltA = own!.Body; j.BuiltB = bodyB; j.BuiltOwn = own; j.BuiltOther = other;
            if (!j.enableCollision && other is not null) { _filter.AddJointPair(own, other); j.FiltersPair = true; }
            own.Body!.SetActivationState(true);
            other?.Body?.SetActivationState(true);
        }
    }

    /// <summary>Work of the built joints before the step (springs push here).</summary>
    public void PreStep(float dt)
    {
        foreach (var j in _joints) if (j.BuiltOwn is not null) j.PreStep(dt);
    }

    private void TearDown(Joint j)
    {
        foreach (var c in j.Constraints) if (c.IsValid) _world.Remove(c);
        j.Constraints.Clear();
        // by what was set up, not by the current setting: it may have changed since
        if (j.FiltersPair) { _filter.RemoveJointPair(j.BuiltOwn!, j.BuiltOther!); j.FiltersPair = false; }
        j.BuiltA = j.BuiltB = null;
        j.BuiltOwn = j.BuiltOther = null;
    }

    /// <summary>Records each joint's force and torque of the step and breaks those past their limits.</summary>
    public void CheckBreaks(float dt, int substeps)
    {
        float sub = dt / substeps;
        foreach (var j in _joints)
        {
            if (j.BuiltOwn is null) continue;
            j.Measure(sub, out var f, out var tq);
            j.currentForce = f; j.currentTorque = tq;
            float fm = f.Length(), tm = tq.Length();
            if (fm > j.breakForce || tm > j.breakTorque) _broken.Add(j);
        }
        foreach (var j in _broken)
        {
            float fm = j.currentForce.Length();
            TearDown(j);
            j.Broken = true;
            j.gameObject.SendMessage("OnJointBreak", fm);
            EngineObject.Destroy(j);
        }
        _broken.Clear();
    }
}
