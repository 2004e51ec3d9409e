namespace Engine;

/// <summary>
/// A seam for fault tests: makes the store's file operations fail as a read-only folder or a full disk
/// would, where the test machine cannot make one (a test run as the superuser ignores permissions).
/// </summary>
public static class FileFaults
{
    public enum Operation { Read, Write, Move }

    /// <summary>The exception an operation on a path fails with, or null to let it go ahead. Null in a normal run.</summary>
    public static Func<Operation, string, Exception?>? Inject { get; set; }

    /// <summary>Throws the injected fault for <paramref name="op"/> on <paramref name="path"/>, if any.</summary>
    public static void Check(Operation op, string path)
    {
        if (Inject?.Invoke(op, path) is { } e) throw e;
    }

    [StaticReset]
    internal static void ResetState() => Inject = null;
}
