using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit.Abstractions;

namespace Orvane.Tests.Launch;

/// <summary>The executable as a child process: quit signals, and one running game per data folder.</summary>
public class RunGuardTests(ITestOutputHelper output)
{
    private const int SigInt = 2, SigKill = 9, SigTerm = 15;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // a hang guard for a busy machine, not a timing check

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>A running game with its standard output and error collected.</summary>
    private sealed class Child : IDisposable
    {
        public readonly Process Process;
        private readonly Task<string> _out, _err;

        public Child(string dataDir, IEnumerable<string> args, string? display = null)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Game.App.dll"), "--data-dir", dataDir }.Concat(args)) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display ?? "";
            psi.Environment.Remove("WAYLAND_DISPLAY");
            Process = Process.Start(psi)!;
            _out = Process.StandardOutput.ReadToEndAsync();
            _err = Process.StandardError.ReadToEndAsync();
        }

        public async Task<(int code, string stdout, string stderr)> Exit()
        {
            using var cts = new CancellationTokenSource(Patience);
            await Process.WaitForExitAsync(cts.Token);
            return (Process.ExitCode, await _out, await _err);
        }

        public void Dispose()
        {
            if (!Process.HasExited) { Process.Kill(); Process.WaitForExit(); }
            Process.Dispose();
        }
    }

    /// <summary>Waits until the game's loop runs: its event log has its first lines on disk.</summary>
    private static async Task UntilRunning(Child child, string dataDir)
    {
        var path = Path.Combine(dataDir, "analytics.jsonl");
        var sw = Stopwatch.StartNew();
        while (!(File.Exists(path) && new FileInfo(path).Length > 0))
        {
            Assert.False(child.Process.HasExited, "the game ended before it ran");
            Assert.True(sw.Elapsed < Patience, "the game did not start");
            await Task.Delay(50);
        }
    }

    /// <summary>A private X server, asked to report its display number once it accepts clients.</summary>
    private sealed class Xvfb : IDisposable
    {
        private readonly Process _p;
        public string Display { get; }

        private Xvfb(Process p, string display) { _p = p; Display = display; }

        public static Xvfb? Start()
        {
            if (!File.Exists("/usr/bin/Xvfb")) return null;
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(Patience) || string.IsNullOrWhiteSpace(line.Result)) { p.Kill(); p.Dispose(); return null; }
            return new Xvfb(p, ":" + line.Result.Trim());
        }

        public void Dispose()
        {
            if (!_p.HasExited && (SendSignal(_p.Id, SigTerm) != 0 || !_p.WaitForExit(5000))) _p.Kill();
            _p.WaitForExit(5000);
            _p.Dispose();
        }
    }

    private static bool IgnoredHere(int signal)
    {
        // a signal ignored by whoever started the tests stays ignored in the game, as a shell's background job expects
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Theory]
    [InlineData(true, SigTerm)]
    [InlineData(true, SigInt)]
    [InlineData(false, SigTerm)]
    [InlineData(false, SigInt)]
    public async Task A_quit_signal_ends_the_run_as_a_closed_window_does_and_exits_0(bool headless, int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (IgnoredHere(signal)) { output.WriteLine($"signal {signal} is ignored by the test runner, and so in its children; not tested"); return; }
        using var x = headless ? null : Xvfb.Start();
        if (!headless && x is null) { output.WriteLine("no Xvfb here (apt-get install xvfb); the window is not tested"); return; }
        var dir = Directory.CreateTempSubdirectory("orvane-signal-").FullName;
        try
        {
            string[] args = headless ? ["--headless", "--autoplay", "win", "--quit-after", "100000000"] : ["--autoplay", "win", "--quit-after", "100000000"];
            using var game = new Child(dir, args, x?.Display);
            await UntilRunning(game, dir);
            Assert.Equal(0, SendSignal(game.Process.Id, signal));
            var (code, stdout, stderr) = await game.Exit();
            // before, the default action ended it at once: 143 for SIGTERM, 130 for SIGINT, nothing saved
            Assert.True(code == 0, $"exit code {code}; standard error: {stderr}");
            if (headless) Assert.Contains("headless: ", stdout); // the loop's own end
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
            foreach (var line in File.ReadLines(Path.Combine(dir, "analytics.jsonl"))) JsonDocument.Parse(line).Dispose(); // flushed whole at the end
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a window run is refused before it looks for a display
    public async Task A_second_game_on_a_data_folder_in_use_says_so_in_one_line_and_exits_1_touching_nothing(bool headless)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("orvane-lock-").FullName;
        try
        {
            using (var first = new Child(dir, ["--headless", "--quit-after", "100000000"]))
            {
                var before = await UntilQuiet(first, dir);
                using (var second = new Child(dir, headless ? ["--headless", "--autoplay", "win", "--quit-after", "60"] : ["--autoplay", "win"]))
                {
                    var (code, stdout, stderr) = await second.Exit();
                    Assert.Equal(1, code);
                    Assert.Equal($"error: the data folder {dir} is in use by another running game", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
                    Assert.Equal("", stdout);
                }
                Assert.Equal(before, Snapshot(dir));
                Assert.False(first.Process.HasExited);
                Assert.Equal(0, SendSignal(first.Process.Id, SigKill));
                await first.Exit();
            }
            // the lock went with the killed process: the folder is free again
            using var next = new Child(dir, ["--headless", "--quit-after", "1"]);
            Assert.Equal(0, (await next.Exit()).code);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Waits until the game idles in the lobby: its save is written and the folder stays as it is for a while.</summary>
    private static async Task<Dictionary<string, string>> UntilQuiet(Child child, string dir)
    {
        await UntilRunning(child, dir);
        var sw = Stopwatch.StartNew();
        var last = Snapshot(dir);
        while (true)
        {
            await Task.Delay(500);
            var now = Snapshot(dir);
            if (now.Count == last.Count && now.All(kv => last.TryGetValue(kv.Key, out var v) && v == kv.Value) && now.Count >= 4) return now;
            Assert.True(sw.Elapsed < Patience, "the game's folder did not settle");
            last = now;
        }
    }

    private static Dictionary<string, string> Snapshot(string dir) => Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), Describe);

    private static string Describe(string file)
    {
        try
        {
            // the lock file itself cannot be read while it is held
            var content = file.EndsWith(".lock", StringComparison.Ordinal) ? "" : Convert.ToHexString(File.ReadAllBytes(file));
            return $"{File.GetLastWriteTimeUtc(file).Ticks} {new FileInfo(file).Length} {content}";
        }
        catch (IOException) { return "gone"; } // a write's temporary file, renamed away under us
    }
}
