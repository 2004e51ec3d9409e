/*
 * Checks the player's record, the preference store and FileSaveUtil by comparing the files on disk
 * with what the static properties report. Each test owns a run with a data folder; SavePath finds
 * the save in it and DecodeFile turns it back into JSON. The record behind User is static, so a
 * test that needs a restart disposes one run and opens another on the same folder. Several tests
 * delete or damage a file between calls, so the order of their steps is part of what they check.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Orvane.Core;

namespace Orvane.Tests;

public class SaveDataTests
{
    private const string SaveName = "VQBzAGUAcgBEAGEAdABhAA=="; // Base64 of the UTF-16LE bytes of "UserData"
    /// <summary>
    /// Checks the shape, not the range: hours may have one digit but minutes and seconds need two,
    /// so 9:03:07 AM fits the time part and 9:3:07 AM does not.
    /// </summary>
    private static readonly Regex Time = new(@"^\d{1,2}/\d{1,2}/\d{4} \d{1,2}:\d{2}:\d{2} (AM|PM)$");

    private static string SavePath(GameRun run) => Path.Combine(run.DataPath, SaveName);

    private static string DecodeFile(string path)
    {
        var bytes = Convert.FromBase64String(File.ReadAllText(path, Encoding.ASCII));
        // UTF-16 takes two bytes per code unit, so an odd count means a broken file; GetString
        // would otherwise turn the stray byte into a replacement character and hide it.
        Assert.Equal(0, bytes.Length % 2);
        return Encoding.Unicode.GetString(bytes);
    }

    [Fact]
    public void The_save_file_is_base64_of_utf16le_json_with_fields_in_record_order()
    {
        using var run = new GameRun();
        User.Init();
        User.Stage = 8;
        // A negative amount is stored as zero, which is why the expected text below has "coin":0.
        User.Coin = -5;
        User.NickName = "러너";
        User.IsRewardShown = true;
        User.SetSkinFound(2);
        User.Save();

        Assert.Equal(SaveName, "UserData".EncodeToBase64());
        Assert.Empty(Directory.GetFiles(run.DataPath, "*.tmp")); // written through a temporary file and a rename
        var raw = File.ReadAllBytes(SavePath(run));
        Assert.All(raw, b => Assert.True(b < 128)); // plain Base64 text, no BOM, no line breaks
        var json = DecodeFile(SavePath(run));

        // The two times cannot be known beforehand, so their shape is checked here and the values
        // found are put into the expected text.
        var times = Regex.Matches(json, "\"(createTime|updateTime)\":\"([^\"]*)\"");
        Assert.Equal(2, times.Count);
        Assert.All(times, m => Assert.Matches(Time, m.Groups[2].Value));
        // A fresh record has 101 entries in each skin array, for indexes 0 to 100.
        var zeros = string.Join(",", Enumerable.Repeat("0", 101));
        var falses = string.Join(",", Enumerable.Repeat("false", 101));
        var found = string.Join(",", Enumerable.Range(0, 101).Select(i => i == 2 ? "true" : "false"));
        // Compared as one string, so a field that is renamed, moved, added or given another
        // default fails here, even if the record would still load.
        var expected = "{\"color\":-1,\"skin\":-1,\"item\":-1,\"coin\":0,\"key\":0,\"stage\":8,\"adimpressionCount\":0,"
                       + "\"nick_name\":\"러너\",\"country\":\"US\",\"createTime\":\"" + times[0].Groups[2].Value + "\",\"updateTime\":\"" + times[1].Groups[2].Value + "\","
                       + "\"skin_piece_cnt\":[" + zeros + "],\"skin_unlock\":[" + falses + "],\"skin_find\":[" + found + "],"
                       + "\"is_country_unlocked\":false,\"is_reward_shown\":true,"
                       + "\"round_runs\":[],\"best_runs\":[null,null,null,null,null,null],\"best_round_seconds\":0,\"cleared_stage\":0}";
        Assert.Equal(expected, json);
    }

    [Fact]
    public void The_record_survives_a_restart_and_keys_missing_from_the_file_keep_their_defaults()
    {
        // Both runs must share a folder for the second to find what the first wrote. The GUID
        // keeps test runs at the same time apart, and the finally block removes the folder even
        // when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "orvane-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new GameRun(dataPath: dir))
            {
                User.Stage = 13;
                User.AdImpressionCount = 4;
                User.Save();
            }
            using (var run = new GameRun(dataPath: dir))
            {
                // Has to come before User.Stage: no Init is called in this run, so reading the
                // stage is what loads the record.
                Assert.False(User.IsInitialize);
                Assert.Equal(13, User.Stage);
                Assert.Equal(4, User.AdImpressionCount);
                Assert.Equal(3, UserData.Round);
                Assert.Equal(1, UserData.Level);
            }
            // A file with a single key stands for a record that lacks the others; each of them
            // must read as its default, not as a failed load.
            File.WriteAllText(Path.Combine(dir, SaveName), "{\"stage\":3}".EncodeToBase64());
            using (var run = new GameRun(dataPath: dir))
            {
                Assert.Equal(3, User.Stage);
                Assert.Equal("US", User.Country);
                Assert.Equal(-1, User.Skin);
                Assert.Equal(0, User.GetSkinCnt(100));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Six stages make a round and both numbers count from 1. Stage 12 gives (12 - 1) / 6 + 1 = 2
    /// and (12 - 1) % 6 + 1 = 6; stage 13 gives 3 and 1. The rows sit on both sides of each change
    /// of round.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(6, 1, 6)]
    [InlineData(7, 2, 1)]
    [InlineData(12, 2, 6)]
    [InlineData(13, 3, 1)]
    public void Round_and_level_follow_the_stage(int stage, int round, int level)
    {
        using var run = new GameRun();
        User.Stage = stage;
        Assert.Equal(round, UserData.Round);
        Assert.Equal(level, UserData.Level);
    }

    [Fact]
    public void A_quit_writes_what_the_record_gained_since_its_last_write()
    {
        using var run = new GameRun();
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        User.IsRewardShown = true; // set by a rewarded video; the record is written at the next save
        // The test calls no Save after setting the flag, so finding it true in the file shows that
        // the quit wrote it.
        run.Host.Runtime.NotifyQuit();
        Assert.Contains("\"is_reward_shown\":true", DecodeFile(SavePath(run)));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        using var run = new GameRun();
        User.Init(); // a first run writes the fresh record at once
        Assert.True(File.Exists(SavePath(run)));
        // Deleting the file makes a write visible: if the next Save skips, the file stays missing.
        File.Delete(SavePath(run));
        User.Save();
        Assert.False(File.Exists(SavePath(run)));
        // The fresh record is at stage 1, so 2 is a real change. The Save after the next delete
        // shows that writing also clears the pending change.
        User.Stage = 2;
        User.Save();
        Assert.True(File.Exists(SavePath(run)));
        File.Delete(SavePath(run));
        User.Save();
        Assert.False(File.Exists(SavePath(run)));
    }

    /// <summary>
    /// Columns are a label, the file's bytes (null means no file is made) and whether a copy must
    /// be kept. An empty file holds nothing to keep, so it counts like a missing one. The truncated
    /// row cuts at 40 characters, a multiple of four, so it is still valid Base64: 30 bytes, or 15
    /// characters, ending inside a key as {"color":-1,"sk. It therefore fails in the JSON step and
    /// not in the decoding.
    /// </summary>
    public static TheoryData<string, byte[]?, bool> BadSaves => new()
    {
        { "missing", null, false },
        { "empty", [], false },
        { "not base64", "%%%not base64%%%"u8.ToArray(), true },
        { "truncated", Encoding.ASCII.GetBytes("{\"color\":-1,\"skin\":-1,\"stage\":9,\"nick".EncodeToBase64()[..40]), true },
        { "garbled json", Encoding.ASCII.GetBytes("{\"stage\":\"nine\"}".EncodeToBase64()), true },
        { "not an object", Encoding.ASCII.GetBytes("[1,2,3]".EncodeToBase64()), true },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void An_unreadable_save_is_kept_aside_before_a_fresh_record_is_written(string what, byte[]? content, bool keptAside)
    {
        using var run = new GameRun();
        if (content is not null) File.WriteAllBytes(SavePath(run), content);
        User.Init();

        Assert.Equal(1, User.Stage);
        Assert.Contains("\"stage\":1", DecodeFile(SavePath(run))); // the fresh record is on disk
        var aside = Directory.GetFiles(run.DataPath, SaveName + ".corrupt-*");
        if (keptAside)
        {
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllBytes(aside[0])); // byte for byte what could not be read
        }
        else Assert.Empty(aside);
        // Every case logs its load exactly once, the missing file included; the error line on top
        // of it appears only when a copy was kept.
        Assert.Equal(1, run.Host.Logs.Count(l => l.message.StartsWith("[Orvane.Core.User.UserData.LoadFromLocal]")));
        Assert.Equal(keptAside, run.Host.HasLog("kept it as", LogType.Error));
        // The label only tells the cases apart in the test's name; the discard counts as a use of
        // the parameter.
        _ = what;
    }

    [Fact]
    public void Coin_and_key_never_go_below_zero_and_the_coin_hud_hears_every_change()
    {
        using var run = new GameRun();
        int refreshed = 0;
        User.RefreshCoinHud = () => refreshed++;
        User.Coin = 10;
        User.Coin = -3;
        User.Key = -1;
        Assert.Equal(0, User.Coin);
        Assert.Equal(0, User.Key);
        // Two calls for the two Coin writes, the clamped one included; the write to Key does not
        // reach the coin hud.
        Assert.Equal(2, refreshed);
    }

    [Fact]
    public void Skin_arrays_grow_on_write_and_read_as_empty_beyond_their_end()
    {
        using var run = new GameRun();
        // Read before any write, so index 150 lies beyond the 101 entries: that must give false or
        // zero, not an exception.
        Assert.False(User.IsSkinFound(150));
        Assert.Equal(0, User.GetSkinCnt(150));
        User.SetSkinFound(150);
        User.IncreaseSkinCnt(120, 3);
        User.IncreaseSkinCnt(120, 2);
        User.Save();
        var json = DecodeFile(SavePath(run));
        var find = Regex.Match(json, "\"skin_find\":\\[([^\\]]*)\\]").Groups[1].Value.Split(',');
        Assert.Equal(151, find.Length);
        Assert.Equal(["true"], find[150..]);
        // The end of the range is exclusive, so this covers 101 to 149, the gap filled when index
        // 150 was written.
        Assert.All(find[101..150], v => Assert.Equal("false", v));
        Assert.Equal(5, User.GetSkinCnt(120));
        Assert.True(User.IsSkinFound(150));
        // Unlocking all stops at the unlock array's own end, index 100. Growing the found and
        // count arrays above did not lengthen it.
        User.SetSkinUnlockedAll();
        Assert.True(User.IsSkinUnlocked(100));
        Assert.False(User.IsSkinUnlocked(101));
    }

    [Fact]
    public void Skip_marks_and_haptics_live_in_the_preference_store()
    {
        using var run = new GameRun();
        Assert.True(UserData.HapticOn);
        UserData.HapticOn = false;
        // The fallback passed is 1, so a 0 can only come from a stored value.
        Assert.Equal(0, PlayerPrefs.GetInt("HapticOn", 1));
        for (int level = 1; level <= 6; level++) UserData.SetSkip(level, level % 2 == 0);
        Assert.Equal([false, true, false, true, false, true], Enumerable.Range(1, 6).Select(UserData.IsSkip).ToArray());
        Assert.Contains("SKIP4", File.ReadAllText(PlayerPrefs.FilePath)); // SetSkip saved the store
        UserData.ResetSkipStatus();
        Assert.All(Enumerable.Range(1, 6), l => Assert.False(UserData.IsSkip(l)));
    }

    [Fact]
    public void A_garbled_preference_file_gives_the_defaults_and_is_kept_aside()
    {
        using var run = new GameRun();
        // The text breaks off inside two open objects and cannot be parsed. It names HapticOn with
        // 0, so the true read below has to come from the default.
        File.WriteAllText(Path.Combine(run.DataPath, PlayerPrefs.FileName), "{\"HapticOn\": {\"int\": 0");
        Assert.True(UserData.HapticOn);
        Assert.False(UserData.IsSkip(1));
        Assert.Single(Directory.GetFiles(run.DataPath, PlayerPrefs.FileName + ".corrupt-*"));
    }

    /// <summary>
    /// The name is checked before the data: the first row lacks both, yet the missing name is what
    /// it must report.
    /// </summary>
    [Theory]
    [InlineData(null, "", true)]
    [InlineData("", "x", true)]
    [InlineData("name", "", false)]
    public void File_save_util_reports_an_empty_name_or_data(string? name, string data, bool nameMissing)
    {
        using var run = new GameRun(new GameLaunchOptions { Development = true });
        FileSaveUtil.Save(name, data, false, false);
        if (nameMissing)
        {
            Assert.True(run.Host.HasLog("[Orvane.Core.FileSaveUtil.Save] 파일명이 비어있습니다.", LogType.Error));
            Assert.Equal("", FileSaveUtil.Load(name, false, false));
            Assert.True(run.Host.HasLog("[Orvane.Core.FileSaveUtil.Load] 파일명이 비어있습니다.", LogType.Error));
        }
        else
        {
            Assert.True(run.Host.HasLog("[Orvane.Core.FileSaveUtil.Save] 저장할 정보가 비어있습니다.", LogType.Warning));
            // Empty data is only a warning and the file is still written; ReadAllText would throw
            // if it were not there.
            Assert.Equal("", File.ReadAllText(Path.Combine(run.DataPath, name!)));
        }
    }
}
