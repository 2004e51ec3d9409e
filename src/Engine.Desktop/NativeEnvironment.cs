using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Sets variables in the C environment that the native window library reads (on Unix,
/// Environment.SetEnvironmentVariable changes only the managed copy). Used to point a window at a
/// private X display.
/// </summary>
internal static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        if (value is null) UnsetEnv(name); else SetEnv(name, value, 1);
    }
}
