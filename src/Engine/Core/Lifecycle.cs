namespace Engine;

/// <summary>
/// Brings behaviours in line with their object's activity: Awake once, OnEnable/OnDisable on each
/// change, Start before the first update, and the per-frame update lists.
/// While suspended (a scene or template being built, an AddComponent with an initialiser) nothing is
/// called; on resume the touched objects are reconciled, so fields are in place before Awake.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _rt;
    private int _suspended;
    private readonly List<GameObject> _deferred = new();
    internal readonly UpdateList Updates = new(UpdatePhase.Update), FixedUpdates = new(UpdatePhase.FixedUpdate), LateUpdates = new(UpdatePhase.LateUpdate);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBatch = new();

    public Lifecycle(Runtime rt) { _rt = rt; }

    public bool IsSuspended => _suspended > 0;

    public void Suspend() => _suspended++;

    public void Defer(GameObject go) => _deferred.Add(go);

    public void Resume(GameObject? touched = null)
    {
        if (touched is not null) _deferred.Add(touched);
        if (--_suspended > 0) return;
        while (_deferred.Count > 0)
        {
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var go in batch) Refresh(go);
        }
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (_suspended > 0) { _deferred.Add(b.gameObject); return; }
        Sync(b, b.gameObject.activeInHierarchy);
    }

    public void Refresh(GameObject go, Component? added = null)
    {
        if (_suspended > 0) { _deferred.Add(go); return; }
        if (go.IsDestroyed || go.isTemplate) return;
        if (added is not null)
        {
            bool active = go.activeInHierarchy;
            if (added is Behaviour b) Sync(b, active);
            else added.OnActiveChanged(active && IsEnabled(added));
            return;
        }
        RefreshTree(go, go.activeInHierarchy);
    }

    private void RefreshTree(GameObject go, bool active)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Behaviour b) Sync(b, active && go.activeSelf);
            else c.OnActiveChanged(active && IsEnabled(c));
        }
        if (!active) _rt.Routines.StopAllOf(go);
        var ch = go.transform.ChildList;
        for (int i = 0; i < ch.Count; i++)
        {
            var cg = ch[i].gameObject;
            RefreshTree(cg, active && cg.activeSelf);
        }
    }

    private static bool IsEnabled(Component c) => c is not IToggleable t || t.enabled;

    private void Sync(Behaviour b, bool objectActive)
    {
        if (b.IsDestroyed) return;
        if (objectActive && !b.Awoken)
        {
            b.Awoken = true;
            Guard(b, b.CallAwake);
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        }
        bool want = objectActive && b.enabled;
        if (want && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            Register(b);
            Guard(b, b.CallOnEnable);
            if (!b.Started && !b.StartQueued) { b.StartQueued = true; _pendingStart.Add(b); }
        }
        else if (!want && b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Unregister(b);
            Guard(b, b.CallOnDisable);
        }
    }

    private void Register(Behaviour b)
    {
        if (b.Info.HasUpdate) b.UpdateSlot = Updates.Add(b);
        if (b.Info.HasFixedUpdate) b.FixedSlot = FixedUpdates.Add(b);
        if (b.Info.HasLateUpdate) b.LateSlot = LateUpdates.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        if (b.UpdateSlot >= 0) { Updates.Remove(b.UpdateSlot); b.UpdateSlot = -1; }
        if (b.FixedSlot >= 0) { FixedUpdates.Remove(b.FixedSlot); b.FixedSlot = -1; }
        if (b.LateSlot >= 0) { LateUpdates.Remove(b.LateSlot); b.LateSlot = -1; }
    }

    /// <summary>Runs Start for every behaviour enabled since the last call, in the order they were enabled.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBatch) b.StartQueued = false;
            foreach (var b in _startBatch)
            {
                if (b.Started || b.IsDestroyed || !b.EnabledCalled) continue;
                b.Started = true;
                Guard(b, b.CallStart);
            }
        }
        _startBatch.Clear();
    }

    internal bool HasPendingStart(Behaviour b) => b.StartQueued;

    /// <summary>Tears down a behaviour that is being destroyed: OnDisable if enabled, then OnDestroy if it ever woke.</summary>
    public void TearDown(Behaviour b)
    {
        if (b.EnabledCalled) { b.EnabledCalled = false; Unregister(b); Guard(b, b.CallOnDisable); }
        if (b.Awoken) Guard(b, b.CallOnDestroy);
        if (b.StartQueued) { b.StartQueued = false; _pendingStart.Remove(b); }
    }

    internal static void Guard(Behaviour b, Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    /// <summary>How many behaviours ahead a pass asks for memory.</summary>
    private const int PrefetchAhead = 10;
    /// <summary>How many behaviours apart the steps of asking for a behaviour's transform and what its move visits are.</summary>
    private const int PrefetchStep = 2;

    /// <summary>Calls each live behaviour of <paramref name="list"/> for the list's phase; additions during the pass wait for the next one.</summary>
    public void RunList(UpdateList list)
    {
        list.BeginPass();
        int n = list.Count;
        var items = list.Items;
        for (int i = 0; i < n; i++)
        {
            // behaviours lie all over the heap: ask for the next ones while this one runs, and, a
            // step at a time as each arrives, for what a behaviour most often moves: its own object
            // and the parts under it that a move visits
            if (i + PrefetchAhead < n) CacheHint.Prefetch(items[i + PrefetchAhead], 1);
            if (i + PrefetchStep * 4 < n) CacheHint.Prefetch(items[i + PrefetchStep * 4]?.KnownTransform, 2);
            if (i + PrefetchStep * 3 < n) items[i + PrefetchStep * 3]?.KnownTransform?.PrefetchVisit(0);
            if (i + PrefetchStep * 2 < n) items[i + PrefetchStep * 2]?.KnownTransform?.PrefetchVisit(1);
            if (i + PrefetchStep < n) items[i + PrefetchStep]?.KnownTransform?.PrefetchVisit(2);
            var b = items[i];
            if (b is null || !b.EnabledCalled || !b.Started) continue;
            try
            {
                switch (list.Phase)
                {
                    case UpdatePhase.Update: b.CallUpdate(); break;
                    case UpdatePhase.FixedUpdate: b.CallFixedUpdate(); break;
                    default: b.CallLateUpdate(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, b); }
        }
        list.EndPass();
    }
}

/// <summary>Components with an enabled switch that are not behaviours (colliders, renderers, audio sources).</summary>
public interface IToggleable { bool enabled { get; } }

/// <summary>Which per-frame method an update list calls.</summary>
internal enum UpdatePhase { Update, FixedUpdate, LateUpdate }

/// <summary>An ordered list with O(1) removal by slot; holes are compacted after each pass, slots fixed up.</summary>
internal sealed class UpdateList
{
    public Behaviour?[] Items = new Behaviour?[64];
    public int Count;
    public readonly UpdatePhase Phase;

    public UpdateList(UpdatePhase phase) { Phase = phase; }
    private int _holes;
    private int _passDepth;

    public int Add(Behaviour b)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = b;
        return Count++;
    }

    public void Remove(int slot) { Items[slot] = null; _holes++; if (_passDepth == 0) Compact(); }

    public void BeginPass() => _passDepth++;
    public void EndPass() { if (--_passDepth == 0 && _holes > 0) Compact(); }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var b = Items[r];
            if (b is null) continue;
            if (w != r)
            {
                Items[w] = b;
                if (Phase == UpdatePhase.Update) b.UpdateSlot = w;
                else if (Phase == UpdatePhase.FixedUpdate) b.FixedSlot = w;
                else b.LateSlot = w;
            }
            w++;
        }
        for (int i = w; i < Count; i++) Items[i] = null;
        Count = w;
        _holes = 0;
    }
}
