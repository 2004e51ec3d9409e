/*
 * Drives the card-snapping scroll view of a demo scene in a headless game run and checks where it
 * comes to rest and which events it raises. Each scene test calls Open, acts through simulated
 * touches or direct calls, then advances time in frames and reads index, position and velocity.
 * Positions are normalized from 0 to 1 over the hidden width. The nearest-card choice is also
 * tested alone as a static function.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.UI;

namespace Orvane.Tests.Ui;

public class SnapScrollViewTests
{
    // the test scene: 7 cards of 600 with gaps of 40 in a viewport of 900, so one card step is 640 of 3840 hidden units
    private const float Step = 640f / 3840f;
    /// <summary>
    /// In screen pixels, the unit that Drag takes, not in the canvas units that Step is derived
    /// from.
    /// </summary>
    private static readonly Vector2 ViewCentre = new(270, 520);

    /// <summary>
    /// Registers the scene before loading it by name, then runs one frame before looking the view
    /// up. A missing view would surface as a null reference in the calling test.
    /// </summary>
    private static SnapScrollView Open(GameRun run)
    {
        SceneManager.Register(SnapScrollDemo.SCENE_NAME, -1, SnapScrollDemo.Build);
        run.Host.LoadScene(SnapScrollDemo.SCENE_NAME);
        run.Host.Step();
        return EngineObject.FindObjectOfType<SnapScrollView>()!;
    }

    [Fact]
    public void Item_normals_step_by_one_card_over_the_hidden_width()
    {
        using var run = new GameRun();
        var view = Open(run);
        Assert.True(view.IsInited);
        // The last card, k = 6, lands on 6 * 640 / 3840 = 1, the far end of the scroll range.
        for (int k = 0; k < SnapScrollDemo.ItemCount; k++) Assert.Equal(k * Step, view.ItemNormals[k], 4);
    }

    [Fact]
    public void A_slow_drag_glides_to_the_nearest_card_and_reports_the_end_once()
    {
        using var run = new GameRun();
        var view = Open(run);
        int begun = 0, ended = 0;
        view.OnBeginScrollEvent.AddListener(() => begun++);
        view.OnEndedScrollEvent.AddListener(() => ended++);
        // 400 px on a half-size screen is 800 units: 1.25 cards, nearest card 1
        run.Host.Drag(ViewCentre + new Vector2(200, 0), ViewCentre - new Vector2(200, 0), 30, release: false);
        run.Host.Step(40); // held still: the speed fades below the release limit
        run.Host.TouchUp();
        run.Host.Step();
        Assert.True(view.IsSnapping);
        // One second is well past the quarter-second glide, so the counts below would also catch a
        // second end event.
        run.Host.StepSeconds(1f);
        Assert.Equal(1, begun);
        Assert.Equal(1, ended);
        Assert.Equal(1, view.ItemIndex);
        Assert.Equal(Step, view.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_fling_coasts_and_snaps_once_its_own_deceleration_brings_it_under_the_limit()
    {
        using var run = new GameRun();
        var view = Open(run);
        // 200 px is 400 units, or 0.625 of a card, covered in 4 drag steps instead of 30, so the
        // release is fast enough to coast first.
        run.Host.Drag(ViewCentre + new Vector2(100, 0), ViewCentre - new Vector2(100, 0), 4);
        Assert.True(MathF.Abs(view.velocity.X) > view.SnapLimitVelocity, "released faster than the limit");
        Assert.False(view.IsSnapping);
        run.Host.StepUntil(() => view.IsSnapping, 3f, "the snap after coasting");
        Assert.True(MathF.Abs(view.velocity.X) <= view.SnapLimitVelocity || view.velocity.X == 0f);
        run.Host.StepSeconds(1f);
        // The landing card depends on how far the view coasts, so the position is compared with
        // the normal of whichever index was chosen.
        Assert.Equal(view.ItemNormals[view.ItemIndex], view.horizontalNormalizedPosition, 3);
        Assert.True(view.ItemIndex > 0);
    }

    /// <summary>
    /// The view snaps when -10 &lt;= v &lt; 10. Velocity is set by hand and OnEndDrag called
    /// directly, because a simulated drag could not hit these edges exactly.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(9.99f, true)]
    [InlineData(-10f, true)]
    [InlineData(-10.01f, false)]
    public void Release_speed_limit_includes_minus_ten_and_excludes_ten(float v, bool snaps)
    {
        using var run = new GameRun();
        var view = Open(run);
        view.velocity = new Vector2(v, 0);
        view.OnEndDrag(new PointerEventData());
        Assert.Equal(snaps, view.IsSnapping);
    }

    [Fact]
    public void Drag_lock_ignores_drags_and_raises_nothing()
    {
        using var run = new GameRun();
        var view = Open(run);
        int begun = 0;
        view.OnBeginScrollEvent.AddListener(() => begun++);
        view.DragLock = true;
        run.Host.Drag(ViewCentre + new Vector2(200, 0), ViewCentre - new Vector2(200, 0), 20);
        run.Host.Step(10);
        Assert.Equal(0, begun);
        Assert.Equal(0f, view.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Going_to_an_item_glides_a_quarter_second_without_an_end_event_and_ignores_bad_indexes()
    {
        using var run = new GameRun();
        var view = Open(run);
        int ended = 0;
        view.OnEndedScrollEvent.AddListener(() => ended++);
        // Valid indexes run from 0 to 6. One bad index is tried with the glide and one with the
        // immediate jump, since both paths must ignore it.
        view.GoItemPos(20, false);
        view.GoItemPos(-1, true);
        run.Host.Step(5);
        Assert.Equal(0f, view.horizontalNormalizedPosition, 4);

        view.GoItemPos(3, false);
        run.Host.StepSeconds(0.12f);
        // About halfway through the glide the position must lie between 0.05 and 0.45, which rules
        // out both a late start and an instant jump to 0.5.
        Assert.InRange(view.horizontalNormalizedPosition, 0.05f, 3 * Step - 0.05f);
        Assert.Equal(0, view.ItemIndex); // set when the glide lands
        run.Host.StepSeconds(0.5f);
        Assert.Equal(3, view.ItemIndex);
        Assert.Equal(3 * Step, view.horizontalNormalizedPosition, 3);
        Assert.Equal(0, ended);

        // With true the jump completes inside the call, so index and position are checked without
        // running a frame.
        view.GoItemPos(1, true);
        Assert.Equal(1, view.ItemIndex);
        Assert.Equal(Step, view.horizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// An empty table gives 0 instead of throwing, and a position past the end, such as 1.3, gives
    /// the last index. 0.26 is 0.24 away from 0.5 but 0.26 away from 0, so card 1 wins.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0.4f, 0)]
    [InlineData(new[] { 0f, 0.5f, 1f }, 0.25f, 0)] // a tie goes to the lower index
    [InlineData(new[] { 0f, 0.5f, 1f }, 0.26f, 1)]
    [InlineData(new[] { 0f, 0.5f, 1f }, 1.3f, 2)]
    public void Nearest_item_prefers_the_lower_index_on_a_tie(float[] normals, float position, int index)
        => Assert.Equal(index, SnapScrollView.NearestIndex(normals, position));
}
