using Benchmarks;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenCostTests : HostTest
{

    [Fact]
    public void Five_hundred_running_tweens_allocate_nothing_per_frame()
    {
        TweenBench.Populate(500);
        Host.Step(120); // every tween started, every loop type past a pass boundary
        Assert.Equal(500, Tween.PlayingCount);
        TweenBench.MeasurePhase(Host, 2000, out _); // let the code settle
        // the time per frame is the benchmark's to report ("tweens-phase"); here only that nothing is allocated
        TweenBench.MeasurePhase(Host, 600, out long bytes);
        Assert.Equal(0, bytes);
        Assert.Equal(500, Tween.PlayingCount);
    }
}
