using System.Diagnostics;
using System.Globalization;

namespace Benchmarks;

/// <summary>The process's memory as the benchmarks report it: peak resident set, the managed heap's committed peak, the JIT's output.</summary>
public static class ProcessMemory
{
    /// <summary>Peak resident set in MB (VmHWM on Linux, the peak working set elsewhere).</summary>
    public static long PeakRssMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024 * 1024);
    }

    /// <summary>
    /// "JIT 4,210 methods, IL 1.9 MB, code 17.3 MB": what the JIT compiled, and the resident size of
    /// the runtime's executable memory (its code heaps and stubs; on Linux the double-mapped pages the
    /// runtime writes code through, read from smaps; elsewhere left out).
    /// </summary>
    public static string JitLine()
    {
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(), il = System.Runtime.JitInfo.GetCompiledILBytes();
        var line = string.Create(CultureInfo.InvariantCulture, $"JIT {methods:N0} methods, IL {il / 1048576.0:0.0} MB");
        return ExecutableKb() is { } kb ? line + string.Create(CultureInfo.InvariantCulture, $", code {kb / 1024.0:0.0} MB") : line;
    }

    // the runtime's code pages: mapped from its "doublemapper" memory file, or anonymous and executable
    private static long? ExecutableKb()
    {
        try
        {
            long kb = 0;
            bool counting = false;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var cols = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    string perms = cols.Length > 1 ? cols[1] : "", path = cols.Length > 5 ? cols[5].Trim() : "";
                    counting = path.Contains("doublemapper", StringComparison.Ordinal) || (path.Length == 0 && perms.Contains('x'));
                }
                else if (counting && line.StartsWith("Rss:", StringComparison.Ordinal))
                    kb += long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
            return kb;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}

/// <summary>Keeps the managed heap's committed bytes at their highest, read after each collection (reading it then costs nothing a frame).</summary>
public sealed class CommittedPeak
{
    private int _collections = -1;

    public long PeakBytes { get; private set; }

    /// <summary>What the heap held at the peak (generations after that collection, their free space), for whoever chases it.</summary>
    public string PeakNote { get; private set; } = "";

    /// <summary>Where the peak was reached, set by the caller when <see cref="Sample"/> says it rose.</summary>
    public string Where { get; set; } = "?";

    /// <summary>Call once a frame: reads the heap only when a collection ran since the last call; true when the peak rose.</summary>
    public bool Sample()
    {
        int n = GC.CollectionCount(0);
        if (n == _collections) return false;
        _collections = n;
        var info = GC.GetGCMemoryInfo();
        if (info.TotalCommittedBytes <= PeakBytes) return false;
        PeakBytes = info.TotalCommittedBytes;
        var gens = info.GenerationInfo;
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"gen {info.Generation}{(info.Compacted ? " compacting" : "")} collection #{info.Index}, heap {info.HeapSizeBytes / 1048576.0:0.0} MB, free {info.FragmentedBytes / 1048576.0:0.0} MB;");
        string[] names = ["gen0", "gen1", "gen2", "loh", "poh"];
        for (int i = 0; i < gens.Length && i < names.Length; i++)
            sb.Append(CultureInfo.InvariantCulture, $" {names[i]} {gens[i].SizeAfterBytes / 1048576.0:0.0}/{gens[i].FragmentationAfterBytes / 1048576.0:0.0}");
        PeakNote = sb.ToString();
        return true;
    }
}
