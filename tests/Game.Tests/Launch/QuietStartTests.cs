/*
 * Checks what a start and a crash leave on the terminal and on disk. The first test launches the
 * built program as a child process and reads its exit code and both streams. The second stays in
 * the test process: it boots a game, then hands CrashGuard a function that throws, and looks at
 * the console line, the crash log and the save file.
 */
using System.Diagnostics;
using Engine;
using Game.App;
using Orvane.Core;

namespace Orvane.Tests.Launch;

/// <summary>What a player's terminal shows: the version line, nothing on a plain start, one line on a crash.</summary>
public class QuietStartTests
{
    private static async Task<(int code, string stdout, string stderr)> Launch(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Game.App.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody empties would block,
        // and the wait would run until its timeout.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        // After 90 seconds the wait throws, so a hung game fails the test instead of stalling it.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(cts.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task Version_prints_one_line_and_a_plain_start_prints_no_debug_line_unless_dev()
    {
        var dir = Directory.CreateTempSubdirectory("orvane-quiet-").FullName;
        try
        {
            var (code, stdout, stderr) = await Launch("--version");
            Assert.Equal(0, code);
            // The exact text with its newline, so an extra line before or after it fails.
            Assert.Equal($"Orvane Trials {Application.version}\n", stdout);
            Assert.Equal("", stderr);

            (code, _, stderr) = await Launch("--headless", "--data-dir", dir, "--quit-after", "4");
            Assert.Equal(0, code);
            Assert.Equal("", stderr);
            (_, _, stderr) = await Launch("--headless", "--data-dir", dir, "--quit-after", "4", "--dev");
            Assert.Contains("Fetch completed successfully!", stderr); // the same start traces itself with --dev
            // With --dev the trace goes to the log file in the data folder as well as to standard
            // error.
            Assert.Contains("Fetch completed successfully!", File.ReadAllText(Path.Combine(dir, "log.txt")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void An_exception_out_of_the_run_saves_the_game_writes_crash_log_prints_one_line_and_exits_1()
    {
        using var run = new GameRun();
        run.Boot();
        run.Host.Step(3);
        User.Stage = 5; // not yet written: the crash must not lose it
        var console = new StringWriter();

        // The exception must stop inside Run and come back as an exit code; if it escaped, the
        // test would end here.
        int code = CrashGuard.Run(run.DataPath, () => throw new InvalidOperationException("the frame loop broke"), console);

        Assert.Equal(CrashGuard.CrashExitCode, code);
        string log = Path.Combine(run.DataPath, Orvane.Services.CrashReportService.FileName);
        var line = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(log, line);
        var report = File.ReadAllText(log);
        Assert.Contains("System.InvalidOperationException: the frame loop broke", report);
        Assert.Contains(nameof(An_exception_out_of_the_run_saves_the_game_writes_crash_log_prints_one_line_and_exits_1), report); // with its stack
        // Read back from disk, not from memory, so the 5 can only be there if the guard saved on
        // its way out.
        Assert.Equal(5, User.UserData.LoadFromLocal().stage);
        Assert.Equal(0, CrashGuard.Run(run.DataPath, () => 0, console)); // a run that ends well passes its status through
    }
}
