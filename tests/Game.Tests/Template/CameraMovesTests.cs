/*
 * Steps CameraMoves.Follow from a fixed start to a fixed target at several frame rates and
 * compares where it ends, within a thousandth of a unit.
 */
using System.Numerics;
using Orvane.Template;

namespace Orvane.Tests.Template;

/// <summary>The follow move: the same path at any frame rate, and the old per-frame rule at 60 fps.</summary>
public class CameraMovesTests
{
    private static Vector3 FollowFor(float seconds, int fps, float kept)
    {
        var at = new Vector3(0f, 10f, -10f);
        var target = new Vector3(6f, 2f, 30f);
        for (int i = 0; i < (int)MathF.Round(seconds * fps); i++) at = CameraMoves.Follow(at, target, kept, 1f / fps);
        return at;
    }

    [Theory]
    [InlineData(0.1f)] // the red-light camera's tight follow
    [InlineData(0.85f)] // a lazy one
    public void Follow_reaches_the_same_place_at_30_60_and_144_fps_and_matches_the_per_frame_rule_at_60(float kept)
    {
        // Half a second is 30, 15 and 72 calls at 60, 30 and 144 fps.
        var at60 = FollowFor(0.5f, 60, kept);
        Assert.True(Vector3.Distance(at60, FollowFor(0.5f, 30, kept)) < 1e-3f);
        Assert.True(Vector3.Distance(at60, FollowFor(0.5f, 144, kept)) < 1e-3f);

        var old = new Vector3(0f, 10f, -10f);
        var target = new Vector3(6f, 2f, 30f);
        // kept is the share of the gap left after one 60 fps frame, so 0.85 closes 15 percent of
        // it each time.
        for (int i = 0; i < 30; i++) old += (target - old) * (1f - kept);
        Assert.True(Vector3.Distance(at60, old) < 1e-3f);
    }

    [Fact]
    public void Follow_holds_still_on_a_stopped_clock()
        => Assert.Equal(new Vector3(1, 2, 3), CameraMoves.Follow(new Vector3(1, 2, 3), Vector3.Zero, 0.1f, 0f));
}
