using System.Numerics;

namespace Engine;

/// <summary>The phases of a frame at which engine systems (physics, tweens, animation, cameras, UI) do their work.</summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;
    /// <summary>After input is read, before any fixed step or update (UI pointer events).</summary>
    public virtual void EarlyUpdate() { }
    /// <summary>Each fixed step, after the behaviours' FixedUpdate (physics simulation and contacts).</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After Update, routines and delayed calls (tweens).</summary>
    public virtual void PostUpdate() { }
    /// <summary>Before LateUpdate (animators).</summary>
    public virtual void PreLateUpdate() { }
    /// <summary>After LateUpdate (camera brains, audio, UI layout).</summary>
    public virtual void PostLateUpdate() { }
    /// <summary>After the frame is drawn.</summary>
    public virtual void EndOfFrame() { }
    /// <summary>When the runtime is torn down.</summary>
    public virtual void Shutdown() { }
}

/// <summary>
/// One engine run: scenes, clock, routines, systems and services. All engine statics read
/// <see cref="Current"/>; <see cref="Reset"/> gives a fresh run, as a new process would.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;

    /// <summary>The run in progress. There is none until <see cref="Reset"/> (or a host) starts one.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException(
        "No engine run exists yet: start one with Runtime.Reset(options) (or a HeadlessHost) before using the engine.");

    /// <summary>Whether a run exists (<see cref="Current"/> would not throw).</summary>
    public static bool HasCurrent => _current is not null;

    internal readonly Clock Clock = new();
    internal readonly Lifecycle Lifecycle;
    internal readonly SceneSystem Scenes;
    internal readonly RoutineScheduler Routines;
    internal readonly Invoker Invoker;
    public readonly InputState Input = new();
    public readonly RuntimeOptions Options;
    public readonly MainThreadContext SyncContext = new();
    /// <summary>
    /// Where services run work off the main thread: the thread pool, or with
    /// <see cref="RuntimeOptions.InlineBackgroundWork"/> the frame loop itself (<see cref="FrameStepScheduler"/>).
    /// </summary>
    public TaskScheduler Background => _frameScheduler ?? TaskScheduler.Default;
    private readonly FrameStepScheduler? _frameScheduler;
    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject obj, double due)> _timedDestroys = new();
    private bool _quitRequested;

    private HeldFrame _hold;

    /// <summary>What the frame just stepped did if it was held behind a scene switch; <see cref="HeldFrame.None"/> for a normal frame.</summary>
    public HeldFrame Held { get; private set; }

    /// <summary>
    /// Whether the frame just stepped was held behind a scene switch: no update ran, no game time
    /// passed, and what it drew is not to be shown.
    /// </summary>
    public bool FrameHeld => Held != HeldFrame.None;

    /// <summary>Set by the desktop backend: draws the frame between late update and end-of-frame routines.</summary>
    public Action? RenderHook { get; set; }

    /// <summary>The device backends of this run (audio output, screen capture); a headless run has none.</summary>
    public readonly RuntimeBackends Backends = new();

    private Runtime(RuntimeOptions options)
    {
        Options = options;
        if (options.InlineBackgroundWork) _frameScheduler = new FrameStepScheduler();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler(this);
        Invoker = new Invoker(this);
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        ReactiveSystem.Install(this); // R3's defaults follow this run's frames and clocks
        GetSystem<Engine.UI.ControlSystem>(); // the keys and the pad play every run, window or not
    }

    /// <summary>
    /// Ends the current run and starts a fresh one with these options, then runs every
    /// <see cref="StaticResetAttribute"/> method so that class-wide state starts as in a new process.
    /// </summary>
    public static Runtime Reset(RuntimeOptions? options = null)
    {
        _current?.Shutdown();
        _current = new Runtime(options ?? new RuntimeOptions());
        StaticResets.RunAll();
        return _current;
    }

    /// <summary>The class-wide resets that <see cref="Reset"/> runs, engine first.</summary>
    public static IReadOnlyList<System.Reflection.MethodInfo> StaticResetMethods() => StaticResets.All();

    public bool QuitRequested => _quitRequested;
    internal void RequestQuit() => _quitRequested = true;
    public int FrameCount => Clock.FrameCount;

    // ---- systems ----

    /// <summary>The run's instance of a system, created on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var n = new T();
        _systemsByType[typeof(T)] = n;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= n.Order) i++;
        _systems.Insert(i, n);
        return n;
    }

    public T? FindSystem<T>() where T : EngineSystem => _systemsByType.GetValueOrDefault(typeof(T)) as T;

    // ---- the frame ----

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(float realDeltaSeconds)
    {
        var prevCtx = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        try { StepInner(realDeltaSeconds); }
        finally { SynchronizationContext.SetSynchronizationContext(prevCtx); }
    }

    private void StepInner(float dt)
    {
        if (_playHold != PlayHold.None) { StepPlayHeld(); return; }
        Held = _hold;
        if (Held != HeldFrame.None) { StepHeld(dt); return; }
        var c = Clock;
        c.Advance(dt);
        Input.BeginFrame(c.FrameCount);
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++) systems[i].EarlyUpdate();
        Lifecycle.RunPendingStarts();

        // fixed steps on scaled time
        c.FixedAccumulator += c.DeltaTime;
        int maxSteps = (int)MathF.Ceiling(c.MaximumDeltaTime / c.FixedDeltaTime) + 1;
        while (c.FixedAccumulator >= c.FixedDeltaTime - 1e-7 && maxSteps-- > 0)
        {
            c.FixedAccumulator -= c.FixedDeltaTime;
            c.FixedTime += c.FixedDeltaTime;
            c.FixedUnscaledTime += c.FixedDeltaTime;
            c.InFixedStep = true;
            try
            {
                Lifecycle.RunList(Lifecycle.FixedUpdates);
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(c.FixedDeltaTime);
                Routines.Run(WaitKind.FixedUpdate);
            }
            finally { c.InFixedStep = false; }
            Lifecycle.RunPendingStarts();
        }
        if (c.FixedAccumulator > c.FixedDeltaTime) c.FixedAccumulator = 0;

        Lifecycle.RunList(Lifecycle.Updates);
        _frameScheduler?.RunQueued();
        SyncContext.Drain();
        Routines.Run(WaitKind.NextFrame);
        Invoker.Run();
        for (int i = 0; i < systems.Count; i++) systems[i].PostUpdate();
        for (int i = 0; i < systems.Count; i++) systems[i].PreLateUpdate();
        Lifecycle.RunList(Lifecycle.LateUpdates);
        for (int i = 0; i < systems.Count; i++) systems[i].PostLateUpdate();

        RenderHook?.Invoke();

        Routines.Run(WaitKind.EndOfFrame);
        for (int i = 0; i < systems.Count; i++) systems[i].EndOfFrame();
        ProcessDestroys();
        // a spread switch tears down and builds in a frame of its own, after this one is shown
        if (Options.SpreadSceneLoads && Scenes.HasPendingSingleLoad) _hold = HeldFrame.Loads;
        else if (Scenes.HasPending) Scenes.ApplyPending();
        ProcessDestroys();
        Debug.FlushFile();
    }

    /// <summary>A spread single load was built: the next frames are held while it wakes, starts and is drawn.</summary>
    internal void HoldAfterSwitch() => _hold = HeldFrame.Wakes;

    /// <summary>
    /// A frame behind a scene switch asked for in the last shown frame. The old scene is torn down
    /// and the new one built in the first; its objects wake in the second; their Start calls run in
    /// the third; the next two draw it unshown, the 3D scene and then the interface, each with the
    /// cameras and layout placed at no elapsed time. The first frame the player sees carries none of
    /// that first-time work. No behaviour updates and the game clock stands.
    /// </summary>
    private void StepHeld(float dt)
    {
        var stage = _hold;
        _hold = stage switch
        {
            HeldFrame.Loads => HeldFrame.None, // the load itself sets the next stage
            HeldFrame.Wakes => HeldFrame.Starts,
            HeldFrame.Starts => HeldFrame.SceneDraw,
            HeldFrame.SceneDraw => HeldFrame.InterfaceDraw,
            HeldFrame.InterfaceDraw when Options.CollectAfterSwitch => HeldFrame.Collects,
            _ => HeldFrame.None,
        };
        Clock.Hold(dt);
        Input.BeginFrame(Clock.FrameCount);
        if (stage == HeldFrame.Wakes) Scenes.WakeAsleep();
        else if (stage != HeldFrame.Loads) Lifecycle.RunPendingStarts();
        if (stage is HeldFrame.SceneDraw or HeldFrame.InterfaceDraw)
        {
            var systems = _systems;
            for (int i = 0; i < systems.Count; i++) systems[i].PostLateUpdate();
            RenderHook?.Invoke();
        }
        else if (stage == HeldFrame.Collects) CollectHeap();
        ProcessDestroys();
        // the held load, or one asked for by a Start (a scene that moves straight on), which holds again
        if (Scenes.HasPending) Scenes.ApplyPending();
        ProcessDestroys();
        Debug.FlushFile();
    }

    /// <summary>Collections run behind a scene switch (<see cref="HeldFrame.Collects"/>) so far.</summary>
    public int SwitchCollections { get; private set; }

    /// <summary>
    /// The old scene, the new one's build and its first draws leave garbage in every generation, and
    /// the collector keeps the regions it frees for later: one full, compacting collection that hands
    /// its free regions back to the system, while nothing moves on screen, starts each scene on the
    /// smallest heap it can have.
    /// </summary>
    private void CollectHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        SwitchCollections++;
    }

    // ---- the application pause: the game held still while the window is away ----

    private enum PlayHold { None, Away, Back }
    private PlayHold _playHold;

    /// <summary>
    /// Whether play is held for the application pause: no game or real time passes, nothing updates
    /// (behaviours, physics, routines, delayed calls, tweens, animators), every voice holds, and
    /// the frame is still drawn, so a card can say so.
    /// </summary>
    public bool PlayHeld => _playHold != PlayHold.None;

    /// <summary>Raised with true when play is held and with false when it goes on.</summary>
    public event Action<bool>? PlayHeldChanged;

    /// <summary>Holds play (the window lost focus or was minimised); held input is let go.</summary>
    public void HoldPlay()
    {
        if (_playHold == PlayHold.Away) return;
        bool was = PlayHeld;
        _playHold = PlayHold.Away;
        if (was) return;
        Input.ReleaseAll();
        GetSystem<AudioSystem>().SetHeld(true);
        RaisePlayHeld(true);
    }

    /// <summary>The window is back: play goes on at the player's first press or key, which itself does nothing else.</summary>
    public void ResumePlayOnPress()
    {
        if (_playHold == PlayHold.Away) _playHold = PlayHold.Back;
    }

    private void ResumePlay()
    {
        if (!PlayHeld) return;
        _playHold = PlayHold.None;
        GetSystem<AudioSystem>().SetHeld(false);
        RaisePlayHeld(false);
    }

    private void RaisePlayHeld(bool held)
    {
        try { PlayHeldChanged?.Invoke(held); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>A frame of held play: input is read (a press once the window is back goes on), the layout and the frame are drawn.</summary>
    private void StepPlayHeld()
    {
        Held = HeldFrame.None;
        Clock.Freeze();
        Input.BeginFrame(Clock.FrameCount);
        if (_playHold == PlayHold.Back && Input.AnyPressBegan())
        {
            Input.Swallow();
            ResumePlay();
        }
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++) systems[i].PostLateUpdate();
        RenderHook?.Invoke();
        Debug.FlushFile();
    }

    // ---- application notifications ----

    /// <summary>Tells every active behaviour that the application paused (lost focus) or resumed.</summary>
    public void SetPaused(bool paused)
    {
        Application.isFocused = !paused;
        foreach (var b in ActiveBehaviours())
        {
            Lifecycle.Guard(b, () => b.OnApplicationFocus(!paused));
            Lifecycle.Guard(b, () => b.OnApplicationPause(paused));
        }
    }

    /// <summary>Sends the quit notification, saves the preference store and flushes the log.</summary>
    public void NotifyQuit()
    {
        foreach (var b in ActiveBehaviours()) Lifecycle.Guard(b, b.OnApplicationQuit);
        Application.RaiseQuitting();
        PlayerPrefs.Save();
        Debug.FlushFile();
    }

    private List<Behaviour> ActiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var go in Scenes.AllObjects())
            if (go.activeInHierarchy)
                foreach (var comp in go.Components)
                    if (comp is Behaviour b && b.isActiveAndEnabled) list.Add(b);
        return list;
    }

    // ---- destruction ----

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is Transform) { Debug.LogError("Destroying the transform component is not permitted; destroy the object instead."); return; }
        if (delay > 0f) { _timedDestroys.Add((obj, Clock.Time + delay)); return; }
        if (obj is GameObject go) { if (go.PendingDestroy) return; go.PendingDestroy = true; }
        _destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
                if (Clock.Time >= _timedDestroys[i].due) { _destroyQueue.Add(_timedDestroys[i].obj); _timedDestroys.RemoveAt(i); }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform: Debug.LogError("Destroying the transform component is not permitted; destroy the object instead."); break;
            case Component c: DestroyComponent(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    // a scene's teardown loops here over thousands of objects: compiled optimised at the loader's warm-up,
    // not recompiled in place on the main thread partway through
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DestroyObject(GameObject go)
    {
        // children first are torn down with the parent: OnDisable/OnDestroy for the whole tree; what a
        // teardown adds under the tree (an effect parented to the dying object) is torn down and goes too
        var all = new List<GameObject>();
        for (int round = 0; round < MaxTeardownRounds; round++)
        {
            all.Clear();
            Collect(go, all);
            bool more = false;
            foreach (var g in all)
                foreach (var comp in g.Components.ToArray())
                    if (comp is Behaviour { IsDestroyed: false, TornDown: false } b) { TearDown(b); more = true; }
            if (!more) break;
        }
        foreach (var g in all)
        {
            foreach (var comp in g.Components.ToArray()) if (!comp.IsDestroyed) { comp.OnActiveChanged(false); comp.OnDetached(); comp.IsDestroyed = true; }
            Routines.StopAllOf(g);
        }
        if (go.transform.parent is null) Scenes.RemoveRoot(go);
        else go.transform.DetachFromParentForDestroy();
        foreach (var g in all) g.IsDestroyed = true;
    }

    /// <summary>Rounds of teardown for objects that teardowns add under a dying object; past this a teardown that always adds more is cut off.</summary>
    private const int MaxTeardownRounds = 8;

    private void TearDown(Behaviour b)
    {
        b.TornDown = true;
        Lifecycle.TearDown(b);
        Routines.StopAll(b);
        Invoker.Cancel(b, null);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.ChildList) Collect(c.gameObject, into);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b) TearDown(b);
        c.OnActiveChanged(false);
        c.OnDetached();
        c.IsDestroyed = true;
        c.gameObject.Components.Remove(c);
    }

    private void Shutdown()
    {
        foreach (var s in _systems) { try { s.Shutdown(); } catch (Exception e) { Console.Error.WriteLine(e); } }
        Debug.FlushFile();
    }
}

/// <summary>The frames a scene switch is spread over (<see cref="RuntimeOptions.SpreadSceneLoads"/>), in their order.</summary>
public enum HeldFrame
{
    /// <summary>A normal frame.</summary>
    None,
    /// <summary>The old scene torn down and the new one built, asleep.</summary>
    Loads,
    /// <summary>The new scene's objects woken (Awake, OnEnable), then its load reported.</summary>
    Wakes,
    /// <summary>The new scene's Start calls.</summary>
    Starts,
    /// <summary>The 3D scene drawn unshown.</summary>
    SceneDraw,
    /// <summary>The interface drawn unshown.</summary>
    InterfaceDraw,
    /// <summary>The heap collected whole and its free memory given back (<see cref="RuntimeOptions.CollectAfterSwitch"/>).</summary>
    Collects,
}

/// <summary>The native backends a window host attaches to one run; each new run starts without them.</summary>
public sealed class RuntimeBackends
{
    /// <summary>Audio output; null runs silent.</summary>
    public IAudioBackend? Audio { get; set; }
    /// <summary>Returns the last drawn frame as (width, height, RGBA bytes), or null when nothing was drawn.</summary>
    public Func<(int width, int height, byte[] rgba)?>? Capture { get; set; }
    /// <summary>Measures text with the window's font; null measures approximately.</summary>
    public Engine.UI.ITextMeasurer? TextMeasurer { get; set; }
}

/// <summary>How a run is set up: data folder, seed, screen size, development flag.</summary>
public sealed record RuntimeOptions
{
    public string? DataPath { get; init; }
    public int Seed { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public bool Headless { get; init; } = true;
    public bool Development { get; init; }
    /// <summary>Whether log lines also go to standard error.</summary>
    public bool LogToStdErr { get; init; } = true;
    /// <summary>The least severe line that reaches standard error (the log file keeps the log's own filter).</summary>
    public LogType StdErrLevel { get; init; } = LogType.Log;
    /// <summary>Background work runs on the main thread during the next frame instead of the thread pool (tests).</summary>
    public bool InlineBackgroundWork { get; init; }
    /// <summary>
    /// A single scene load is spread over held frames before the new scene's first update (the old
    /// scene torn down and the new one built, its objects woken, their Start calls, its first draws
    /// unshown) while the last picture stays on screen and no game time passes (window runs; see
    /// <see cref="HeldFrame"/>).
    /// </summary>
    public bool SpreadSceneLoads { get; init; }
    /// <summary>
    /// A spread switch ends with a frame of its own that collects the whole heap and gives its free
    /// memory back to the system (<see cref="HeldFrame.Collects"/>): a window run's heap then peaks
    /// at the scene being played, not at what the round has left behind. Never during play.
    /// </summary>
    public bool CollectAfterSwitch { get; init; }
}

/// <summary>Posts continuations of asynchronous work (HTTP, files) back to the main thread; drained once per frame.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));
    public override void Send(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));
    public override SynchronizationContext CreateCopy() => this;

    public int Pending => _queue.Count;

    public void Drain()
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.cb(item.state); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
