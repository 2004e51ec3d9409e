using Engine.Desktop;
using Engine.Hosting;

namespace Engine.Tests.Desktop;

/// <summary>A display that is named but cannot be reached gets a clear line, not the window library's crash.</summary>
public class DisplayProbeTests
{
    // a display number no server listens on
    private const string NoServer = ":7391";

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(NoServer, null, "cannot connect to the X display \":7391\"")]
    [InlineData(null, "wayland-none", "no Wayland compositor at \"/nonexistent/wayland-none\"")]
    [InlineData(NoServer, "wayland-none", "cannot connect to the X display \":7391\" (is its X server running?), and no Wayland compositor")]
    public void An_unreachable_or_missing_display_is_named_in_one_line(string? display, string? wayland, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var why = DisplayProbe.WhyUnreachable(display, wayland, "/nonexistent");
        Assert.NotNull(why);
        Assert.StartsWith("no display: ", why);
        Assert.Contains(expected, why);
    }

    [WindowFact]
    public void A_running_display_passes_and_a_stale_one_makes_the_window_refuse_to_open()
    {
        using var display = XDisplay.Acquire();
        // the first connection is held, so the server does not reset between the two
        Assert.Null(DisplayProbe.WhyUnreachable(display.Name, null, null, out var held));
        using (held) Assert.Null(DisplayProbe.WhyUnreachable(display.Name, "wayland-none", "/nonexistent")); // X is enough

        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        NativeEnvironment.Set("DISPLAY", NoServer);
        try
        {
            using var host = new HeadlessHost();
            using var window = new DesktopHost(host.Runtime, new DesktopOptions { Title = "stale display" });
            // before the probe, the window library went on to its first GL call and the process died there
            Assert.False(window.Open());
            Assert.Contains(host.Logs, l => l.message.Contains("cannot connect to the X display \":7391\"", StringComparison.Ordinal));
        }
        finally { NativeEnvironment.Set("DISPLAY", previous); }
    }
}
