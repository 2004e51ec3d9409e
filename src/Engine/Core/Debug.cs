using System.Text;

namespace Engine;

/// <summary>
/// The numbers do not rank the kinds: Log has 3 yet is the least severe. Compare kinds through
/// Severity.
/// </summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// The engine log: kinds error / warning / plain, a level filter, the log-message event, standard error
/// and log.txt. Every message is made safe for one line first (<see cref="LogText"/>: control and
/// invisible characters escaped, long ones cut); colour tags are dropped on the terminal and in the
/// file. log.txt moves to log.1.txt once it passes <see cref="MaxFileBytes"/>, so the two files together
/// never take more than twice that, whatever is logged and however long the game runs.
/// </summary>
public static class Debug
{
    /// <summary>The log file in the data folder.</summary>
    public const string FileName = "log.txt";
    /// <summary>What log.txt becomes when it is full (the one before it is dropped).</summary>
    public const string PreviousFileName = "log.1.txt";
    /// <summary>Size past which log.txt is moved aside: hours of a development build's full log.</summary>
    public const long DefaultMaxFileBytes = 8L << 20;

    /// <summary>Size past which log.txt is moved aside (tests lower it).</summary>
    internal static long MaxFileBytes = DefaultMaxFileBytes;

    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;
    /// <summary>
    /// True while the writer may hold text not yet flushed, so FlushFile costs nothing when no line
    /// was written.
    /// </summary>
    private static bool _fileDirty;
    private static bool _inHandler;
    /// <summary>
    /// Once set, WriteFile returns at once; only ResetState clears it.
    /// </summary>
    private static bool _fileBroken;

    /// <summary>Messages less severe than this are dropped before they reach any sink or the event.</summary>
    public static LogType filterLogType { get; set; } = LogType.Log;
    public static bool logEnabled { get; set; } = true;

    /// <summary>Also capture a stack trace for plain and warning lines (costly; errors always carry one).</summary>
    public static bool CaptureStackForAllLogs { get; set; }

    /// <summary>Every line that passed the filter: (condition, stackTrace, type). Delivered on the main thread.</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    /// <summary>A test or tool sink that sees every line that passed the filter.</summary>
    internal static Action<LogType, string>? Capture;

    /// <summary>
    /// Ranks the kinds for the filter. With the filter at Warning (1), a Log line (0) is dropped
    /// and an Error (3) passes; with it at Exception, which falls to the last case (4), nothing but
    /// exceptions passes.
    /// </summary>
    private static int Severity(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        LogType.Assert => 2,
        LogType.Error => 3,
        _ => 4,
    };

    public static bool IsLogTypeAllowed(LogType t) => logEnabled && Severity(t) >= Severity(filterLogType);

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args), null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args), null);
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args), null);
    /// <summary>
    /// An exception that was never thrown has a null StackTrace. The empty string in its place
    /// keeps Write from capturing the logging call's own stack as if it were the exception's.
    /// </summary>
    public static void LogException(Exception e) => Write(LogType.Exception, $"{e.GetType().FullName}: {e.Message}", e.StackTrace ?? "");
    public static void LogException(Exception e, EngineObject? context) => LogException(e);
    public static void Assert(bool condition, string? message = null) { if (!condition) Write(LogType.Assert, message ?? "Assertion failed", null); }

    private static void Write(LogType type, string message, string? stack)
    {
        if (!IsLogTypeAllowed(type)) return;
        var handler = logMessageReceived;
        if (stack is null)
            stack = type is LogType.Error or LogType.Assert || CaptureStackForAllLogs || handler is not null && type != LogType.Log
                ? TrimStack(Environment.StackTrace) : "";
        // one line each, whatever it carries: the terminal, the file, the crash log and the error reports all take this form
        message = LogText.Clean(message);
        stack = LogText.CutLines(stack);
        Capture?.Invoke(type, message);
        var rt = Runtime.Current;
        string? line = null;
        if (rt.Options.LogToStdErr && Severity(type) >= Severity(rt.Options.StdErrLevel))
            Console.Error.WriteLine(line = Format(type, LogText.StripColorTags(message)));
        WriteFile(line ?? Format(type, LogText.StripColorTags(message)), type, stack);
        if (handler is not null && !_inHandler)
        {
            _inHandler = true; // a handler that logs must not recurse into itself
            try { handler(message, stack, type); }
            catch (Exception e) { Console.Error.WriteLine($"log handler failed: {e.Message}"); }
            finally { _inHandler = false; }
        }
    }

    private static string Format(LogType t, string m) => t switch
    {
        LogType.Log => m,
        LogType.Warning => "warning: " + m,
        LogType.Exception => "exception: " + m,
        _ => "error: " + m,
    };

    /// <summary>
    /// Drops blank lines and the frames of the stack capture and of this class, so the trace begins
    /// at the code that logged. Each kept line ends in a newline.
    /// </summary>
    private static string TrimStack(string s)
    {
        var sb = new StringBuilder();
        foreach (var line in s.Split('\n'))
        {
            var l = line.Trim();
            if (l.Length == 0 || l.Contains("System.Environment") || l.Contains("Engine.Debug.")) continue;
            sb.Append(l).Append('\n');
        }
        return sb.ToString();
    }

    private static void WriteFile(string line, LogType type, string stack)
    {
        if (_fileBroken) return;
        var dir = Application.persistentDataPathOrNull;
        if (dir is null) return;
        try
        {
            var path = Path.Combine(dir, FileName);
            if (_file is not null && _filePath == path && _fileBytes >= MaxFileBytes) Rotate(path);
            if (_file is null || _filePath != path) Open(dir, path);
            var stamp = WallClock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            bool withStack = type is LogType.Error or LogType.Exception && stack.Length > 0;
            var f = _file!;
            f.Write(stamp);
            f.Write(' ');
            f.WriteLine(line);
            long bytes = stamp.Length + 2 + Encoding.UTF8.GetByteCount(line);
            if (withStack)
            {
                f.Write(stack);
                bytes += Encoding.UTF8.GetByteCount(stack);
                if (!stack.EndsWith('\n')) { f.WriteLine(); bytes++; } // the next entry starts on its own line
            }
            _fileBytes += bytes;
            _fileDirty = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e);
        }
    }

    private static void Open(string dir, string path)
    {
        CloseFile();
        Directory.CreateDirectory(dir);
        FileFaults.Check(FileFaults.Operation.Write, path);
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _file = new StreamWriter(fs, new UTF8Encoding(false));
        _filePath = path;
        _fileBytes = fs.Length;
        if (_fileBytes >= MaxFileBytes) Rotate(path); // a full file left by an earlier run
    }

    /// <summary>Moves the full log.txt to log.1.txt (replacing the older one) and starts an empty one.</summary>
    private static void Rotate(string path)
    {
        CloseFile();
        LogFiles.MoveAside(path, Path.Combine(Path.GetDirectoryName(path)!, PreviousFileName));
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _file = new StreamWriter(fs, new UTF8Encoding(false));
        _filePath = path;
        _fileBytes = fs.Length;
    }

    /// <summary>A log file that cannot be written (a full disk, a read-only folder) is given up for the run, said once on standard error.</summary>
    private static void FileFailed(Exception e)
    {
        // Set first, so that no later line reopens the file. The notice below goes directly to the
        // console, because logging it would lead back into Write.
        _fileBroken = true;
        CloseFile();
        Console.Error.WriteLine($"error: log.txt cannot be written ({e.Message}); the log goes to standard error only");
    }

    private static void CloseFile()
    {
        var f = _file;
        _file = null;
        _filePath = null;
        _fileBytes = 0;
        _fileDirty = false;
        if (f is null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes what the log file holds in memory (a run that ends abruptly calls it).</summary>
    public static void Flush() => FlushFile();

    internal static void FlushFile()
    {
        if (!_fileDirty) return;
        // Cleared before the attempt; if the flush fails, FileFailed gives the file up and there
        // is nothing to retry.
        _fileDirty = false;
        try { _file?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { FileFailed(e); }
    }

    [StaticReset]
    internal static void ResetState()
    {
        FlushFile();
        CloseFile();
        _fileBroken = false;
        MaxFileBytes = DefaultMaxFileBytes;
        filterLogType = LogType.Log;
        logEnabled = true;
        logMessageReceived = null;
        Capture = null;
        _inHandler = false;
        CaptureStackForAllLogs = false;
    }
}
