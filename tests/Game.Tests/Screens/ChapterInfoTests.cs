/*
 * Tests the round overview that ChapterInfo lays over the game as an extra scene. ShowAt prepares
 * the stage and skip marks, calls Show and steps one frame so that the scene has loaded; the tests
 * then read the overlay's parts through its indexers. Because loading needs a step, the tests also
 * cover Show and Hide calls that meet within the same frame.
 */
using Engine;
using Orvane.Core;

namespace Orvane.Tests.Screens;

public class ChapterInfoTests
{
    private static ChapterInfo ShowAt(GameRun run, int stage, params int[] skipped)
    {
        User.Init();
        User.Stage = stage;
        foreach (var s in skipped) UserData.SetSkip(s, true);
        // The stage and skips must be set before this call, as the overlay takes them over when it
        // is shown.
        ChapterInfo.Show();
        run.Host.Step();
        return ChapterInfo._instance!;
    }

    // slot state per level 1..6: 'P' picture shown, 'S' slot shown without picture, '-' hidden
    [Theory]
    [InlineData(1, new int[0], "S-----", "", 1)]
    [InlineData(4, new[] { 2 }, "PPPS--", "2", 1)]
    [InlineData(12, new[] { 1, 5 }, "PPPPPS", "15", 2)]
    public void The_overlay_shows_levels_behind_the_current_one_skips_and_the_dot(int stage, int[] skipped, string slots, string fails, int round)
    {
        using var run = new GameRun();
        var info = ShowAt(run, stage, skipped);
        Assert.Equal($"Round {round}", info[ChapterInfo.LBL.RoundText].text);
        for (int s = 1; s <= 6; s++)
        {
            // Relies on the six Unlock values, and likewise the Fail values, following one another
            // in the enum.
            var unlock = info[ChapterInfo.IMG.Unlock1 + (s - 1)];
            // An active slot whose image is disabled is the level the player is on; slots after it
            // are inactive altogether.
            char state = !unlock.gameObject.activeSelf ? '-' : unlock.enabled ? 'P' : 'S';
            Assert.True(slots[s - 1] == state, $"slot {s}: expected {slots[s - 1]}, got {state}");
            Assert.Equal(fails.Contains((char)('0' + s)), info[ChapterInfo.IMG.Fail1 + (s - 1)].gameObject.activeSelf);
        }
        // Stage 12 gives 11 % 6 + 1 = 6, so the dot must sit on the sixth slot.
        int level = (stage - 1) % 6 + 1;
        Assert.Equal(info[ChapterInfo.IMG.Unlock1 + (level - 1)].transform.position, info[ChapterInfo.RT.CurrentDot].position);
    }

    [Fact]
    public void Show_while_loaded_refreshes_the_same_overlay_and_hide_unloads_it_once()
    {
        using var run = new GameRun();
        var info = ShowAt(run, 2);
        ChapterInfo.Show();
        ChapterInfo.Show();
        User.Stage = 3;
        ChapterInfo.Show();
        run.Host.Step();
        Assert.Same(info, ChapterInfo._instance);
        Assert.Equal(1, ScreenKit.LoadedCount(ChapterInfo.SCENE_NAME));
        Assert.True(info[ChapterInfo.IMG.Unlock2].enabled, "level 2 is behind the player after the refresh");

        ChapterInfo.Hide();
        run.Host.Step();
        Assert.Null(ChapterInfo._instance);
        Assert.Equal(0, ScreenKit.LoadedCount(ChapterInfo.SCENE_NAME));
        ChapterInfo.Hide(); // nothing loaded: nothing happens, nothing is logged as an error
        run.Host.Step();
        Assert.DoesNotContain(run.Host.Logs, l => l.type == LogType.Error);
    }

    [Fact]
    public void Two_shows_in_one_frame_load_one_overlay_and_a_hide_before_it_lands_still_counts()
    {
        using var run = new GameRun();
        User.Init();
        ChapterInfo.Show();
        ChapterInfo.Show();
        run.Host.Step();
        Assert.Equal(1, ScreenKit.LoadedCount(ChapterInfo.SCENE_NAME));
        ChapterInfo.Hide();
        run.Host.Step();

        ChapterInfo.Show();
        // Hide comes while the scene is still loading; the request must be remembered, or the
        // overlay would appear afterwards and stay.
        ChapterInfo.Hide();
        run.Host.Step(2);
        Assert.Equal(0, ScreenKit.LoadedCount(ChapterInfo.SCENE_NAME));
    }

    [Fact]
    public void The_overlay_option_button_opens_the_options_popup()
    {
        using var run = new GameRun();
        var info = ShowAt(run, 1);
        run.Tap(info[ChapterInfo.BTN.Option]);
        run.Host.Step();
        Assert.Equal(1, ScreenKit.LoadedCount(PopupOption.SCENE_NAME));
    }
}
