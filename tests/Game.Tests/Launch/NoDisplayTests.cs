/*
 * Starts the built game as a child process on Linux without a usable display and checks that it
 * ends with exit code 1, a single error line on stderr and nothing on stdout. Each case fills
 * DISPLAY differently and expects its own reason in that line. The child works in a temporary data
 * directory that the finally block deletes even when an assertion fails.
 */
using System.Diagnostics;

namespace Orvane.Tests.Launch;

public class NoDisplayTests
{
    [Theory]
    [InlineData(":7391", "cannot connect to the X display \":7391\"")] // a display number no server listens on
    [InlineData("", "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    public async Task Without_a_reachable_display_the_game_ends_with_one_line_and_exit_code_1(string display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("orvane-nodisplay-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.App.dll"), "--data-dir", dir }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            // The child inherits the test's environment, so a Wayland session left in it would
            // stop the case from being about DISPLAY alone.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            // Both reads start before the wait, because a child that fills an unread pipe blocks
            // and would never exit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(cts.Token);
            // before, a stale DISPLAY ended it with a segmentation fault (exit code 139)
            Assert.Equal(1, p.ExitCode);
            var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines);
            Assert.StartsWith("error: cannot open the window: no display: ", line);
            Assert.Contains(reason, line);
            Assert.Contains("--headless", line);
            Assert.Equal("", await stdout);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
