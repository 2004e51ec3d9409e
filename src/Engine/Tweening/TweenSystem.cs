/*
 * Keeps the top-level tweens in two lists: new ones wait in `_added`, and `PostUpdate` moves them
 * to `_tweens` before stepping that list in order. A tween counts here only while it is active and
 * has no parent; the others are skipped, then dropped by `Merge` or `Compact`. Kills and queries
 * from other code look through both lists, so a tween added this frame is found before its first
 * step.
 */
namespace Engine.Tweening;

/// <summary>
/// Steps the run's tweens once per frame, after routines and delayed calls and before late update.
/// Tweens made during a frame before this phase play in it; those made later play from the next frame.
/// </summary>
internal sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new(256);
    private readonly List<Tween> _added = new(64);

    public void Add(Tween tween) => _added.Add(tween);

    public override void PostUpdate()
    {
        Merge();
        var clock = Runtime.Current.Clock;
        float dt = clock.DeltaTime, udt = clock.UnscaledDeltaTime;
        var list = _tweens;
        bool dead = false;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // A tween with a parent is not advanced from this list, even if it gained the parent
            // after being merged.
            if (!t._active || t._parent is not null) { dead = true; continue; }
            if (t._target is EngineObject eo && eo.IsDestroyed)
            {
                // the object went away: stop quietly
                t.KillInternal();
                dead = true;
                continue;
            }
            // Paused and completed tweens that are still active keep their place, so they don't
            // set `dead`.
            if (!t._playing || t._complete) continue;
            try { t.Advance(t._unscaled ? udt : dt); }
            catch (Exception e)
            {
                Debug.LogError($"[Tween] stopped after an error in its getter or setter: {e.GetType().Name}: {e.Message}");
                t.KillInternal();
            }
            // Catches a tween that ended in its own step or was killed after an error.
            if (!t._active) dead = true;
        }
        // Removal waits until the loop is over, so no index shifts while tweens are being stepped.
        if (dead) Compact(list);
    }

    private void Merge()
    {
        if (_added.Count == 0) return;
        for (int i = 0; i < _added.Count; i++)
        {
            var t = _added[i];
            if (t._active && t._parent is null) _tweens.Add(t);
        }
        _added.Clear();
    }

    private static void Compact(List<Tween> list)
    {
        // `w` never passes `i`, so survivors slide down in order: with [A, dead, C], C moves to
        // slot 1, `w` ends at 2 and one entry is cut.
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t._active && t._parent is null) list[w++] = t;
        }
        list.RemoveRange(w, list.Count - w);
    }

    public int KillWhere(object? key, bool byId, bool complete)
    {
        int n = KillIn(_tweens, key, byId, complete);
        n += KillIn(_added, key, byId, complete);
        return n;
    }

    private static int KillIn(List<Tween> list, object? key, bool byId, bool complete)
    {
        int n = 0;
        // by index: completing a tween may run callbacks that add tweens to the list
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t._active || t._parent is not null) continue;
            // A null key matches every tween; ids compare by value, targets by reference.
            if (key is not null && !(byId ? Equals(t._id, key) : ReferenceEquals(t._target, key))) continue;
            // The entry stays in the list, which keeps the indices steady; a later merge or
            // compaction drops it.
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public bool AnyWithTarget(object target, bool playing)
        => Any(_tweens, target, playing) || Any(_added, target, playing);

    private static bool Any(List<Tween> list, object target, bool playing)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t._active && t._parent is null && ReferenceEquals(t._target, target) && (!playing || t.IsPlaying())) return true;
        }
        return false;
    }

    public int CountPlaying()
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++) if (_tweens[i]._parent is null && _tweens[i].IsPlaying()) n++;
        for (int i = 0; i < _added.Count; i++) if (_added[i]._parent is null && _added[i].IsPlaying()) n++;
        return n;
    }

    public override void Shutdown()
    {
        _tweens.Clear();
        _added.Clear();
    }
}
