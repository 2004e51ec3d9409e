namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. The tweens put in it belong to it: it starts,
/// steps and kills them. Build it in the frame it is made; once it has started it cannot change.
/// Loops repeat the whole timeline. A callback fires exactly once each time a pass goes over it,
/// even when one long frame goes over several.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private float _lastStart;
    private float _tl;              // timeline position last shown
    private bool _passFresh = true; // nothing shown yet in the current pass

    internal Sequence() : base(0f, Ease.Linear) { }

    /// <summary>Number of tweens and callbacks on the timeline.</summary>
    public int Count => _items.Count;

    /// <summary>Puts <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (CanAdd(tween, "Append")) Place(_duration, tween, false);
        return this;
    }

    /// <summary>Puts <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween, "Prepend")) return this;
        ShiftAll(tween._delay + tween.FullDuration);
        Place(0f, tween, true);
        return this;
    }

    /// <summary>Puts <paramref name="tween"/> at the same start time as the tween added last.</summary>
    public Sequence Join(Tween tween)
    {
        if (CanAdd(tween, "Join")) Place(_lastStart, tween, false);
        return this;
    }

    /// <summary>Puts <paramref name="tween"/> at <paramref name="atPosition"/> seconds from the start.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (CanAdd(tween, "Insert")) Place(MathF.Max(0f, atPosition), tween, false);
        return this;
    }

    /// <summary>Adds an empty wait at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanEdit("AppendInterval") && seconds > 0f) _duration += seconds;
        return this;
    }

    /// <summary>Adds an empty wait at the start, moving everything else later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (CanEdit("PrependInterval") && seconds > 0f) ShiftAll(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(_duration, callback, false, "AppendCallback");

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback) => AddCallback(MathF.Max(0f, atPosition), callback, false, "InsertCallback");

    /// <summary>Calls <paramref name="callback"/> at the very start, before anything already there.</summary>
    public Sequence PrependCallback(Action callback) => AddCallback(0f, callback, true, "PrependCallback");

    // ---- building ----

    private Sequence AddCallback(float at, Action callback, bool first, string what)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanEdit(what)) return this;
        Insert(new Item { At = at, Callback = callback }, first);
        if (at > _duration) _duration = at;
        return this;
    }

    private bool CanEdit(string what)
    {
        if (_active && !_started) return true;
        Debug.LogError($"[Sequence.{what}] a sequence cannot change once it has started or been killed");
        return false;
    }

    private bool CanAdd(Tween tween, string what)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanEdit(what)) return false;
        string? why = null;
        if (!tween._active) why = "it has been killed";
        else if (tween._parent is not null) why = "it already belongs to a sequence";
        else if (tween._started) why = "it has already started";
        else
            for (Tween? p = this; p is not null; p = p._parent)
                if (ReferenceEquals(p, tween)) { why = "a sequence cannot contain itself"; break; }
        if (why is null) return true;
        Debug.LogError($"[Sequence.{what}] the tween was not added: {why}");
        return false;
    }

    private void Place(float at, Tween tween, bool first)
    {
        if (tween._loops < 0)
        {
            Debug.LogError("[Sequence] an endless tween inside a sequence plays once");
            tween._loops = 1;
        }
        tween._parent = this;
        tween._playing = false;
        Insert(new Item { At = at, Tween = tween }, first);
        _lastStart = at;
        float end = at + tween._delay + tween.FullDuration;
        if (end > _duration) _duration = end;
    }

    // keeps the items ordered by start time; equal times keep the order they were added in
    private void Insert(Item item, bool first)
    {
        int i = 0;
        if (first) while (i < _items.Count && _items[i].At < item.At) i++;
        else while (i < _items.Count && _items[i].At <= item.At) i++;
        _items.Insert(i, item);
    }

    private void ShiftAll(float by)
    {
        if (by <= 0f) return;
        for (int i = 0; i < _items.Count; i++) { var it = _items[i]; it.At += by; _items[i] = it; }
        _lastStart += by;
        _duration += by;
    }

    // ---- playing ----

    private protected override void OnStartup() { _tl = 0f; _passFresh = true; }

    internal override void RenderPass(int loop, float pos, bool fire)
    {
        bool back = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        float tl = back ? _duration - pos : pos;
        if (_duration > 0f && (_curve is not null || _ease != Ease.Linear))
            tl = _duration * Mathf.Clamp01(EaseAt(tl / _duration));
        int childOffset = _offset * NetRuns + (_loopType == LoopType.Incremental ? loop : 0);
        float from = _tl;
        bool fresh = _passFresh;
        _passFresh = false;
        _tl = tl;
        if (tl > from || (tl == from && !back)) Forward(from, tl, fresh, childOffset, fire);
        else Backward(from, tl, fresh, childOffset, fire);
    }

    private void Forward(float from, float to, bool fresh, int offset, bool fire)
    {
        var items = _items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.At > to) break;
            if (it.Tween is { } child)
            {
                if (child._target is EngineObject eo && eo.IsDestroyed) continue;
                child.MoveLocal(to - it.At, offset, fire);
            }
            else if (fire && (it.At > from || (fresh && it.At >= from)))
                Fire(it.Callback);
            if (!_active) return;
        }
    }

    private void Backward(float from, float to, bool fresh, int offset, bool fire)
    {
        var items = _items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Tween is { } child)
            {
                if (!child._started && child._local <= 0f) continue;
                if (child._target is EngineObject eo && eo.IsDestroyed) continue;
                child.MoveLocal(to - it.At, offset, fire);
            }
            else if (fire && it.At >= to && (it.At < from || (fresh && it.At <= from)))
                Fire(it.Callback);
            if (!_active) return;
        }
    }

    internal override void BeginPass(int loop)
    {
        if (_loopType == LoopType.Restart) RewindChildren();
        else if (_loopType == LoopType.Incremental)
            for (int i = 0; i < _items.Count; i++) _items[i].Tween?.SoftReset();
        _tl = _loopType == LoopType.Yoyo && (loop & 1) == 1 ? _duration : 0f;
        _passFresh = true;
    }

    // later items first, so where two tweens share a value the earliest one's start shows
    private void RewindChildren()
    {
        for (int i = _items.Count - 1; i >= 0; i--) _items[i].Tween?.RewindState();
    }

    internal override void RewindState()
    {
        RewindChildren();
        _loop = 0; _pos = 0f; _complete = false; _local = -1f;
        _tl = 0f; _passFresh = true;
    }

    internal override void SoftReset()
    {
        base.SoftReset();
        _tl = 0f; _passFresh = true;
        for (int i = 0; i < _items.Count; i++) _items[i].Tween?.SoftReset();
    }

    internal override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++) _items[i].Tween?.KillInternal();
    }
}
