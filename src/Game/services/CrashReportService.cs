using System.Text;
using Engine;

namespace Orvane.Services;

/// <summary>The crash-report service on the desktop: every reported line is appended to "crash.log" in the data folder.</summary>
public static class CrashReportService
{
    public const string FileName = "crash.log";

    /// <summary>Appends one report: a UTC time stamp, then the text (which may span lines).</summary>
    public static void Log(string message)
    {
        try
        {
            var path = Path.Combine(Application.persistentDataPath, FileName);
            var stamp = WallClock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            File.AppendAllText(path, stamp + " " + message.TrimEnd('\n') + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // reporting runs inside the log hook: a failure here must not log an error again
            Console.Error.WriteLine($"[CrashReportService] could not write {FileName}: {e.Message}");
        }
    }
}
