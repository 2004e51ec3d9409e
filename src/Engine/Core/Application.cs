using System.Diagnostics;

namespace Engine;

public enum SystemLanguage { Korean = 22, Chinese = 6, English = 10, Japanese = 23, Unknown = 42 }
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer }

/// <summary>The application: data folder, frame-rate target, quitting, links, device facts.</summary>
public static class Application
{
    public const string ProductName = "Orvane Trials";

    private static string? _dataPathOverride;

    public static int targetFrameRate { get; set; } = -1;
    public static bool isPlaying => true;
    public static bool isEditor => false;
    public static bool isFocused { get; internal set; } = true;
    public static string productName => ProductName;
    /// <summary>The build's version (the one in Directory.Build.props).</summary>
    public static string version { get; } = typeof(Application).Assembly
        .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
        .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0";
    public static string identifier => "com.orvane.trials";
    public static SystemLanguage systemLanguage => SystemLanguage.English;
    public static bool isMobilePlatform => false;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>The persistent data folder (save, preferences, caches, logs); created on first use.</summary>
    public static string persistentDataPath
    {
        get
        {
            var p = persistentDataPathOrNull ?? DefaultDataPath();
            try { Directory.CreateDirectory(p); } catch (IOException) { }
            return p;
        }
    }

    internal static string? persistentDataPathOrNull => _dataPathOverride ?? Runtime.Current.Options.DataPath;

    /// <summary>The platform's user data folder under the product name ($XDG_DATA_HOME or ~/.local/share on Linux).</summary>
    public static string DefaultDataPath()
    {
        string baseDir;
        if (OperatingSystem.IsWindows()) baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS()) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, "OrvaneTrials");
    }

    public static event Action? quitting;
    internal static void RaiseQuitting() { try { quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e); } }

    /// <summary>Asks the loop to end after this frame; the quit notification and saves follow.</summary>
    public static void Quit() => Runtime.Current.RequestQuit();

    /// <summary>Who opens links. The default hands the address to the system opener as one argument; tests record instead.</summary>
    public static Action<string>? UrlOpener { get; set; }
    public static readonly List<string> OpenedUrls = new();

    /// <summary>Opens an http or https address; anything else is refused with one log line.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebUrl(url))
        {
            Debug.LogWarning($"[Application.OpenURL] refused a link that is not http(s): {Printable(url)}");
            return false;
        }
        OpenedUrls.Add(url!);
        var opener = UrlOpener ?? SystemOpen;
        try { opener(url!); return true; }
        catch (Exception e) { Debug.LogWarning($"[Application.OpenURL] could not open the link: {e.Message}"); return false; }
    }

    /// <summary>An outside text made safe for one log line and quoted: unsafe characters escaped (see <see cref="LogText"/>), long texts cut.</summary>
    public static string Printable(string? text, int max = 200)
    {
        if (text is null) return "(none)";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        sb.Append('"');
        if (LogText.Escape(text, max, sb) < text.Length) sb.Append('…');
        return sb.Append('"').ToString();
    }

    public static bool IsWebUrl(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !url!.Any(char.IsControl);

    private static void SystemOpen(string url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
        else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        psi.ArgumentList.Add(url);
        Process.Start(psi)?.Dispose();
    }

    internal static void SetDataPath(string? path) => _dataPathOverride = path;

    [StaticReset]
    internal static void ResetState()
    {
        targetFrameRate = -1;
        isFocused = true;
        quitting = null;
        UrlOpener = null;
        OpenedUrls.Clear();
        _dataPathOverride = null;
    }
}

/// <summary>Facts about the machine, as the error reporter and analytics want them.</summary>
public static class SystemInfo
{
    public static string deviceName => Environment.MachineName;
    public static string deviceModel => $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public static string deviceUniqueIdentifier => Environment.MachineName + "-" + Environment.UserName;
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}

/// <summary>The game frame in pixels (the letterboxed 9:16 area of the window, or the headless size).</summary>
public static class Screen
{
    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;
    public static float dpi => 96f;
    public static bool fullScreen { get; set; }
    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }

    [StaticReset]
    private static void ResetStatics()
    {
        var o = Runtime.Current.Options;
        SetSize(o.ScreenWidth, o.ScreenHeight);
        fullScreen = false;
    }
}
