/*
 * Checks how CommandLine.TryParse turns an argument array into LaunchArguments, or refuses it with
 * a reason. Success must give an empty error and failure a single line that names the problem; bad
 * input must not throw. Fixed cases pin the spellings, the defaults, the range ends and the
 * messages, and a seeded generator then mixes good and bad words to look for combinations that
 * break those rules.
 */
using Game.App;

namespace Orvane.Tests.Launch;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option_in_both_spellings()
    {
        // Values come both as the next argument and after an equals sign; "--seed=-7" also shows
        // that a leading minus is not read as another option. The error is passed as the assert's
        // message, so a refusal explains itself.
        Assert.True(CommandLine.TryParse(new[]
        {
            "--headless", "--data-dir", "/tmp/d", "--seed=-7", "--scene", "Lobby", "--stage", "5", "--autoplay=lose",
            "--quit-after", "2.5", "--screenshot", "out/shot.png@1.25", "--bench", "render", "--dev",
            "--ads", "rewarded=after,rewardedLatency=2",
        }, out var a, out var error), error);
        // Compared as a whole by value, so an option that also changed some unrelated setting
        // would fail here.
        Assert.Equal(new LaunchArguments
        {
            Headless = true, DataDir = "/tmp/d", Seed = -7, Scene = "Lobby", Stage = 5, Autoplay = "lose", QuitAfter = 2.5f,
            ScreenshotFile = "out/shot.png", ScreenshotAt = 1.25f, Bench = "render", Development = true,
            Ads = "rewarded=after,rewardedLatency=2",
        }, a);

        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var none, out _));
        Assert.Equal(new LaunchArguments(), none);
        Assert.True(CommandLine.TryParse(new[] { "--help" }, out var help, out _));
        Assert.True(help.Help);
    }

    [Theory]
    [InlineData("shot.png", "shot.png", 3f)]
    [InlineData("shot.png@0", "shot.png", 0f)]
    [InlineData("me@home/shot.png", "me@home/shot.png", 3f)]
    [InlineData("a@b.png@4", "a@b.png", 4f)]
    public void Screenshot_time_is_the_number_after_the_last_at(string value, string file, float at)
    {
        Assert.True(CommandLine.TryParse(new[] { "--screenshot", value }, out var a, out var error), error);
        Assert.Equal(file, a.ScreenshotFile);
        Assert.Equal(at, a.ScreenshotAt);
    }

    /// <summary>
    /// The first string is a part of the expected message, the rest are the arguments. An option is
    /// not taken as another's value ("--data-dir" then "--headless"), and "-h" repeats "--help",
    /// being the same option.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unexpected argument", "stray")]
    [InlineData("needs a value", "--seed")]
    [InlineData("needs a value", "--data-dir", "--headless")]
    [InlineData("whole number", "--seed", "x1")]
    [InlineData("stage number", "--stage", "0")]
    [InlineData("stage number", "--stage", "-3")]
    [InlineData("win, lose or human", "--autoplay", "draw")]
    [InlineData("seconds", "--quit-after", "-1")]
    [InlineData("seconds", "--quit-after", "soon")]
    [InlineData("FILE@SECONDS", "--screenshot", "shot.png@")]
    [InlineData("FILE@SECONDS", "--screenshot", "@2")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("given twice", "--seed", "1", "--seed", "2")]
    [InlineData("given twice", "-h", "-h")]
    [InlineData("given twice", "--help", "-h")]
    [InlineData("given twice", "--headless", "--headless")]
    [InlineData("stage number", "--stage", "2147483647")]
    [InlineData("stage number", "--stage", "1000001")]
    [InlineData("stage number", "--stage", "99999999999")]
    public void Bad_options_are_refused_with_a_clear_reason(string reason, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Both ends are inside the range; 0 and 1000001 are refused above.
    /// </summary>
    [Theory]
    [InlineData("1", 1)]
    [InlineData("1000000", Orvane.Core.User.MAX_STAGE)]
    public void The_stage_range_ends_are_accepted(string value, int stage)
    {
        Assert.True(CommandLine.TryParse(["--stage", value], out var a, out var error), error);
        Assert.Equal(stage, a.Stage);
    }

    [Fact]
    public void Generated_command_lines_parse_or_give_one_line_and_never_throw()
    {
        string[] words =
        [
            "--headless", "--data-dir", "--seed", "--scene", "--stage", "--autoplay", "--quit-after", "--screenshot", "--bench", "--ads",
            "--dev", "--help", "-h", "--", "-", "--seed=", "--stage=0", "--stage=2147483648", "--quit-after=1e39", "--screenshot=a@", "--ads=instant",
            "1", "-1", "0", "1e9", "NaN", "win", "lose", "x@2", "@", "", " ", "\n", "é", "--stage=1000000", "--seed=-2147483648",
        ];
        // A fixed seed, so a failing line comes up again on the next run.
        var r = new Random(2026);
        for (int i = 0; i < 500; i++)
        {
            // Next(6) gives 0 to 5 words, so the empty command line is among the cases.
            var args = Enumerable.Range(0, r.Next(6)).Select(_ => words[r.Next(words.Length)]).ToArray();
            var line = string.Join(" ", args);
            bool ok = CommandLine.TryParse(args, out var a, out var error);
            // The words include a bare newline, which would split the message if it were echoed
            // raw.
            if (!ok) Assert.True(error.Length > 0 && !error.Contains('\n'), line);
            else
            {
                Assert.True(error.Length == 0, line);
                if (a.Stage is int stage) Assert.InRange(stage, 1, Orvane.Core.User.MAX_STAGE);
                // "1e39" is beyond the range of a float and reads as infinity, and "NaN" parses as
                // a number too; neither may get through as a time.
                if (a.QuitAfter is float q) Assert.True(float.IsFinite(q) && q >= 0, line);
            }
        }
    }
}
