using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class HeapTrimmerTests
{
    [Theory]
    // (time, wait before the next frame) per frame: a trim when the interval since the last one has
    // passed and the wait has room; a frame without room leaves the trim due for the next one
    [InlineData(1.0, new[] { 0.0, 0.5, 0.99, 1.0, 1.5, 2.2, 2.3 }, new[] { 0.01, 0.01, 0.01, 0.01, 0.01, 0.01, 0.01 }, "T..T.T.")]
    [InlineData(1.0, new[] { 0.0, 0.1, 0.2, 1.5 }, new[] { 0.0, 0.002, 0.02, 0.02 }, "..TT")]
    [InlineData(0.0, new[] { 0.0, 0.0, 0.1 }, new[] { 0.008, 0.008, 0.0079 }, "TT.")]
    // no frame with room for a long while: forced once the last trim is three seconds old
    [InlineData(1.0, new[] { 0.0, 1.0, 2.0, 2.9, 3.0, 3.5, 4.5, 6.0 }, new[] { 0.01, 0.0, 0.0, 0.0, 0.0, 0.0, 0.01, 0.0 }, "T...T.T.")]
    public void Trims_at_most_once_per_interval_and_only_in_a_wait_with_room(double interval, double[] times, double[] waits, string expected)
    {
        int trims = 0;
        var trimmer = new HeapTrimmer(() => { trims++; return true; }) { Interval = interval };
        var ran = string.Concat(times.Select((t, i) => trimmer.TryTrim(t, waits[i]) ? 'T' : '.'));
        Assert.Equal(expected, ran);
        Assert.Equal(expected.Count(c => c == 'T'), trims);
        Assert.Equal(trims, trimmer.Runs);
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
