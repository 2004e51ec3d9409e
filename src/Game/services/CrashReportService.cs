using Engine;

namespace Orvane.Services;

/// <summary>
/// The crash-report service on the desktop: every reported line is appended to "crash.log" in the data
/// folder. Past <see cref="MaxFileBytes"/> the file becomes "crash.1.log" (replacing the older one).
/// </summary>
public static class CrashReportService
{
    public const string FileName = "crash.log";
    public const string PreviousFileName = "crash.1.log";
    /// <summary>Size past which crash.log is moved aside: thousands of reports with their call stacks.</summary>
    public const long DefaultMaxFileBytes = 4L << 20;
    /// <summary>Longest report kept, in characters: the message and a long call stack.</summary>
    public const int MaxReportChars = LogText.MaxMessageChars + LogText.MaxStackChars;

    /// <summary>Size past which crash.log is moved aside (tests lower it).</summary>
    internal static long MaxFileBytes = DefaultMaxFileBytes;

    /// <summary>Appends one report: a UTC time stamp, then the text (which may span lines).</summary>
    public static void Log(string message)
    {
        try
        {
            var dir = Application.persistentDataPath;
            var stamp = WallClock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            var text = LogText.CutLines(message.TrimEnd('\n'), MaxReportChars);
            LogFiles.Append(Path.Combine(dir, FileName), Path.Combine(dir, PreviousFileName), stamp + " " + text.TrimEnd('\n') + "\n", MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // reporting runs inside the log hook: a failure here must not log an error again
            Console.Error.WriteLine($"[CrashReportService] could not write {FileName}: {e.Message}");
        }
    }

    [StaticReset]
    internal static void ResetStatics() => MaxFileBytes = DefaultMaxFileBytes;
}
