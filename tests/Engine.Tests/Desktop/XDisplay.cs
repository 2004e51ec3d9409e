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

    // how long a busy machine may take to bring a server up
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    // The server is started by a small shell that ends it when its standard input closes: when this
    // test process disposes the display, and also when the process dies, so a crashed test host leaves
    // no server behind. -displayfd has the server pick a free number itself and write it once it
    // accepts connections; its socket file appears earlier than that, and a window opened then fails.
    private const string Keeper = "\"$0\" -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp </dev/null & x=$!; read _; kill -TERM $x; wait $x";

    public static XDisplay Acquire()
    {
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = OperatingSystem.IsLinux() ? XvfbPath() : null;
        if (xvfb is null) return new XDisplay(previous ?? "", null, previous);

        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-c", Keeper, xvfb }) psi.ArgumentList.Add(a);
        var proc = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        var ready = proc.StandardOutput.ReadLineAsync();
        if (!ready.Wait(StartLimit) || !int.TryParse(ready.Result, out int n))
        {
            End(proc);
            throw new InvalidOperationException($"Xvfb did not come up within {StartLimit.TotalSeconds:0} s");
        }
        SetDisplay($":{n}");
        return new XDisplay($":{n}", proc, previous);
    }

    // the native window library reads the C environment, not the managed copy
    private static void SetDisplay(string? value) => Engine.Desktop.NativeEnvironment.Set("DISPLAY", value);

    public void Dispose()
    {
        if (_xvfb is null) return;
        SetDisplay(_previous);
        End(_xvfb);
    }

    // closing the keeper's input asks the server to end, so it removes its socket and lock file;
    // killed outright it would leave them behind
    private static void End(Process keeper)
    {
        try
        {
            keeper.StandardInput.Close();
            if (!keeper.WaitForExit(10_000)) { keeper.Kill(entireProcessTree: true); keeper.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        keeper.Dispose();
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
