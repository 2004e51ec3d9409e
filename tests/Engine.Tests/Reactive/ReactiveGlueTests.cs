/*
 * Checks how the R3 reactive library is tied to the engine's frames, time and object lifetimes.
 * The tests subscribe to streams, drive them by stepping the host, and compare what arrived with
 * the number of frames or the seconds of game time that passed. Destroying an object takes effect
 * during a later step, so the lifetime tests step the host before they look. The allocation test
 * at the end runs streams, a watcher and a timer together and requires that settled frames
 * allocate nothing.
 */
using Engine;
using Engine.Hosting;
using R3;

namespace Engine.Tests.Reactive;

public class ReactiveGlueTests : HostTest
{

    private sealed class Dummy : Behaviour { public int Value; }

    [Fact]
    public void Default_providers_tick_per_frame_and_per_fixed_step()
    {
        int frames = 0, fixedSteps = 0;
        using var a = Observable.EveryUpdate().Subscribe(_ => frames++); // R3's default is the engine's
        using var b = EngineObservables.EveryFixedUpdate().Subscribe(_ => fixedSteps++);
        // Subscribing must not tick by itself; the first value comes with the next frame.
        Assert.Equal(0, frames);
        Host.Step(30);
        // 30 frames are 0.5 s, which holds 25 fixed steps, but rounding may push the last one into
        // the next frame.
        Assert.Equal(30, frames);
        // 30 frames of 1/60 s at a 0.02 s fixed step
        Assert.InRange(fixedSteps, 24, 25);
        Assert.Equal(EngineObservables.FixedUpdateProvider.GetFrameCount(), fixedSteps);
        Assert.Equal(Time.frameCount, EngineObservables.UpdateProvider.GetFrameCount());
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_timers_but_not_frames_or_unscaled_timers()
    {
        int frames = 0;
        bool gameFired = false, unscaledFired = false;
        using var f = Observable.EveryUpdate().Subscribe(_ => frames++);
        using var g = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => gameFired = true);
        using var u = Observable.Timer(TimeSpan.FromSeconds(0.5), EngineObservables.UnscaledTime).Subscribe(_ => unscaledFired = true);
        // The scale is set after the timers start, so a running timer has to follow it. One second
        // is 60 frames and twice the timers' length.
        Time.timeScale = 0f;
        Host.StepSeconds(1f);
        Assert.Equal(60, frames);
        Assert.False(gameFired);
        Assert.True(unscaledFired);
        Time.timeScale = 1f;
        // Game time now stands at 0.45 s, short of 0.5. Had the paused second counted, the timer
        // would fire here; the next 0.1 s brings it to 0.55.
        Host.StepSeconds(0.45f);
        Assert.False(gameFired);
        Host.StepSeconds(0.1f);
        Assert.True(gameFired);
    }

    [Fact]
    public void ThrottleFirst_passes_the_first_value_of_each_window_of_game_time()
    {
        var s = new Subject<int>();
        var got = new List<int>();
        using var sub = s.ThrottleFirst(TimeSpan.FromSeconds(0.5)).Subscribe(got.Add);
        s.OnNext(1); s.OnNext(2);     // same frame: only the first
        Host.StepSeconds(0.25f);
        s.OnNext(3);                  // inside the window
        Host.StepSeconds(0.3f);
        s.OnNext(4);                  // window over
        s.OnNext(5);
        Time.timeScale = 0f;
        Host.StepSeconds(2f);        // paused game time keeps the window shut
        s.OnNext(6);
        // The 1 opens a window until 0.5 s, which drops 2 and 3. The 4 arrives at 0.55 s and opens
        // the next one, which drops 5. The pause adds no game time, so 6 is dropped too.
        Assert.Equal([1, 4], got);
    }

    public static TheoryData<string> Lifetimes => new() { "object destroyed", "component destroyed alone", "already destroyed" };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void AddTo_disposes_when_its_object_or_component_is_destroyed(string how)
    {
        var go = new GameObject("owner");
        var comp = go.AddComponent<Dummy>();
        int ticks = 0;
        bool disposed = false;
        // The step carries out the destruction, so that AddTo below meets a component that is
        // already gone and has to dispose the subscription anyway.
        if (how == "already destroyed") { EngineObject.Destroy(go); Host.Step(); }
        var sub = Observable.EveryUpdate().Do(onDispose: () => disposed = true).Subscribe(_ => ticks++);
        if (how == "object destroyed") sub.AddTo(go); else sub.AddTo(comp);
        Host.Step(2);
        int before = ticks;
        if (how == "object destroyed") EngineObject.Destroy(go);
        else if (how == "component destroyed alone") EngineObject.Destroy(comp);
        Host.Step(3);
        Assert.True(disposed);
        // One more tick is allowed, because the stream may still run in the frame that carries out
        // the destruction.
        Assert.True(ticks <= before + 1, $"ticked {ticks - before} times after the destroy");
        // Destroying the component alone must leave its object alive.
        if (how == "component destroyed alone") Assert.True(go != null);
    }

    [Fact]
    public void Destroy_token_is_cancelled_with_the_object()
    {
        var go = new GameObject("owner");
        var token = go.GetDestroyToken();
        Assert.False(token.IsCancellationRequested);
        EngineObject.Destroy(go);
        Host.Step();
        Assert.True(token.IsCancellationRequested);
        // Asking after the destruction must give a cancelled token too, so that work started late
        // stops as well.
        Assert.True(go.GetDestroyToken().IsCancellationRequested);
    }

    [Fact]
    public void Value_watcher_reports_at_once_then_once_per_frame_change_and_ends_with_its_object()
    {
        var go = new GameObject("watched");
        var d = go.AddComponent<Dummy>();
        var got = new List<int>();
        bool completed = false;
        // The watcher compares the value once per frame with the last one it reported, and gives
        // the current value on subscribing. The second callback runs when the stream completes.
        d.ObserveEveryValueChanged(x => x.Value).Subscribe(got.Add, _ => completed = true);
        Assert.Equal([0], got);
        d.Value = 1; Host.Step();
        Host.Step();                          // no change, no report
        d.Value = 2; d.Value = 3; Host.Step(); // two writes in one frame: one report
        d.Value = 9; d.Value = 3; Host.Step(); // undone within the frame: unseen
        Assert.Equal([0, 1, 3], got);
        EngineObject.Destroy(go);
        Host.Step(2);
        Assert.True(completed);
    }

    [Fact]
    public void Value_watcher_on_plain_data_ends_with_its_lifetime_object_and_pairs_values()
    {
        var data = new ReactiveProperty<float>(5f);
        var host = new GameObject("host");
        var pairs = new List<(float, float)>();
        // The data is not an engine object and has no destruction to follow, so the host object
        // sets the end. Pairwise holds back the first value, 5, until 6 arrives, which gives (5,
        // 6).
        EngineObservables.EveryValueChanged(data, p => p.Value, lifetime: host).Pairwise().Subscribe(p => pairs.Add(p));
        data.Value = 6f; Host.Step();
        data.Value = 7f; Host.Step();
        EngineObject.Destroy(host); Host.Step();
        // Written after the host object is gone, so no pair (7, 8) may appear.
        data.Value = 8f; Host.Step();
        Assert.Equal([(5f, 6f), (6f, 7f)], pairs);
    }

    [Fact]
    public void Errors_in_subscribers_go_to_the_engine_log_and_the_frame_goes_on()
    {
        int later = 0;
        Observable.EveryUpdate().Take(1).Subscribe(_ => throw new InvalidOperationException("boom in stream"));
        using var ok = Observable.EveryUpdate().Subscribe(_ => later++);
        Host.Step(2);
        Assert.True(Host.HasLog("boom in stream", LogType.Exception));
        // Two ticks show that the second stream also ran in the frame where the first one threw.
        Assert.Equal(2, later);
    }

    [Fact]
    public void A_new_run_drops_the_streams_and_timers_of_the_last_one()
    {
        int ticks = 0; bool fired = false;
        Observable.EveryUpdate().Subscribe(_ => ticks++);
        Observable.Timer(TimeSpan.FromSeconds(0.1)).Subscribe(_ => fired = true);
        // Starting another host begins a new run. The 0.5 s on it would be ample for the 0.1 s
        // timer, had the old subscriptions been carried over.
        using var next = new HeadlessHost();
        next.StepSeconds(0.5f);
        Assert.Equal(0, ticks);
        Assert.False(fired);
    }
}

public class ReactiveAllocationTests : HostTest
{

    /// <summary>
    /// N changes in each frame, so the watcher has a change to report each time and its reporting
    /// path is measured too.
    /// </summary>
    private sealed class Counter : Behaviour { public int N; protected override void Update() => N++; }

    [Fact]
    public void Steady_frames_with_streams_watchers_and_timers_do_not_allocate()
    {
        var go = new GameObject("c");
        var c = go.AddComponent<Counter>();
        int ticks = 0, seen = 0, timers = 0;
        Observable.EveryUpdate().Subscribe(_ => ticks++).AddTo(c);
        c.ObserveEveryValueChanged(x => x.N).Subscribe(_ => seen++);
        Observable.Interval(TimeSpan.FromSeconds(0.1)).Subscribe(_ => timers++).AddTo(go);
        // Warm-up: first-use costs such as compiling methods and growing lists fall here, ahead of
        // the measurement.
        Host.Step(30);
        // This counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(150, ticks);
        // One report on subscribing and one for each of the 150 frames. The watcher must therefore
        // look after Update has run, or the first frame would show no change.
        Assert.Equal(151, seen);
        // 150 frames are 2.5 s, or 25 intervals of 0.1 s, the last of which rounding may delay
        // past the end.
        Assert.InRange(timers, 24, 25);
    }
}
