using Game.App;

namespace Orvane.Tests.Launch;

public class CommandLineTests
{
    [Fact]
    public void Parses_every_option_in_both_spellings()
    {
        Assert.True(CommandLine.TryParse(new[]
        {
            "--headless", "--data-dir", "/tmp/d", "--seed=-7", "--scene", "Lobby", "--stage", "5", "--autoplay=lose",
            "--quit-after", "2.5", "--screenshot", "out/shot.png@1.25", "--bench", "render", "--dev",
            "--ads", "rewarded=after,rewardedLatency=2",
        }, out var a, out var error), error);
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

    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unexpected argument", "stray")]
    [InlineData("needs a value", "--seed")]
    [InlineData("needs a value", "--data-dir", "--headless")]
    [InlineData("whole number", "--seed", "x1")]
    [InlineData("stage number", "--stage", "0")]
    [InlineData("stage number", "--stage", "-3")]
    [InlineData("win or lose", "--autoplay", "draw")]
    [InlineData("seconds", "--quit-after", "-1")]
    [InlineData("seconds", "--quit-after", "soon")]
    [InlineData("FILE@SECONDS", "--screenshot", "shot.png@")]
    [InlineData("FILE@SECONDS", "--screenshot", "@2")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("given twice", "--seed", "1", "--seed", "2")]
    public void Bad_options_are_refused_with_a_clear_reason(string reason, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }
}
