using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public class RectLayoutTests : HostTest
{

    public static TheoryData<int, int, float, float[], float[]> ScreenRects => new()
    {
        // window, match, anchorMin/anchorMax/pivot/pos/size packed, expected screen rect
        { 540, 960, 0.5f, [1, 1, 1, 1, 1, 1, -20, -30, 200, 100], [430, 895, 100, 50] },
        { 1080, 1920, 0.5f, [1, 1, 1, 1, 1, 1, -20, -30, 200, 100], [860, 1790, 200, 100] },
        // wide window: scale is the geometric mean sqrt(1 × 0.5)
        { 1080, 960, 0.5f, [1, 1, 1, 1, 1, 1, -20, -30, 200, 100], [924.437f, 868.076f, 141.421f, 70.711f] },
        // the same window matching the width only
        { 1080, 960, 0f, [1, 1, 1, 1, 1, 1, -20, -30, 200, 100], [860, 830, 200, 100] },
        // centred with an offset
        { 540, 960, 0.5f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, -200, 200, 100], [270, 355, 100, 50] },
        // stretched over the lower half with 10-unit insets
        { 540, 960, 0.5f, [0, 0, 1, 0.5f, 0.5f, 0.5f, 0, 0, -20, -20], [5, 5, 530, 470] },
    };

    [Theory]
    [MemberData(nameof(ScreenRects))]
    public void Anchors_pivot_and_position_give_the_screen_rect_under_the_scaler(int w, int h, float match, float[] a, float[] expected)
    {
        var canvas = MakeCanvas(match: match);
        var rt = MakeRect("e", canvas.transform, Vector2.Zero, Vector2.One);
        rt.Set(new(a[0], a[1]), new(a[2], a[3]), new(a[4], a[5]), new(a[6], a[7]), new(a[8], a[9]));
        // the window changes after the layout is built: the next frame refits the canvas
        Screen.SetSize(w, h);
        Host.Step();
        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), rt.GetScreenRect(), 0.01f);
    }

    [Fact]
    public void Rect_fields_stay_consistent_through_direct_writes_reparenting_and_edge_insets()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect("panel", canvas.transform, Vector2.Zero, new Vector2(400, 300));
        var child = MakeRect("child", panel, new Vector2(10, 20), new Vector2(50, 50), anchor: Vector2.Zero);
        // anchored to the panel's lower-left corner (-200, -150)
        Assert.Equal(new Vector3(-190, -130, 0), child.localPosition);
        child.localPosition = new Vector3(0, 0, 5);
        Assert.Equal(new Vector2(200, 150), child.anchoredPosition);
        // resizing the parent keeps the anchored position and moves the local one
        panel.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(200, 150), child.anchoredPosition);
        Assert.Equal(new Vector3(-100, 0, 5), child.localPosition);
        // offsets move edges, not the other corner
        child.offsetMax += new Vector2(10, 0);
        Assert.Equal(60, child.rect.width);
        Assert.Equal(child.offsetMin, new Vector2(175, 125));
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 20, 40);
        Assert.Equal((1f, 1f), (child.anchorMin.Y, child.anchorMax.Y));
        Assert.Equal(150 - 20 - 20, child.localPosition.Y, 3);
        // a move that keeps the world placement rewrites the anchored position against the new parent
        var world = child.position;
        child.SetParent(canvas.transform, true);
        Assert.True(Vector3.Distance(world, child.position) < 1e-3f);
        // the canvas is 1080 × 1920 units about its centre; the child's anchor point is its left edge, top
        var inCanvas = canvas.transform.InverseTransformPoint(world).AsVector2();
        var ap = child.anchoredPosition - (inCanvas - new Vector2(-540, 960));
        Assert.True(ap.Length() < 1e-3f, $"anchored position off by {ap}");
    }

    [Fact]
    public void Horizontal_layout_places_children_with_padding_and_spacing_and_follows_child_changes()
    {
        var canvas = MakeCanvas();
        var row = MakeRect("row", canvas.transform, Vector2.Zero, new Vector2(600, 100));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 20;
        g.childControlWidth = false; g.childControlHeight = false;
        g.childForceExpandWidth = false; g.childForceExpandHeight = false;
        g.childAlignment = TextAnchor.MiddleLeft;
        var a = MakeRect("a", row, Vector2.Zero, new Vector2(100, 40));
        var b = MakeRect("b", row, Vector2.Zero, new Vector2(50, 60));
        var hidden = MakeRect("hidden", row, Vector2.Zero, new Vector2(70, 60));
        hidden.gameObject.SetActive(false);
        Host.Step();
        // row's left edge is at local x = -300; centres at -300 + 10 + 50 and -300 + 10 + 100 + 20 + 25
        Assert.Equal(-240, a.localPosition.X, 3);
        Assert.Equal(-145, b.localPosition.X, 3);
        Assert.Equal(0, a.localPosition.Y, 3); // middle alignment
        // a newly added child is placed on the next frame; showing the hidden one moves it in
        var c = MakeRect("c", row, new Vector2(999, 999), new Vector2(30, 30));
        hidden.gameObject.SetActive(true);
        Host.Step();
        Assert.Equal(-300 + 10 + 100 + 20 + 50 + 20 + 35, hidden.localPosition.X, 3);
        Assert.Equal(-300 + 10 + 100 + 20 + 50 + 20 + 70 + 20 + 15, c.localPosition.X, 3);

        // controlled widths with force expand share the room left after padding and spacing
        g.childControlWidth = true; g.childForceExpandWidth = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        float each = (600 - 20 - 3 * 20) / 4f;
        Assert.All(new[] { a, b, hidden, c }, r => Assert.Equal(each, r.rect.width, 3));
    }

    [Fact]
    public void Copy_of_a_ui_hierarchy_keeps_its_layout_and_look_but_not_its_listeners()
    {
        var canvas = MakeCanvas();
        var panel = MakeRect("panel", canvas.transform, new Vector2(0, 300), new Vector2(500, 200));
        var img = panel.gameObject.AddComponent<Image>();
        img.color = Color.Red; img.type = ImageType.Filled; img.fillAmount = 0.25f;
        var label = MakeRect("label", panel, Vector2.Zero, Vector2.Zero);
        label.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(-20, -20));
        label.gameObject.AddComponent<Text>().text = "<b>Go</b>";
        var (btn, clicks) = MakeButton("btn", panel, new Vector2(100, 0), new Vector2(80, 40));
        var other = MakeRect("other", canvas.transform, new Vector2(0, -400), new Vector2(300, 300));

        var copy = EngineObject.Instantiate(panel.gameObject, other, false);
        var crt = (RectTransform)copy.transform;
        Assert.Equal(new Vector2(0, 300), crt.anchoredPosition);
        Assert.Equal(new Vector2(500, 200), crt.sizeDelta);
        var clabel = (RectTransform)crt.Find("label")!;
        Assert.Equal(new Vector2(480, 180), clabel.rect.size);
        Assert.Equal("<b>Go</b>", clabel.GetComponent<Text>()!.text);
        var cimg = copy.GetComponent<Image>()!;
        Assert.Equal((Color.Red, ImageType.Filled, 0.25f), (cimg.color, cimg.type, cimg.fillAmount));
        // placed against its new parent: other's centre (270, 280) + 300 × 0.5
        AssertRect(new Rect(270 - 125, 280 + 150 - 50, 250, 100), crt.GetScreenRect());
        // listeners added in code stay with the original
        Assert.Equal(0, crt.Find("btn")!.GetComponent<Button>()!.onClick.listenerCount);
        Assert.Equal(1, btn.onClick.listenerCount);
        Assert.Empty(clicks);
    }
}

internal static class VecExt
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
