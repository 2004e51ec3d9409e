using System.Diagnostics;

namespace Engine.Tests.Desktop;

/// <summary>
/// An X display for window tests: a private Xvfb when one is installed, else the session's display.
/// Without either, window tests report themselves skipped with the reason.
/// </summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string? _previous;

    public string Name { get; }

    private XDisplay(string name, Process? xvfb, string? previous) { Name = name; _xvfb = xvfb; _previous = previous; }

    public static string? XvfbPath()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Why no window can be tested here, or null when one can.</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (XvfbPath() is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return "no X display and no Xvfb installed (apt-get install xvfb)";
    }

    public static XDisplay Acquire()
    {
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = OperatingSystem.IsLinux() ? XvfbPath() : null;
        if (xvfb is null) return new XDisplay(previous ?? "", null, previous);

        int n = 90 + Environment.ProcessId % 100;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var proc = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        proc.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            if (proc.HasExited || sw.Elapsed > TimeSpan.FromSeconds(10)) { proc.Dispose(); throw new InvalidOperationException($"Xvfb :{n} did not come up"); }
            Thread.Sleep(50);
        }
        SetDisplay($":{n}");
        return new XDisplay($":{n}", proc, previous);
    }

    // the native window library reads the C environment, not the managed copy
    private static void SetDisplay(string? value) => Engine.Desktop.NativeEnvironment.Set("DISPLAY", value);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);
    private const int SigTerm = 15;

    public void Dispose()
    {
        if (_xvfb is null) return;
        SetDisplay(_previous);
        // asked to end, the server removes its socket and lock file; killed outright it leaves them,
        // and every later run (ours or a person's) has to step past one more stale display number
        try
        {
            if (!_xvfb.HasExited && (SendSignal(_xvfb.Id, SigTerm) != 0 || !_xvfb.WaitForExit(5000))) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>A test that needs an X display; skipped, with the reason, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XDisplay.WhyUnavailable() is { } why) Skip = why;
    }
}
