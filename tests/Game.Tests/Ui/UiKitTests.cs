/*
 * Checks the helpers that build UI from code: placements, label and button styles, buttons with
 * icons, and pooled particle bursts. Tests that create objects first open a headless host and then
 * inspect the resulting components directly. Only the particle test runs frames, because its pool
 * has to start up and emit before it can be read.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Orvane.Content;

namespace Orvane.Tests.Ui;

public class UiKitTests
{
    /// <summary>
    /// The four arguments are all different, so swapping a coordinate with a size would fail the
    /// test. Anchors use y = 1 for the top edge and y = 0 for the bottom.
    /// </summary>
    public static TheoryData<string, Place, Vector2> Anchors => new()
    {
        { "centre", Place.Center(1, 2, 3, 4), new Vector2(0.5f, 0.5f) },
        { "top", Place.Top(1, 2, 3, 4), new Vector2(0.5f, 1f) },
        { "bottom", Place.Bottom(1, 2, 3, 4), new Vector2(0.5f, 0f) },
        { "left", Place.Left(1, 2, 3, 4), new Vector2(0f, 0.5f) },
        { "right", Place.Right(1, 2, 3, 4), new Vector2(1f, 0.5f) },
        { "top left", Place.TopLeft(1, 2, 3, 4), new Vector2(0f, 1f) },
        { "top right", Place.TopRight(1, 2, 3, 4), new Vector2(1f, 1f) },
        { "bottom left", Place.BottomLeft(1, 2, 3, 4), new Vector2(0f, 0f) },
        { "bottom right", Place.BottomRight(1, 2, 3, 4), new Vector2(1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Place_puts_anchor_and_pivot_on_the_named_point(string _, Place place, Vector2 anchor)
    {
        using var host = new HeadlessHost();
        var rt = UiKit.Rect(UiKit.Canvas("Screen").transform, "R", place);
        // Equal minimum and maximum anchors pin the rectangle to one point, so sizeDelta is its
        // actual size and does not stretch with the parent.
        Assert.Equal(anchor, rt.anchorMin);
        Assert.Equal(anchor, rt.anchorMax);
        Assert.Equal(anchor, rt.pivot);
        Assert.Equal(new Vector2(1, 2), rt.anchoredPosition);
        Assert.Equal(new Vector2(3, 4), rt.sizeDelta);
    }

    [Fact]
    public void Styles_and_places_copy_with_overrides_and_leave_the_named_ones_alone()
    {
        // The with expression changes a copy; the shared Body style must keep its own colour, or
        // every label using it would be recoloured.
        var sand = LabelStyle.Body with { Color = Palette.Sand };
        Assert.Equal(Palette.Sand, sand.Color);
        Assert.Equal(Palette.Text, LabelStyle.Body.Color);
        Assert.Equal(LabelStyle.Body.Size, sand.Size);
        Assert.False(sand.Bold);
        // Moved adds its offset to the position and keeps the size: (0, 0) becomes (10, -5) while
        // 3 by 4 stays.
        Assert.Equal(Place.Center(10, -5, 3, 4), Place.Center(0, 0, 3, 4).Moved(10, -5));
    }

    [Fact]
    public void Button_draws_its_style_and_puts_the_icon_before_the_caption_or_alone_in_the_middle()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.Canvas("Screen");
        var style = ButtonStyle.Primary with { TextColor = Palette.Gold, TextSize = 80 };
        var captioned = UiKit.Button(canvas.transform, "Go", "GO", Place.Center(0, 0, 600, 200), style, Sprites.Play);
        var bare = UiKit.Button(canvas.transform, "Gear", "", Place.TopRight(-100, -100, 130, 130), ButtonStyle.Dark, Sprites.Gear);

        // The fill is still the Primary one, because the overrides above touch only the text
        // colour and size.
        Assert.Equal(Palette.Mint, ((Image)captioned.targetGraphic!).color);
        var caption = captioned.transform.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal(("GO", 80, Palette.Gold), (caption.text, caption.fontSize, caption.color));
        var icon = (RectTransform)captioned.transform.Find("Icon")!;
        Assert.Equal((new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(96, 96)), (icon.anchorMin, icon.anchoredPosition, icon.sizeDelta));
        // The icon takes the style's TextColor, so overriding that one value recolours caption and
        // icon together.
        Assert.Equal(Palette.Gold, icon.GetComponent<Image>()!.color);
        // The icon must not catch touches itself; they are left to the button's own graphic.
        Assert.False(icon.GetComponent<Image>()!.raycastTarget);

        // An empty caption creates no Label object at all, and the icon then moves from the left
        // edge to the centre.
        Assert.Null(bare.transform.Find("Label"));
        var alone = (RectTransform)bare.transform.Find("Icon")!;
        Assert.Equal((new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(78, 78)), (alone.anchorMin, alone.anchoredPosition, alone.sizeDelta));
    }

    [Fact]
    public void Particle_burst_pool_builds_idle_copies_that_play_one_at_a_time()
    {
        using var host = new HeadlessHost();
        var burst = new ParticleBurst { Count = 6, Tint = new(Palette.Coral, Palette.Gold), Gravity = 0f };
        var pool = burst.BuildPool("Sparks", 2);
        host.Step();

        Assert.Equal(["Sparks0", "Sparks1"], pool.Controllers.Select(c => c.name));
        Assert.All(pool.Controllers, c => Assert.False(c.IsShowing));
        var ps = pool.Controllers[0].Particles.Single();
        // The particle limit of 12 is twice the burst's Count of 6. World space keeps particles
        // already emitted in place if their object moves.
        Assert.Equal((12, false, ParticleSystemSimulationSpace.World), (ps.main.maxParticles, ps.main.loop, ps.main.simulationSpace));

        pool.Show(new Vector3(1, 2, 3), Vector3.One, Quaternion.Identity);
        pool.Show(Vector3.Zero, Vector3.One, Quaternion.Identity);
        pool.Show(Vector3.Zero, Vector3.One, Quaternion.Identity); // all busy: nothing
        host.Step();
        Assert.All(pool.Controllers, c => Assert.True(c.IsShowing));
        Assert.Equal(6, ps.particleCount);
        // The first copy still has the position of the first Show. Had the third call reused it,
        // the position would be zero.
        Assert.Equal(new Vector3(1, 2, 3), pool.Controllers[0].transform.position);
    }
}
