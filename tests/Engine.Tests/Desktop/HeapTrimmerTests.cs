using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class HeapTrimmerTests
{
    // a trimmer whose worker runs only when the test says so
    private sealed class Rig
    {
        public readonly Queue<Action> Queued = new();
        public int Trims;
        public bool Refuse;
        public readonly HeapTrimmer Trimmer;
        public Rig(double interval) => Trimmer = new HeapTrimmer(() => { Trims++; return true; }, a => !Refuse && Enqueue(a)) { Interval = interval };
        private bool Enqueue(Action a) { Queued.Enqueue(a); return true; }
        public void RunWorker() { while (Queued.Count > 0) Queued.Dequeue()(); }
    }

    [Theory]
    // ticks each finished before the next: one trim at the first tick, then one each time the interval has passed since the last
    [InlineData(1.0, new[] { 0.0, 0.5, 0.99, 1.0, 1.5, 2.2, 2.3 }, 3)]
    [InlineData(0.0, new[] { 0.0, 0.0, 0.1 }, 3)]
    [InlineData(5.0, new[] { 100.0, 101.0, 104.9 }, 1)]
    public void Trims_at_most_once_per_interval(double interval, double[] ticks, int expected)
    {
        var rig = new Rig(interval);
        foreach (var t in ticks) { rig.Trimmer.Tick(t); rig.RunWorker(); }
        Assert.Equal(expected, rig.Trims);
        Assert.Equal(expected, rig.Trimmer.Started);
    }

    [Fact]
    public void A_trim_still_running_is_not_joined_by_another_and_a_refused_queue_is_tried_again()
    {
        var rig = new Rig(1.0);
        rig.Trimmer.Tick(0);
        rig.Trimmer.Tick(5);                 // the first is still queued: no second one
        Assert.Single(rig.Queued);
        rig.RunWorker();
        rig.Trimmer.Tick(6);
        rig.RunWorker();
        Assert.Equal(2, rig.Trims);

        rig.Refuse = true;
        rig.Trimmer.Tick(10);                // could not be queued: nothing counted, nothing left marked running
        rig.Refuse = false;
        rig.Trimmer.Tick(10.1);
        rig.RunWorker();
        Assert.Equal(3, rig.Trims);
    }

    [Fact]
    public void A_trim_that_throws_does_not_stop_later_ones()
    {
        int calls = 0;
        var queued = new Queue<Action>();
        var trimmer = new HeapTrimmer(() => ++calls == 1 ? throw new InvalidOperationException("boom") : true, a => { queued.Enqueue(a); return true; }) { Interval = 0 };
        trimmer.Tick(0);
        Assert.Throws<InvalidOperationException>(() => queued.Dequeue()());
        trimmer.Tick(1);
        queued.Dequeue()();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void The_real_trim_runs_here_without_failing()
    {
        // on Linux the C library has the call; elsewhere it is a no-op that says so
        bool gaveBack = NativeHeap.Trim();
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.Supported);
        if (!NativeHeap.Supported) Assert.False(gaveBack);
    }
}
