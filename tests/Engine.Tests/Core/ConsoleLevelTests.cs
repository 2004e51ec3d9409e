/*
 * Checks that StdErrLevel filters what reaches the terminal and leaves log.txt complete. The
 * runtime is reset with the level under test, three lines of rising severity are logged while
 * standard error is captured, and a second reset closes the file so it can be read.
 */
namespace Engine.Tests.Core;

public class ConsoleLevelTests : HostTest
{
    [Theory]
    [InlineData(LogType.Warning, false, true)] // a player's start: problems only
    [InlineData(LogType.Log, true, true)]      // --dev: every line
    [InlineData(LogType.Error, false, false)]
    public void The_terminal_shows_lines_from_its_own_level_while_the_log_file_keeps_every_line(LogType level, bool debugShown, bool warningShown)
    {
        Runtime.Reset(new RuntimeOptions { DataPath = Host.DataPath, LogToStdErr = true, StdErrLevel = level });
        var err = Console.Error;
        var terminal = new StringWriter();
        // Swapped in after the reset, so the runtime must write to the current Console.Error. The
        // finally block restores it even if logging throws.
        Console.SetError(terminal);
        try
        {
            Debug.Log("[Atlas] a page made");
            Debug.LogWarning("no audio device");
            Debug.LogError("a real problem");
        }
        finally { Console.SetError(err); }
        Runtime.Reset(new RuntimeOptions { DataPath = Host.DataPath, LogToStdErr = false }); // closes log.txt
        string shown = terminal.ToString(), file = File.ReadAllText(Path.Combine(Host.DataPath, "log.txt"));
        Assert.Equal(debugShown, shown.Contains("[Atlas] a page made", StringComparison.Ordinal));
        Assert.Equal(warningShown, shown.Contains("warning: no audio device", StringComparison.Ordinal));
        // Errors show at all three levels tested.
        Assert.Contains("error: a real problem", shown);
        Assert.Contains("[Atlas] a page made", file);
        Assert.Contains("no audio device", file);
    }
}
