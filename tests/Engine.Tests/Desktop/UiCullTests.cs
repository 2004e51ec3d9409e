using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.Desktop;

/// <summary>The UI items left out of a frame because nothing they draw can land on it.</summary>
public class UiCullTests
{
    private const int W = 540, H = 960;

    public enum Kind { Image, Label, OverflowingLabel }

    // a canvas at one canvas unit a pixel: positions are pixels from the frame's bottom left
    private static Graphic Make(Kind kind, Vector2 at, Vector2 size, float rotation)
    {
        var canvas = new GameObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("item", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(canvas.transform, false);
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), at, size);
        rt.localEulerAngles = new Vector3(0, 0, rotation);
        if (kind == Kind.Image) return go.AddComponent<Image>();
        var text = go.AddComponent<Text>();
        text.fontSize = 20;
        text.outlineWidth = 2; text.outlineColor = Color.Black;
        if (kind == Kind.Label) { text.text = "Tag"; text.alignment = TextAnchor.MiddleCenter; }
        else
        {
            // a long line that runs out of its rectangle's right edge
            text.text = "a long line of text that runs on"; text.alignment = TextAnchor.MiddleLeft;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        return text;
    }

    [Theory]
    [InlineData(Kind.Image, 270, 480, 100, 100, 0, true)]        // inside
    [InlineData(Kind.Image, -60, 480, 100, 100, 0, false)]       // wholly left of the frame
    [InlineData(Kind.Image, 600, 480, 100, 100, 0, false)]       // wholly right
    [InlineData(Kind.Image, 270, 1020, 100, 100, 0, false)]      // wholly above
    [InlineData(Kind.Image, -40, 480, 100, 100, 0, true)]        // partly in
    [InlineData(Kind.Image, -50, 480, 20, 200, 0, false)]        // a thin bar off the left edge...
    [InlineData(Kind.Image, -50, 480, 20, 200, 90, true)]        // ...turned across it reaches in
    [InlineData(Kind.Label, 270, -40, 240, 40, 0, false)]        // a name tag below the frame
    [InlineData(Kind.Label, 565, 480, 240, 40, 0, true)]         // only the reach of its glyphs and outline is in...
    [InlineData(Kind.Label, 580, 480, 240, 40, 0, false)]        // ...and now that is out too, though its rectangle is not
    [InlineData(Kind.OverflowingLabel, -40, 480, 40, 40, 0, true)] // its rectangle is out, its line runs in
    public void An_item_is_left_out_only_when_nothing_it_draws_can_reach_the_frame(Kind kind, float x, float y, float w, float h, float rotation, bool drawn)
    {
        using var host = new HeadlessHost();
        var g = Make(kind, new Vector2(x, y), new Vector2(w, h), rotation);
        host.Step();
        var list = UIDrawList.Build();
        int at = -1;
        for (int i = 0; i < list.Items.Length; i++) if (list.Items[i].Element == g) at = i;
        Assert.True(at >= 0, "the item is in the draw list");
        Assert.Equal(drawn, UiRenderer.Reaches(list.Items[at], W, H, ApproximateTextMeasurer.Instance.LineHeight(1f)));
    }

    [Fact]
    public void An_item_moving_off_the_frame_leaves_the_digest_alone_until_it_comes_back()
    {
        using var host = new HeadlessHost();
        var rt = Make(Kind.Image, new Vector2(-400, 480), new Vector2(240, 40), 0).rectTransform;
        host.Step();
        using var text = new TextDrawer();
        using var ui = new UiRenderer(text);
        ulong Digest() { ui.Prepare(W, H); var d = new FrameHash(); ui.AddTo(ref d); return d.Value; }
        ulong away = Digest();
        rt.anchoredPosition += new Vector2(-30, 5);
        host.Step();
        Assert.Equal(away, Digest());
        rt.anchoredPosition = new Vector2(270, 480);
        host.Step();
        Assert.NotEqual(away, Digest());
    }
}
