/*
 * Runs the preference store, the log and the atomic file writer against damaged files, injected IO
 * errors and leftover temporary files, then checks what survives. Most preference tests write,
 * relaunch and read: Relaunch resets the runtime on the same data folder, so later reads show what
 * reached the disk and not what was in memory. FileFaults.Inject is asked per operation and gives
 * an exception to fail it or null to let it pass. Assertions on files use System.IO directly, so
 * injected faults don't touch them.
 */
using System.Diagnostics;

namespace Engine.Tests.Core;

/// <summary>The preference store, the log and atomic writes under bad files, a folder that cannot be written and a full disk.</summary>
public class StoreFaultTests : HostTest
{
    private string PrefsPath => Path.Combine(Host.DataPath, PlayerPrefs.FileName);

    private static readonly IOException DiskFull = new("No space left on device");

    /// <summary>Starts a fresh run on the same folder, as the next launch would.</summary>
    private void Relaunch()
    {
        // The data path is the same as before, so the fresh runtime meets the files the last one
        // left.
        Runtime.Reset(new RuntimeOptions { DataPath = Host.DataPath, LogToStdErr = false });
        // The list is not cleared here, so error counts add up over the relaunches of one test.
        Debug.Capture = (t, m) => _logs.Add((t, m));
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this starts empty without
    /// any clean-up.
    /// </summary>
    private readonly List<(LogType type, string message)> _logs = new();
    /// <summary>
    /// The closing bracket matters in the argument: "[PlayerPrefs]" does not match a
    /// "[PlayerPrefs.Save]" line, so load and save errors are counted apart.
    /// </summary>
    private int Errors(string contains) => _logs.Count(l => l.type == LogType.Error && l.message.Contains(contains, StringComparison.Ordinal));

    /// <summary>
    /// The last column counts error lines per load, not per bad entry: the row with both "odd" and
    /// "arr" wrong still expects 1.
    /// </summary>
    [Theory]
    // a repeated key is read, not refused: the last one wins and nothing is kept aside
    [InlineData("""{"HapticOn":{"int":0},"HapticOn":{"int":1}}""", "HapticOn", 1, false, 0)]
    // a float beyond float range is dropped; the other keys stay
    [InlineData("""{"vol":{"float":1e39},"n":{"int":4}}""", "n", 4, false, 1)]
    [InlineData("""{"n":{"int":4},"vol":{"float":-1e39}}""", "n", 4, false, 1)]
    [InlineData("""{"n":{"int":4},"odd":{"int":"x"},"arr":[1]}""", "n", 4, false, 1)]
    // unreadable: kept aside, started empty
    [InlineData("""{"n":{"int":4}""", "n", 0, true, 1)]
    [InlineData("""[1,2]""", "n", 0, true, 1)]
    [InlineData("\u0000\u00ff garbage", "n", 0, true, 1)]
    public void Odd_preference_files_load_without_stalling_and_only_unreadable_ones_are_kept_aside(string text, string key, int expected, bool keptAside, int errorLines)
    {
        File.WriteAllText(PrefsPath, text);
        Relaunch();
        // This read comes before the error count because the store loads its file on first use;
        // until then there would be nothing to count.
        Assert.Equal(expected, PlayerPrefs.GetInt(key));
        Assert.Equal(errorLines, Errors("[PlayerPrefs]"));
        // 1e39 is past the largest float, about 3.4e38, and a plain cast would turn it into
        // infinity. Rows without "vol" pass on the default.
        Assert.False(float.IsInfinity(PlayerPrefs.GetFloat("vol")));
        // The suffix after "corrupt-" varies, so the copy is found by pattern and then compared
        // with the text written above.
        var kept = Directory.GetFiles(Host.DataPath, "prefs.json.corrupt-*");
        Assert.Equal(keptAside ? 1 : 0, kept.Length);
        if (keptAside) Assert.Equal(text, File.ReadAllText(kept[0]));

        // the store writes and reads back whatever it now holds
        PlayerPrefs.SetInt("after", 9);
        PlayerPrefs.Save();
        Relaunch();
        Assert.Equal(9, PlayerPrefs.GetInt("after"));
        // Reading the first key again shows that saving after a partly dropped load keeps the good
        // entries: n is still 4 in those rows.
        Assert.Equal(expected, PlayerPrefs.GetInt(key));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_float_the_file_cannot_hold_is_refused_and_the_store_still_saves(float value)
    {
        // A good value goes in first so that the refused one has something to leave untouched.
        // JSON has no number for infinity or NaN.
        PlayerPrefs.SetFloat("vol", 0.5f);
        PlayerPrefs.SetFloat("vol", value);
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("vol"));
        PlayerPrefs.Save();
        Relaunch();
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("vol"));
    }

    [Fact]
    public void An_unreadable_store_in_a_folder_that_cannot_be_written_gives_defaults_and_one_line_and_is_never_overwritten()
    {
        File.WriteAllText(PrefsPath, """{"n":{"int":4}}""");
        Relaunch();
        // Set after the relaunch, yet GetInt below gives 0 and not 4, which holds only because the
        // store reads its file lazily. Both arms return an exception, so setting the file aside or
        // writing a new one fails too.
        FileFaults.Inject = (op, _) => op == FileFaults.Operation.Read ? new UnauthorizedAccessException("denied")
            : new UnauthorizedAccessException("read-only file system");

        Assert.Equal(0, PlayerPrefs.GetInt("n"));
        PlayerPrefs.SetInt("n", 7);
        PlayerPrefs.Save();
        PlayerPrefs.Save();
        Assert.Equal(7, PlayerPrefs.GetInt("n")); // in memory for this run
        Assert.Equal(1, Errors("[PlayerPrefs]"));
        // Single throws unless exactly one error of any kind was logged, which is stricter than
        // the count above. It covers the load and both saves.
        Assert.Contains("cannot be saved", _logs.Single(l => l.type == LogType.Error).message, StringComparison.Ordinal);
        Assert.Equal("""{"n":{"int":4}}""", File.ReadAllText(PrefsPath));
        Assert.Empty(Directory.GetFiles(Host.DataPath, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_full_disk_fails_a_save_once_leaves_no_temporary_file_and_keeps_the_old_file()
    {
        PlayerPrefs.SetInt("n", 1);
        PlayerPrefs.Save();
        Relaunch();
        FileFaults.Inject = (op, _) => op == FileFaults.Operation.Write ? DiskFull : null;
        // Three failed saves hold 2, 3 and 4 in turn; just one error line may come of them, and 4
        // is the value left in memory for the save after the fault is lifted.
        for (int i = 0; i < 3; i++) { PlayerPrefs.SetInt("n", 2 + i); PlayerPrefs.Save(); }
        Assert.Equal(1, Errors("[PlayerPrefs.Save]"));
        Assert.Empty(Directory.GetFiles(Host.DataPath, ".*.tmp"));

        FileFaults.Inject = null; // space again: the values kept in memory are written
        PlayerPrefs.Save();
        Relaunch();
        Assert.Equal(4, PlayerPrefs.GetInt("n"));
    }

    [Fact]
    public void Stale_temporary_files_are_removed_and_live_or_foreign_ones_kept()
    {
        var dir = Host.DataPath;
        var sub = Directory.CreateDirectory(Path.Combine(dir, "Static")).FullName;
        // A real process that has ended supplies an id whose writer is gone. Waiting for its exit
        // is what makes the id count as dead.
        using var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        string Tmp(string folder, string name, int pid) => AtomicFile.TemporaryPath(folder, name, pid);
        var deadWriter = Tmp(dir, "prefs.json", gone.Id);
        var deadInSub = Tmp(sub, "Skin_3.txt", gone.Id);
        // This file and the next carry the id of the running test process, so only age can tell
        // them apart.
        var ours = Tmp(dir, "UserData", Environment.ProcessId);
        var oldOurs = Tmp(dir, "log.txt", Environment.ProcessId);
        var foreign = Path.Combine(dir, ".notes.tmp"); // not a name our writes use
        foreach (var f in new[] { deadWriter, deadInSub, ours, oldOurs, foreign }) File.WriteAllText(f, "x");
        // Must follow the writes, since writing sets the time to now. The extra minute puts the
        // file just past the age limit.
        File.SetLastWriteTimeUtc(oldOurs, DateTime.UtcNow - AtomicFile.StaleTemporaryAge - TimeSpan.FromMinutes(1));

        // The three are both files of the ended process, one of them in a subfolder, and our own
        // aged one.
        Assert.Equal(3, AtomicFile.RemoveStaleTemporaries(dir));
        Assert.False(File.Exists(deadWriter));
        Assert.False(File.Exists(deadInSub));
        Assert.False(File.Exists(oldOurs));
        Assert.True(File.Exists(ours));
        Assert.True(File.Exists(foreign));
        Assert.Equal(0, AtomicFile.RemoveStaleTemporaries(Path.Combine(dir, "missing")));
    }

    [Fact]
    public void Log_entries_each_start_on_their_own_line_after_a_stack_trace()
    {
        // Thrown and caught because an exception that was never thrown has no stack trace to log.
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException e) { Debug.LogException(e); }
        Debug.LogError("second");
        Runtime.Reset(new RuntimeOptions { DataPath = Host.DataPath, LogToStdErr = false }); // flushes and closes log.txt
        var lines = File.ReadAllLines(Path.Combine(Host.DataPath, "log.txt"));
        // The length check does the work: 23 characters of time stamp plus 14 of text make 37. An
        // entry glued to the end of the trace would still end in " error: second" but be longer.
        Assert.Contains(lines, l => l.EndsWith(" error: second", StringComparison.Ordinal) && l.Length == "yyyy-MM-dd HH:mm:ss.fff error: second".Length);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_given_up_once_and_closing_it_does_not_throw()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return; // a real full device is needed
        var log = Path.Combine(Host.DataPath, "log.txt");
        Runtime.Reset(new RuntimeOptions { DataPath = Host.DataPath, LogToStdErr = false });
        // Creating a link fails if the path exists, so this relies on the log file not being made
        // by the reset alone. Writes to /dev/full fail with a no-space error.
        File.CreateSymbolicLink(log, "/dev/full");
        var err = Console.Error;
        var captured = new StringWriter();
        // Standard error is shared by the whole process, hence the restore in the finally block
        // even when an assertion or the log throws.
        Console.SetError(captured);
        try
        {
            for (int i = 0; i < 2000; i++) Debug.LogError("line " + i); // more than the writer buffers
            Runtime.Current.Step(1f / 60f);
            Runtime.Reset(); // closes the log: the old code threw here at quit
        }
        finally { Console.SetError(err); }
        Assert.Single(captured.ToString().Split('\n'), l => l.Contains("log.txt cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_link_is_logged_on_one_line()
    {
        Debug.Capture = (t, m) => _logs.Add((t, m));
        Assert.False(Application.OpenURL("javascript:x\nerror: forged line\r"));
        var line = Assert.Single(_logs).message;
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        // The escaped text itself is expected, a backslash followed by u000a, in place of the line
        // feed.
        Assert.Contains("\\u000a", line, StringComparison.Ordinal);
    }
}
