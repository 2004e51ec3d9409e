/*
 * Samples a nudge's offset over a span of seconds and checks the peak: it scales with strength,
 * lasts at least the minimum time, and is zero outside its run. Further tests cover overlapping
 * cues and which texture filter the host picks for a shifted frame.
 */
using System.Numerics;
using Engine.Desktop;
using Raylib_cs;

namespace Engine.Tests.Desktop;

public class HapticNudgeTests
{
    /// <summary>
    /// Steps through the span in milliseconds and keeps the longest offset, with 1000 as the frame
    /// size, so a result of 10 means one hundredth of it. The end time is exclusive.
    /// </summary>
    private static float Peak(HapticNudge n, double from, double to)
    {
        float best = 0;
        for (double t = from; t < to; t += 0.001) best = MathF.Max(best, n.Offset(t, 1000).Length());
        return best;
    }

    [Fact]
    public void Nudge_grows_with_strength_lasts_a_moment_and_stops()
    {
        var none = new HapticNudge();
        Assert.Equal(0f, Peak(none, 0, 1));

        float weak = 0, strong = 0;
        foreach (var (strength, into) in new[] { (0.3f, 0), (1f, 1) })
        {
            var n = new HapticNudge();
            n.Add(strength, 0.01f, 10.0); // a very short cue still shows for the minimum time
            float peak = Peak(n, 10.0, 10.0 + HapticNudge.MinSeconds);
            Assert.InRange(peak, 0.3f * strength * HapticNudge.MaxFraction * 1000, strength * HapticNudge.MaxFraction * 1000 * 1.12f);
            Assert.Equal(0f, Peak(n, 10.0 + HapticNudge.MinSeconds, 11));
            Assert.Equal(0f, Peak(n, 0, 10.0));
            if (into == 0) weak = peak; else strong = peak;
        }
        // The range check above lets a weak peak reach 0.336 of the maximum and a strong one sink
        // to 0.3, so the order needs its own check.
        Assert.True(strong > weak * 2, $"strong {strong} vs weak {weak}");
    }

    [Fact]
    public void A_weak_cue_does_not_cut_a_strong_one_short_but_a_strong_one_restarts()
    {
        var n = new HapticNudge();
        n.Add(1f, 0.3f, 0);
        n.Add(0.2f, 0.01f, 0.05);
        // The weak cue came at 0.05 and the strong one runs to 0.3, so movement here must be the
        // strong cue's.
        Assert.True(Peak(n, 0.2, 0.29) > 0, "the strong nudge must still run");
        n.Add(1f, 0.3f, 0.5);
        Assert.True(Peak(n, 0.5, 0.7) > 0);
    }

    // the frame is shown at its own size: only a whole-pixel offset maps texels onto pixels one to one
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(3f, -2f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0f, -1.25f, false)]
    public void Shown_frame_is_sampled_nearest_only_at_whole_pixel_offsets(float x, float y, bool nearest)
        => Assert.Equal(nearest ? TextureFilter.Point : TextureFilter.Bilinear, DesktopHost.FrameFilterFor(new Vector2(x, y)));
}
