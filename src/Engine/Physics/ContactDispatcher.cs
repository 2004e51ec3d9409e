namespace Engine;

internal enum ContactKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

/// <summary>
/// Holds a step's trigger and contact notices and delivers them, in the order found, to the
/// behaviours of each collider's object and of the object of the body it moves with.
/// </summary>
internal sealed class ContactDispatcher
{
    private readonly List<ContactEvent> _events = new();

    /// <summary>Notices are being delivered: the world must not step from inside a callback.</summary>
    public bool Dispatching { get; private set; }

    public void Add(ContactKind kind, Collider self, Collider other, Collision? data) => _events.Add(new ContactEvent(kind, self, other, data));

    public void Dispatch()
    {
        // callbacks may change the world; the changes take effect at the next step
        Dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++) Deliver(_events[i]);
        }
        finally { Dispatching = false; _events.Clear(); }
    }

    private static void Deliver(in ContactEvent e)
    {
        var self = e.Self;
        if (self.IsDestroyed) return;
        var go = self.gameObject;
        SendTo(go, e);
        var rb = self.Proxy?.Owner;
        if (rb is not null && !rb.IsDestroyed && !ReferenceEquals(rb.gameObject, go)) SendTo(rb.gameObject, e);
    }

    private static void SendTo(GameObject go, in ContactEvent e)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            try
            {
                switch (e.Kind)
                {
                    case ContactKind.TriggerEnter: b.OnTriggerEnter(e.Other); break;
                    case ContactKind.TriggerStay: b.OnTriggerStay(e.Other); break;
                    case ContactKind.TriggerExit: b.OnTriggerExit(e.Other); break;
                    case ContactKind.CollisionEnter: b.OnCollisionEnter(e.Data!); break;
                    case ContactKind.CollisionStay: b.OnCollisionStay(e.Data!); break;
                    default: b.OnCollisionExit(e.Data!); break;
                }
            }
            catch (Exception ex) { Debug.LogException(ex, b); }
        }
    }

    private readonly struct ContactEvent
    {
        public readonly ContactKind Kind;
        public readonly Collider Self, Other;
        public readonly Collision? Data;
        public ContactEvent(ContactKind kind, Collider self, Collider other, Collision? data) { Kind = kind; Self = self; Other = other; Data = data; }
    }
}
