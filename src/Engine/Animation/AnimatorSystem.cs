/*
 * Keeps the registered animators in an array, where each one stores its own index in SystemSlot so
 * that Remove needs no search. Removal leaves a null hole; Compact closes it at once or, when a
 * pass is running, after that pass, so indices do not shift under the loop. An exception from one
 * animator is logged and the rest still step.
 */
namespace Engine;

/// <summary>Steps every enabled animator once per frame, before LateUpdate.</summary>
internal sealed class AnimatorSystem : EngineSystem
{
    private Animator?[] _items = new Animator?[32];
    private int _count, _holes;
    private bool _stepping;

    public int Count => _count - _holes;

    public void Add(Animator a)
    {
        if (a.SystemSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        a.SystemSlot = _count;
        _items[_count++] = a;
    }

    public void Remove(Animator a)
    {
        int s = a.SystemSlot;
        if (s < 0 || s >= _count || !ReferenceEquals(_items[s], a)) return;
        _items[s] = null;
        a.SystemSlot = -1;
        _holes++;
        if (!_stepping) Compact();
    }

    public override void PreLateUpdate()
    {
        _stepping = true;
        try
        {
            // animators enabled during the pass start next frame
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var a = _items[i];
                if (a is null || a.IsDestroyed) continue;
                try { a.StepFromSystem(); }
                catch (Exception e) { Debug.LogException(e, a); }
            }
        }
        finally { _stepping = false; }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        // Packs in place and keeps the order: [A, null, B] becomes [A, B], with B's slot going
        // from 2 to 1. The write index never passes the read index, so no unread entry is lost.
        for (int r = 0; r < _count; r++)
        {
            var a = _items[r];
            if (a is null) continue;
            a.SystemSlot = w;
            _items[w++] = a;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public override void Shutdown() { Array.Clear(_items); _count = _holes = 0; }
}
