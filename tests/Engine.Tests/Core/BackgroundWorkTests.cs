namespace Engine.Tests.Core;

public class BackgroundWorkTests : HostTest
{
    [Fact]
    public void Background_work_of_a_headless_run_happens_in_the_next_frame_on_the_main_thread_and_its_continuation_after()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var order = new List<string>();
        var work = Task.Factory.StartNew(() => { order.Add($"work {Environment.CurrentManagedThreadId == mainThread}"); return 7; },
            CancellationToken.None, TaskCreationOptions.None, Host.Runtime.Background);
        // a continuation back on the main thread, as the services write theirs from inside a frame; outside a
        // frame the test thread's own context (the test runner's) would be captured instead
        var prev = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Runtime.SyncContext);
        TaskScheduler mainLoop;
        try { mainLoop = TaskScheduler.FromCurrentSynchronizationContext(); }
        finally { SynchronizationContext.SetSynchronizationContext(prev); }
        work.ContinueWith(t => order.Add($"then {t.Result}"), mainLoop);
        Assert.Empty(order);
        Host.Step();
        Assert.Equal(["work True"], order.Take(1));
        Host.StepUntil(() => order.Count == 2, 1f, "the continuation");
        Assert.Equal(["work True", "then 7"], order);
    }

    [Fact]
    public void A_run_of_the_executable_keeps_background_work_on_the_thread_pool()
    {
        var rt = Runtime.Reset(new RuntimeOptions { Headless = true });
        Assert.Same(TaskScheduler.Default, rt.Background);
    }
}
