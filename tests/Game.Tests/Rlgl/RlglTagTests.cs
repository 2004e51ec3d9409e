/*
 * Checks how the name tags over the runners in the Red Light Green Light scene are placed, chosen
 * and faded as the crowd moves. Each test opens its own run, takes the stage and the tag
 * controller from LoadScene, moves runners or switches tags, then steps the host before reading
 * the tags, because placement and alpha settle over frames. A tag is matched to its runner by
 * index or by the character's Id. Tag positions are in canvas units, so screen points are divided
 * by the controller's local scale before the two are compared.
 */
using System.Numerics;
using Engine;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Game.Common.Scripts;
using Xunit;

namespace Orvane.Tests.Rlgl;

public class RlglTagTests
{
    private static (RLGL_Stage stage, HUDController tags) LoadScene(GameRun run)
    {
        run.Host.LoadScene(RLGL_SceneBuilder.SCENE_NAME);
        // long enough for the fades to settle
        run.Host.Step(40);
        var main = EngineObject.FindObjectOfType<RLGL_SceneMain>()!;
        return (main.Stage!, EngineObject.FindObjectOfType<HUDController>()!);
    }

    /// <summary>
    /// Goes by index, not by depth, so the order of the list says nothing about which tag is
    /// nearer. The list is a fresh snapshot: switching tags off while walking it does not disturb
    /// the loop.
    /// </summary>
    private static List<HUD> ShownTags(HUDController tags)
    {
        var shown = new List<HUD>();
        for (int i = 0; i < tags.Count; i++)
            if (tags.GetHUD(i) is { } h && h.isActiveAndEnabled && h.Shown) shown.Add(h);
        return shown;
    }

    [Fact]
    public void Packed_start_line_shows_the_player_and_only_tags_that_do_not_overlap()
    {
        using var run = new GameRun();
        var (stage, tags) = LoadScene(run);
        Assert.Equal(100, tags.Count);

        var user = tags.GetHUD(stage.UserCharacter!.Id)!;
        Assert.True(user.IsUser);
        Assert.True(user.Shown);
        Assert.Equal(1f, user.Alpha);

        var shown = ShownTags(tags);
        // a few of the nearest besides the player's: the crowd's tags never read as one band
        Assert.InRange(shown.Count, 4, RLGL_Tuning.TAGS_SHOWN + 1);
        // b starts after a, so each pair is compared once: four shown tags give six comparisons.
        // Alpha is checked too, because a tag can already count as shown while it is still fading
        // in.
        for (int a = 0; a < shown.Count; a++)
        {
            Assert.Equal(1f, shown[a].Alpha);
            for (int b = a + 1; b < shown.Count; b++)
                Assert.False(shown[a].Footprint.Overlaps(shown[b].Footprint), $"'{shown[a].Nickname}' overlaps '{shown[b].Nickname}'");
        }
        for (int i = 0; i < tags.Count; i++)
            if (tags.GetHUD(i) is { Shown: false } hidden) Assert.Equal(0f, hidden.Alpha);
    }

    [Fact]
    public void Tags_follow_their_runners_and_a_hidden_tag_fades_in_when_it_gets_room()
    {
        using var run = new GameRun();
        var (stage, tags) = LoadScene(run);
        var cam = Camera.main!;
        // Screen pixels per canvas unit, from the X scale but used for both axes. At 0.5 a screen
        // point of (300, 200) becomes (600, 400) in canvas units.
        float ratio = tags.transform.localScale.X;
        for (int i = 0; i < tags.Count; i++)
        {
            var h = tags.GetHUD(i)!;
            if (!h.OnScreen) continue;
            // Relies on tag i belonging to Characters[i]; if the two orders parted, every position
            // below would be compared with the wrong runner.
            var s = cam.WorldToScreenPoint(stage.Characters[i].NicknamePosition);
            var placed = h.RTF_Self!.anchoredPosition;
            var over = new Vector2(s.X, s.Y) / ratio;
            // the player's tag may be nudged sideways to stay whole at the view's edge
            float slack = h.IsUser ? h.Footprint.width * 0.5f : 0.5f;
            Assert.True(MathF.Abs(placed.X - over.X) <= slack && MathF.Abs(placed.Y - over.Y) < 0.5f, $"tag {i} at {placed}, runner at {s}");
        }

        // every shown tag but the player's leaves: a hidden one behind them has room again
        var hiddenBefore = Enumerable.Range(0, tags.Count).Select(i => tags.GetHUD(i)!).Where(h => h.OnScreen && !h.Shown).ToList();
        // Without a hidden tag to begin with, the checks on fading would have nothing to look at.
        Assert.NotEmpty(hiddenBefore);
        foreach (var h in ShownTags(tags)) if (!h.IsUser) tags.SetVisibleHUD(h.Id, false);
        // Three frames are enough for the freed room to be given out and too few for a fade to
        // finish, so the alpha below must lie strictly between its ends.
        run.Host.Step(3);
        var fading = hiddenBefore.Where(h => h.Shown).ToList();
        Assert.NotEmpty(fading);
        Assert.All(fading, h => Assert.InRange(h.Alpha, 0.01f, 0.99f));
        run.Host.Step(30);
        Assert.All(fading, h => Assert.Equal(1f, h.Alpha));
    }

    [Fact]
    public void A_tag_hidden_and_shown_again_follows_its_runner_from_where_the_runner_went_meanwhile()
    {
        using var run = new GameRun();
        var (stage, tags) = LoadScene(run);
        var cam = Camera.main!;
        var runner = stage.UserCharacter!;
        var tag = tags.GetHUD(runner.Id)!;
        var before = tag.RTF_Self!.anchoredPosition;
        tags.SetVisibleHUD(runner.Id, false);
        runner.transform.position += new Vector3(2f, 0f, 3f);
        run.Host.Step(3);
        // a hidden tag is left where it was
        Assert.Equal(before, tag.RTF_Self!.anchoredPosition);

        tags.SetVisibleHUD(runner.Id, true);
        run.Host.Step(3);
        // Half a unit is allowed here even though this is the player's tag, so the move above has
        // to leave the runner far enough from the view's edge that no sideways nudge comes into
        // play.
        var s = cam.WorldToScreenPoint(runner.NicknamePosition) / tags.transform.localScale.X;
        var placed = tag.RTF_Self!.anchoredPosition;
        Assert.True(tag.OnScreen);
        Assert.True(MathF.Abs(placed.X - s.X) < 0.5f && MathF.Abs(placed.Y - s.Y) < 0.5f, $"tag at {placed}, runner at {s}");
        Assert.True(tag.Shown);
    }

    /// <summary>
    /// side is the sign of the move along X: 1 pushes the runner towards viewport 1, -1 towards
    /// viewport 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void A_tag_at_the_edge_of_the_view_is_never_cut_the_players_slides_inside_and_a_bots_fades(bool player, float side)
    {
        using var run = new GameRun();
        var (stage, tags) = LoadScene(run);
        var cam = Camera.main!;
        var runner = player ? stage.UserCharacter! : stage.Characters.First(c => !c.IsUser);
        var tag = tags.GetHUD(runner.Id)!;
        // slide the runner sideways until its tag point sits just inside the view's edge
        float lo = 0f, hi = 60f;
        var p = runner.transform.position;
        // Bisection on the distance moved: lo stays inside the edge and hi outside it, provided
        // the runner starts in view. The first probe is 30; if that is outside, hi becomes 30 and
        // the next probe is 15. Each probe starts from p, so moves do not add up.
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) * 0.5f;
            runner.transform.position = p with { X = p.X + side * mid };
            float x = cam.WorldToViewportPoint(runner.NicknamePosition).X;
            if (side > 0f ? x < 0.995f : x > 0.005f) lo = mid; else hi = mid;
        }
        // The last probe may have landed outside, so the runner is put back at lo, the furthest
        // distance known to be inside.
        runner.transform.position = p with { X = p.X + side * lo };
        run.Host.Step(30);

        // The tag point is still in view, so a bot's tag that is hidden below is hidden because it
        // does not fit whole, not because its runner left the screen.
        Assert.True(tag.OnScreen);
        float ratio = tags.transform.localScale.X;
        float viewW = cam.pixelWidth / ratio;
        var f = tag.Footprint;
        if (player)
        {
            Assert.True(f.xMax <= viewW - HUD.EDGE_MARGIN + 0.01f && f.xMin >= HUD.EDGE_MARGIN - 0.01f, $"player's tag {f.xMin:0}..{f.xMax:0} in a view {viewW:0} wide");
            Assert.Equal(1f, tag.Alpha);
        }
        else
        {
            Assert.False(tag.Shown);
            Assert.Equal(0f, tag.Alpha);
        }
    }

    [Fact]
    public void After_the_crowd_turns_around_a_hidden_tag_always_has_a_nearer_shown_tag_in_its_way()
    {
        using var run = new GameRun();
        var (stage, tags) = LoadScene(run);
        // every tag with room shows here, so only the order decides which are crowded out
        tags._maxShown = 0;
        // mirror the crowd front to back: the order of the tags by depth turns around, and the
        // order kept from the last frames must be sorted again, not reused
        var zs = stage.Characters.Select(c => c.transform.position.Z).ToArray();
        // The middle of the crowd's depth range. With Z from 10 to 30 it is 20, so a runner at 12
        // lands on 28 and the crowd fills the same range as before.
        float mid = (zs.Min() + zs.Max()) * 0.5f;
        foreach (var c in stage.Characters)
        {
            var p = c.transform.position;
            c.transform.position = p with { Z = 2f * mid - p.Z };
        }
        run.Host.Step(40);

        // Adds the margin on both sides, hence twice in the size: x 100, width 80 and a margin of
        // 5 give 95 to 185.
        Rect Padded(HUD h)
        {
            var m = h.IsUser ? tags._userMargin : tags._tagMargin;
            var f = h.Footprint;
            return new Rect(f.x - m.X, f.y - m.Y, f.width + 2f * m.X, f.height + 2f * m.Y);
        }
        var shown = ShownTags(tags);
        int hiddenChecked = 0;
        for (int i = 0; i < tags.Count; i++)
        {
            var h = tags.GetHUD(i)!;
            // A tag that is not Whole is left out, since the view's edge can hide it without any
            // other tag in its way.
            if (!h.isActiveAndEnabled || h.Shown || !h.OnScreen || !h.Whole) continue;
            hiddenChecked++;
            // The player's tag may crowd out a nearer one, so it counts at any depth; another tag
            // must be at the same depth or nearer.
            Assert.True(shown.Any(s => (s.IsUser || s.Depth <= h.Depth) && Padded(s).Overlaps(Padded(h))),
                $"'{h.Nickname}' (depth {h.Depth:0.00}) is hidden with no nearer shown tag over it");
        }
        Assert.True(hiddenChecked > 0);
    }
}
