/*
 * Feeds the log awkward text through Debug and compares what reaches its three outlets: the
 * terminal, log.txt and the logMessageReceived event. The tests for unsafe characters, huge values
 * and colour tags go through Logged, which resets the runtime before and after the action so that
 * the file is closed when it is read. The test for file growth skips that helper: it logs straight
 * to the host's data folder, calls FlushFile by hand and then looks at log.txt and log.1.txt.
 */
namespace Engine.Tests.Core;

/// <summary>What a log line may carry from outside: unsafe characters, huge values, markup; and how big the log files may grow.</summary>
public class LogSafetyTests : HostTest
{
    private string LogPath => Path.Combine(Host.DataPath, "log.txt");
    private string PreviousPath => Path.Combine(Host.DataPath, "log.1.txt");

    /// <summary>Runs <paramref name="log"/> with the terminal captured, then closes the file; gives (terminal, file).</summary>
    private (string stderr, string file) Logged(Action log)
    {
        // Console.Error is shared by the whole process, so the old writer is kept and put back in
        // finally even when the action throws. The swap comes before the first Reset, so the
        // capture is in place before the runtime starts to log.
        var err = Console.Error;
        var said = new StringWriter();
        Console.SetError(said);
        try
        {
            Runtime.Reset(new RuntimeOptions { DataPath = Host.DataPath, LogToStdErr = true });
            log();
            Runtime.Reset(new RuntimeOptions { DataPath = Host.DataPath, LogToStdErr = false }); // flushes and closes log.txt
        }
        finally { Console.SetError(err); }
        return (said.ToString(), File.ReadAllText(LogPath));
    }

    public static TheoryData<string, string> UnsafeTexts => new()
    {
        { "a\0b", "a\\u0000b" },
        { "name\nerror: forged", "name\\u000aerror: forged" },
        { "cr\rtab\tbell\a", "cr\\u000dtab\\u0009bell\\u0007" },
        { "abc\u202Egpj.exe", "abc\\u202egpj.exe" },        // right-to-left override
        { "\u200Fmark\u2066iso\u2069", "\\u200fmark\\u2066iso\\u2069" },
        { "line\u2028sep\u0085next", "line\\u2028sep\\u0085next" },
        { "lone \uD800 half \uDC00", "lone \\ud800 half \\udc00" },
        { "zero\u200Bwidth\uFEFF", "zero\\u200bwidth\\ufeff" },
        { "玻璃桥 유리 \U0001F600 café", "玻璃桥 유리 \U0001F600 café" }, // readable text stays as it is
    };

    [Theory]
    [MemberData(nameof(UnsafeTexts), DisableDiscoveryEnumeration = true)]
    public void Unsafe_characters_are_escaped_on_the_terminal_in_the_file_and_in_the_event(string value, string shown)
    {
        string? received = null;
        var (stderr, file) = Logged(() =>
        {
            Debug.logMessageReceived += (c, _, _) => received = c;
            Debug.LogError("value: " + value);
        });
        // The newline after the expected text proves that nothing is added or split off: a raw
        // line break in the value would end the line early and the match would fail. The event
        // carries the message without the "error: " prefix.
        Assert.Contains("error: value: " + shown + "\n", stderr);
        Assert.Contains(" error: value: " + shown + "\n", file);
        Assert.Equal("value: " + shown, received);
    }

    [Fact]
    public void A_huge_value_is_cut_in_every_sink_with_a_note_of_what_was_left_out()
    {
        // 10 << 20 is 10,485,760 characters.
        var huge = new string('x', 10 << 20);
        string? received = null;
        var (stderr, file) = Logged(() =>
        {
            // Keeps error messages only, so the later "after" line does not overwrite the one
            // being checked.
            Debug.logMessageReceived += (c, _, t) => received = t == LogType.Error ? c : received;
            Debug.LogError("language: " + huge);
            Debug.Log("after");
        });
        // The prefix counts towards the limit too: 10 + 10,485,760 characters came in, and all
        // beyond MaxMessageChars must be reported as left out.
        int left = "language: ".Length + huge.Length - LogText.MaxMessageChars;
        foreach (var text in new[] { stderr, file, received! })
        {
            // An error may bring its call stack along, hence MaxStackChars; the other 1000 leave
            // room for prefixes, the note and the short second message.
            Assert.True(text.Length < LogText.MaxMessageChars + LogText.MaxStackChars + 1000, $"{text.Length} characters");
            Assert.Contains($"… ({left} more characters)", text);
        }
        Assert.EndsWith(" after\n", file);
    }

    [Fact]
    public void Colour_tags_are_dropped_on_the_terminal_and_in_the_file_but_reach_the_event()
    {
        string? received = null;
        var (stderr, file) = Logged(() =>
        {
            Debug.logMessageReceived += (c, _, _) => received = c;
            Debug.Log("<color=#FF0000>Not Found : title</color> and <COLOR=\"yellow\">2</Color> of <b>3</b> <color=#ff00ff");
        });
        // Tags go in any letter case and whether or not they pair up, but <b> is no colour tag and
        // the last one has no closing bracket, so both stay as typed.
        const string plain = "Not Found : title and 2 of <b>3</b> <color=#ff00ff";
        Assert.Equal(plain + "\n", stderr);
        Assert.EndsWith(" " + plain + "\n", file);
        Assert.StartsWith("<color=#FF0000>", received);
    }

    [Fact]
    public void The_file_moves_aside_once_full_keeping_one_previous_file_whatever_is_logged()
    {
        // 196 plain lines of over 300 characters make more than 58,800 bytes, many times this
        // limit, so the file has to move aside repeatedly and a second leftover file would show
        // up.
        Debug.MaxFileBytes = 4096;
        var line = new string('y', 300);
        for (int i = 0; i < 200; i++)
        {
            if (i % 50 == 0) Debug.LogError("with a stack " + i); // errors carry their call stack into the file
            else Debug.Log(i + " " + line);
        }
        Debug.Log("last");
        Debug.FlushFile();
        var current = new FileInfo(LogPath);
        var previous = new FileInfo(PreviousPath);
        Assert.True(previous.Exists);
        Assert.InRange(current.Length, 1, 4096 + 4096); // one entry may pass the mark before the file moves
        // The lower bound holds because a file moves only after it has reached the limit, never
        // earlier.
        Assert.InRange(previous.Length, 4096, 4096 + 4096);
        Assert.EndsWith(" last\n", File.ReadAllText(LogPath));
        Assert.Equal(["log.1.txt", "log.txt"], Directory.GetFiles(Host.DataPath, "log*").Select(Path.GetFileName).Order());

        // a full file left by an earlier run moves aside as soon as the next run writes
        Runtime.Reset(new RuntimeOptions { DataPath = Host.DataPath, LogToStdErr = false });
        // Written after the Reset and before the first message, so the log meets a file that is
        // already too long. Its 10,001 bytes (10,000 letters and a newline) must turn up unchanged
        // as log.1.txt, in place of the previous file from the first half.
        File.WriteAllText(LogPath, new string('z', 10_000) + "\n");
        Debug.MaxFileBytes = 4096;
        Debug.Log("next run");
        Debug.FlushFile();
        Assert.Equal(10_001, new FileInfo(PreviousPath).Length);
        Assert.EndsWith(" next run\n", File.ReadAllText(LogPath));
    }
}
