using System.Collections;

namespace Engine;

/// <summary>Base of the things a timed routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction { public float Seconds = seconds; }

/// <summary>Waits this many seconds of real (unscaled) time; time scale 0 does not stop it.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction { public float Seconds = seconds; }

/// <summary>Resumes after the frame is drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { public static readonly WaitForEndOfFrame Instance = new(); }

/// <summary>Resumes after the next fixed (physics) step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>A wait that is polled once per frame until <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    /// <summary>
    /// Read once when the object is yielded, where false lets the routine go on without losing a
    /// frame, and then in each NextFrame pass.
    /// </summary>
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>Handle of a running timed routine. Yielding it waits for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Behaviour? Owner;
    internal string? MethodName;
    /// <summary>
    /// Stays the outermost iterator while Stack changes, because stopping by iterator compares
    /// against it.
    /// </summary>
    internal readonly IEnumerator Root;
    /// <summary>
    /// The innermost iterator is on top. Step advances the top one and pops it when it is done; an
    /// empty stack ends the routine.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    /// <summary>
    /// An absolute time on the clock that Wait selects: scaled for Seconds, unscaled for
    /// SecondsRealtime. A half-second wait yielded at 10 is stored as 10.5.
    /// </summary>
    internal double WaitUntilTime;
    internal CustomYieldInstruction? WaitCustom;
    internal Coroutine? WaitRoutine;
    internal int LastStepFrame = -1;

    internal Coroutine(IEnumerator root) { Root = root; }
    public bool IsRunning { get; internal set; }
}

internal enum WaitKind { NextFrame, Seconds, SecondsRealtime, EndOfFrame, FixedUpdate, Custom, Routine }

/// <summary>Steps every timed routine at the points of the frame its current wait asks for.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Coroutine> _all = new();
    private bool _dirty;
    // Whether a routine may wait for the end of the frame or for the fixed update: most never do,
    // and a pass of those phases over every routine of a crowd would find none.
    private bool _anyEndOfFrame, _anyFixedUpdate;

    public RoutineScheduler(Runtime rt) { _rt = rt; }

    /// <summary>
    /// Includes stopped routines until the next Run sweeps them out.
    /// </summary>
    public int Count => _all.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? methodName)
    {
        var co = new Coroutine(routine) { Owner = owner, MethodName = methodName };
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            return co;
        }
        co.Stack.Push(routine);
        co.IsRunning = true;
        owner.gameObject.RunningRoutines++;
        _all.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (!co.IsRunning) return;
        co.IsRunning = false;
        _dirty = true;
        co.Owner!.gameObject.RunningRoutines--;
    }

    /// <summary>
    /// Compares only the outermost iterator, so passing one that runs nested inside a routine stops
    /// nothing.
    /// </summary>
    public void Stop(Behaviour owner, IEnumerator e)
    {
        foreach (var co in _all) if (co.IsRunning && co.Owner == owner && ReferenceEquals(co.Root, e)) Stop(co);
    }

    public void Stop(Behaviour owner, string name)
    {
        foreach (var co in _all) if (co.IsRunning && ReferenceEquals(co.Owner, owner) && co.MethodName == name) Stop(co);
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _all) if (co.IsRunning && ReferenceEquals(co.Owner, owner)) Stop(co);
    }

    public void StopAllOf(GameObject go)
    {
        // a deactivated tree asks this of each of its objects: most run none, and the scan is over every routine
        if (go.RunningRoutines == 0) return;
        for (int i = 0; i < _all.Count; i++)
        {
            var co = _all[i];
            if (co.IsRunning && co.Owner is { } o && ReferenceEquals(o.gameObject, go)) Stop(co);
        }
    }

    /// <summary>Resumes routines whose wait of the given phase is over.</summary>
    public void Run(WaitKind phase)
    {
        if (phase == WaitKind.EndOfFrame) { if (!_anyEndOfFrame) { Sweep(); return; } _anyEndOfFrame = false; }
        else if (phase == WaitKind.FixedUpdate) { if (!_anyFixedUpdate) { Sweep(); return; } _anyFixedUpdate = false; }
        int frame = _rt.Clock.FrameCount;
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _all[i];
            if (!co.IsRunning || (phase == WaitKind.NextFrame && co.LastStepFrame == frame)) continue;
            if (!Ready(co, phase)) continue;
            Step(co);
        }
        Sweep();
    }

    /// <summary>Drops the routines that stopped.</summary>
    private void Sweep()
    {
        if (_dirty) { _all.RemoveAll(c => !c.IsRunning); _dirty = false; }
    }

    /// <summary>
    /// Timed, custom and routine waits are all checked in the NextFrame phase; EndOfFrame and
    /// FixedUpdate waits answer to their own phase. The phase is compared first, so a custom
    /// condition is not polled during the others.
    /// </summary>
    private bool Ready(Coroutine co, WaitKind phase)
    {
        switch (co.Wait)
        {
            case WaitKind.NextFrame: return phase == WaitKind.NextFrame;
            case WaitKind.Seconds: return phase == WaitKind.NextFrame && _rt.Clock.Time >= co.WaitUntilTime;
            case WaitKind.SecondsRealtime: return phase == WaitKind.NextFrame && _rt.Clock.UnscaledTime >= co.WaitUntilTime;
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.FixedUpdate: return phase == WaitKind.FixedUpdate;
            case WaitKind.Custom: return phase == WaitKind.NextFrame && !SafeKeepWaiting(co);
            // Finishing, being stopped and throwing all clear IsRunning, so the waiting routine
            // resumes in each of these cases.
            case WaitKind.Routine: return phase == WaitKind.NextFrame && (co.WaitRoutine is null || !co.WaitRoutine.IsRunning);
            default: return false;
        }
    }

    private bool SafeKeepWaiting(Coroutine co)
    {
        // Answering true after an exception makes Ready refuse the routine that Stop has just
        // ended, so Run does not step it.
        try { return co.WaitCustom!.keepWaiting; }
        catch (Exception e) { Debug.LogException(e, co.Owner); Stop(co); return true; }
    }

    private void Step(Coroutine co)
    {
        co.LastStepFrame = _rt.Clock.FrameCount;
        while (co.IsRunning)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Debug.LogException(e, co.Owner); Stop(co); return; }
            if (!co.IsRunning) return;
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Stop(co); return; }
                continue; // the enclosing routine resumes at once, as a nested call returns
            }
            var y = top.Current;
            switch (y)
            {
                case null: co.Wait = WaitKind.NextFrame; return;
                case WaitForSeconds w: co.Wait = WaitKind.Seconds; co.WaitUntilTime = _rt.Clock.Time + w.Seconds; return;
                case WaitForSecondsRealtime w: co.Wait = WaitKind.SecondsRealtime; co.WaitUntilTime = _rt.Clock.UnscaledTime + w.Seconds; return;
                case WaitForEndOfFrame: co.Wait = WaitKind.EndOfFrame; _anyEndOfFrame = true; return;
                case WaitForFixedUpdate: co.Wait = WaitKind.FixedUpdate; _anyFixedUpdate = true; return;
                case CustomYieldInstruction c:
                    if (!c.keepWaiting) continue;
                    co.Wait = WaitKind.Custom; co.WaitCustom = c; return;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    co.Wait = WaitKind.Routine; co.WaitRoutine = other; return;
                case IEnumerator nested: co.Stack.Push(nested); continue;
                default: co.Wait = WaitKind.NextFrame; return; // any other value waits one frame
            }
        }
    }
}

/// <summary>Delayed calls of a behaviour's methods by name, on game time.</summary>
internal sealed class Invoker
{
    private readonly Runtime _rt;
    private readonly List<Entry> _entries = new();
    private bool _dirty;

    private sealed class Entry
    {
        public required Behaviour Owner;
        public string Name = "";
        public required System.Reflection.MethodInfo Method;
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means a single call.
        /// </summary>
        public float Repeat;
        public bool Dead;
    }

    public Invoker(Runtime rt) { _rt = rt; }

    /// <summary>
    /// Resolves the name now, so an unknown one is logged here and leaves no entry. A negative
    /// delay counts as zero, and even then the call waits for a Run pass.
    /// </summary>
    public void Add(Behaviour owner, string name, float delay, float repeat)
    {
        var m = owner.Info.FindMethod(name, 0);
        if (m is null) { Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called."); return; }
        _entries.Add(new Entry { Owner = owner, Name = name, Method = m, Due = _rt.Clock.Time + Math.Max(0f, delay), Repeat = repeat });
    }

    /// <summary>
    /// A null name matches every call of the owner.
    /// </summary>
    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) { e.Dead = true; _dirty = true; }
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        double now = _rt.Clock.Time;
        // Calls added by an invoked method wait for the next pass, even with no delay.
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Dead) continue;
            if (e.Owner.IsDestroyed) { e.Dead = true; _dirty = true; continue; }
            if (now < e.Due) continue;
            // Settled before the call, so the method can cancel its own repeat or add itself anew.
            // Adding to Due instead of to the current time keeps the rhythm: an entry due at 2.0
            // with repeat 0.5 that runs at 2.1 is next due at 2.5. After a long gap, missed calls
            // are made up one per pass.
            if (e.Repeat > 0f) e.Due += e.Repeat; else { e.Dead = true; _dirty = true; }
            // Reflection wraps whatever the method threw, so the inner exception is the one
            // logged. A repeating entry stays scheduled after a failure.
            try { e.Method.Invoke(e.Owner, null); }
            catch (System.Reflection.TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex, e.Owner); }
        }
        if (_dirty) { _entries.RemoveAll(x => x.Dead); _dirty = false; }
    }
}
