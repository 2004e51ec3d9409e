using System.Globalization;
using System.Text;
using Engine;

namespace Game.App;

/// <summary>
/// The last stop for an exception nobody handled: it keeps what can be kept (the save record, the
/// preferences, the log), writes the exception to crash.log in the data folder, tells the player
/// in one line where it went, and ends the run with status 1 instead of a screen of stack trace.
/// </summary>
public static class CrashGuard
{
    /// <summary>Exit status of a run that ended on an unexpected error.</summary>
    public const int CrashExitCode = 1;

    /// <summary>Runs <paramref name="body"/>; an exception out of it, or out of any other thread, is reported as above.</summary>
    public static int Run(string dataDir, Func<int> body, TextWriter? console = null)
    {
        console ??= Console.Error;
        UnhandledExceptionEventHandler onOtherThread = (_, e) =>
        {
            Report(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()), dataDir, console);
            Environment.Exit(CrashExitCode); // instead of the runtime's own dump
        };
        AppDomain.CurrentDomain.UnhandledException += onOtherThread;
        try { return body(); }
        catch (Exception e) { return Report(e, dataDir, console); }
        finally { AppDomain.CurrentDomain.UnhandledException -= onOtherThread; }
    }

    /// <summary>Saves what it can, appends <paramref name="e"/> to crash.log, prints one line; returns <see cref="CrashExitCode"/>.</summary>
    internal static int Report(Exception e, string dataDir, TextWriter console)
    {
        SaveWhatCanBeSaved();
        string path = Path.Combine(dataDir, Orvane.Services.CrashReportService.FileName);
        try
        {
            var stamp = WallClock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            // the same bounds as every other report: cut, and the file moved aside once full
            var text = LogText.CutLines($"unhandled {e}", Orvane.Services.CrashReportService.MaxReportChars).TrimEnd('\n');
            LogFiles.Append(path, Path.Combine(dataDir, Orvane.Services.CrashReportService.PreviousFileName), $"{stamp} {text}\n",
                Orvane.Services.CrashReportService.DefaultMaxFileBytes);
            console.WriteLine($"error: the game stopped on an unexpected error; the details are in {path}");
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            console.WriteLine($"error: the game stopped on an unexpected error ({e.GetType().Name}: {e.Message}); {path} could not be written: {io.Message}");
        }
        return CrashExitCode;
    }

    // each part on its own: a part that fails must not cost the others
    private static void SaveWhatCanBeSaved()
    {
        if (!Runtime.HasCurrent) return;
        Try(() => { if (Orvane.Core.User.IsInitialize) Orvane.Core.User.Save(); });
        Try(PlayerPrefs.Save);
        Try(Engine.Debug.Flush);
    }

    private static void Try(Action part)
    {
        try { part(); }
        catch (Exception) { } // the crash itself is what gets reported
    }
}
