/*
 * Checks how a window size becomes a centred 9:16 frame, and how points convert between window
 * coordinates, with y down from the top, and frame pixels, with y up from the bottom.
 */
using System.Numerics;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

public class LetterboxTests
{
    /// <summary>
    /// Height limits a wide window: 960 * 9 / 16 = 540 wide, leaving (1280 - 540) / 2 = 370 on each
    /// side. For 1920x1080 the exact width is 607.5 and 608 is expected.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the default window: no bars
    [InlineData(1280, 960, 370, 0, 540, 960)]  // wide: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]  // tall: bars top and bottom
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void Frame_is_the_largest_centred_portrait_rectangle(int ww, int wh, int x, int y, int w, int h)
    {
        var b = Letterbox.For(ww, wh);
        Assert.Equal((x, y, w, h), (b.X, b.Y, b.Width, b.Height));
    }

    [Fact]
    public void Window_points_map_to_bottom_left_frame_pixels_and_back()
    {
        var b = Letterbox.For(1280, 960); // frame at x 370..910
        Assert.Equal(new Vector2(0, 960), b.WindowToScreen(new Vector2(370, 0)));     // top-left corner of the frame
        Assert.Equal(new Vector2(540, 0), b.WindowToScreen(new Vector2(910, 960)));   // bottom-right
        Assert.Equal(new Vector2(270, 480), b.WindowToScreen(new Vector2(640, 480))); // centre
        var p = new Vector2(123, 456);
        Assert.Equal(p, b.ScreenToWindow(b.WindowToScreen(p)));
        // The left edge belongs to the frame and the right edge does not: x = 370 is inside, 910
        // is outside.
        Assert.True(b.ContainsWindowPoint(new Vector2(370, 0)));
        Assert.False(b.ContainsWindowPoint(new Vector2(369, 10)));
        Assert.False(b.ContainsWindowPoint(new Vector2(910, 10)));
    }
}
