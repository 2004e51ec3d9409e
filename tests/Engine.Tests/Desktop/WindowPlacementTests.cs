using Engine.Desktop;
using Engine.Hosting;

namespace Engine.Tests.Desktop;

public class WindowPlacementTests
{
    private static readonly WindowRect Monitor = new(0, 0, 1920, 1080);

    [Fact]
    public void The_first_window_is_portrait_at_most_of_the_monitor_height_and_centred()
    {
        var r = WindowPlacement.Fit(Monitor);
        Assert.Equal(918, r.Height);                    // 85 % of 1080
        Assert.Equal(516, r.Width);                     // 9:16
        Assert.Equal((1920 - 516) / 2, r.X);
        Assert.Equal((1080 - 918) / 2, r.Y);
        // a second monitor to the right, and a narrow one the portrait shape would not fit across
        Assert.Equal(1920 + (1280 - r.Width) / 2, WindowPlacement.Fit(Monitor with { X = 1920, Width = 1280 }).X);
        var narrow = WindowPlacement.Fit(new WindowRect(0, 0, 400, 1920));
        Assert.True(narrow.Width <= 400 && narrow.Height <= 1920);
    }

    [Theory]
    [InlineData(100, 50, 450, 800, 100, 50, 450, 800)]      // as left
    [InlineData(3000, 40, 450, 800, 1470, 40, 450, 800)]    // left on a monitor that is gone: back onto this one
    [InlineData(-500, -300, 450, 800, 0, 0, 450, 800)]
    [InlineData(10, 10, 4000, 3000, 0, 0, 1920, 1080)]      // larger than the monitor
    [InlineData(10, 10, 5, 5, 10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight)]
    public void A_saved_window_is_kept_whole_on_the_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
        => Assert.Equal(new WindowRect(ex, ey, ew, eh), WindowPlacement.Start(Monitor, new WindowRect(x, y, w, h)));

    [Fact]
    public void The_placement_and_fullscreen_survive_a_restart_through_the_preference_store()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvane-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new HeadlessHost(dataPath: dir))
            {
                Assert.Equal((null, false), WindowPlacement.Load());
                WindowPlacement.Save(new WindowRect(-1200, 40, 500, 890), fullscreen: true);
            } // the quit writes the store
            using (new HeadlessHost(dataPath: dir))
            {
                Assert.Equal((new WindowRect(-1200, 40, 500, 890), true), WindowPlacement.Load());
                PlayerPrefs.SetInt(WindowPlacement.KeyWidth, 0); // a damaged entry: fit afresh rather than open a window of no size
                Assert.Null(WindowPlacement.Load().rect);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
