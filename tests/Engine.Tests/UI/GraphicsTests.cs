/*
 * Checks what the UI draws and holds: tagged text split into runs, the shown part of images and
 * rings, the draw list, line wrapping, and the texels of textures and sprites. RichTextTests calls
 * the parser with no scene. GraphicsTests builds small scenes with helpers such as MakeCanvas and
 * MakeRect, sets public properties and reads the computed values back. Pointer input needs
 * Host.Step before its effect is read. Pixel numbers follow from one canvas unit being half a
 * pixel and the window's centre lying at (270, 480).
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

/// <summary>
/// The rows pin two rules: a tag takes effect when it is well formed and has its matching close,
/// and otherwise its characters stay in the text.
/// </summary>
public class RichTextTests
{
    // runs written as text|colour(or -)|b|i|size
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["plain|-|||20"] },
        { "a <color=#FF0000>red</color> b", ["a |-|||20", "red|#FF0000FF|||20", " b|-|||20"] },
        { "<color=#00FF0080>half</color>", ["half|#00FF0080|||20"] },
        { "<color=yellow><b>x</b></color>", ["x|#FFFF00FF|b||20"] },
        { "<b>bo<i>th</i></b><size=40>big</size>", ["bo|-|b||20", "th|-|b|i|20", "big|-|||40"] },
        { "<color=red>a<color=blue>b</color>c</color>", ["a|#FF0000FF|||20", "b|#0000FFFF|||20", "c|#FF0000FF|||20"] },
        // unbalanced, unknown and malformed tags read as typed
        { "<b>open", ["<b>open|-|||20"] },
        { "close</b>", ["close</b>|-|||20"] },
        { "<u>under</u>", ["<u>under</u>|-|||20"] },
        { "<color=#12345>x</color>", ["<color=#12345>x</color>|-|||20"] },
        { "<size=abc>x</size>", ["<size=abc>x</size>|-|||20"] },
        { "a < b > c", ["a < b > c|-|||20"] },
        { "<b><i>x</b></i>", ["<i>x|-|b||20", "</i>|-|||20"] },
        { "", [] },
    };

    /// <summary>
    /// A style ends at its closing tag and the surrounding one returns, so blue nested in red gives
    /// red, blue, red. In the crossed case the bold pair closes while italic is still open, so both
    /// italic tags stay as text, the first inside the bold run and the second after it. Empty input
    /// gives no runs, not one empty run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses_tags_into_styled_runs_and_keeps_broken_ones_as_text(string input, string[] expected)
    {
        var runs = new List<TextRun>();
        // The 20 passed here is the size that untagged runs show in Cases, so the two must change
        // together.
        RichText.Parse(input, 20, false, false, runs);
        // A run without its own colour is written as "-", so its color value is not compared.
        var actual = runs.Select(r => $"{r.text}|{(r.hasColor ? r.color.ToHtml() : "-")}|{(r.bold ? "b" : "")}|{(r.italic ? "i" : "")}|{r.size}").ToArray();
        Assert.Equal(expected, actual);
    }
}

/// <summary>
/// Holds no instance fields; a test that needs a canvas makes its own, so changing an element in
/// one test leaves the numbers of the others alone.
/// </summary>
public class GraphicsTests : HostTest
{

    /// <summary>
    /// The full rect starts at (-100, -50). A quarter filled from the right is 200 × 0.25 = 50
    /// units wide and starts at x = 100 - 50 = 50, and its texture part starts at 1 - 0.25 = 0.75.
    /// Both rects are cut by the same share, so the picture is cropped, not squeezed.
    /// </summary>
    public static TheoryData<FillMethod, int, float, float[], float[]> Fills => new()
    {
        // method, origin, amount → visible local rect (of a 200 × 100 rect about its centre), uv rect
        { FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.25f, [-100, -50, 50, 100], [0, 0, 0.25f, 1] },
        { FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.25f, [50, -50, 50, 100], [0.75f, 0, 0.25f, 1] },
        { FillMethod.Vertical, (int)OriginVertical.Bottom, 0.5f, [-100, -50, 200, 50], [0, 0, 1, 0.5f] },
        { FillMethod.Vertical, (int)OriginVertical.Top, 0.5f, [-100, 0, 200, 50], [0, 0.5f, 1, 0.5f] },
        { FillMethod.Horizontal, 0, 1.7f, [-100, -50, 200, 100], [0, 0, 1, 1] }, // clamped to 1
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Fill_amount_gives_the_visible_part_and_its_texture_part(FillMethod method, int origin, float amount, float[] local, float[] uv)
    {
        var canvas = MakeCanvas();
        var img = MakeRect("img", canvas.transform, Vector2.Zero, new Vector2(200, 100)).gameObject.AddComponent<Image>();
        img.type = ImageType.Filled; img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = amount;
        // Read straight after the properties are set, with no step between, so the answer has to
        // come from their current values.
        img.GetFillRect(out var l, out var u);
        AssertRect(new Rect(local[0], local[1], local[2], local[3]), l);
        AssertRect(new Rect(uv[0], uv[1], uv[2], uv[3]), u);
    }

    /// <summary>
    /// Points are in the rect's own 0 to 1 space. Point 0 is the hub, point 1 the start of the arc
    /// and the last point its end.
    /// </summary>
    [Fact]
    public void Radial_fill_fans_from_the_centre_through_the_filled_share()
    {
        var canvas = MakeCanvas();
        var img = MakeRect("img", canvas.transform, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Image>();
        img.type = ImageType.Filled; img.fillMethod = FillMethod.Radial360; img.fillOrigin = (int)Origin360.Top; img.fillClockwise = true;
        Span<Vector2> pts = stackalloc Vector2[16];
        img.fillAmount = 0.25f;
        int n = img.GetRadialFillPoints(pts);
        Assert.Equal(16, n);
        Assert.Equal(new Vector2(0.5f, 0.5f), pts[0]);
        // a clockwise quarter from the top ends at the right edge's middle
        Assert.True(Vector2.Distance(new Vector2(0.5f, 1f), pts[1]) < 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(1f, 0.5f), pts[n - 1]) < 1e-4f);
        // An empty fill reports zero points, not a collapsed fan, so a caller can go by the count
        // alone.
        img.fillAmount = 0;
        Assert.Equal(0, img.GetRadialFillPoints(pts));
    }

    /// <summary>
    /// Radii are shares of 50, so 0.6 gives 30. The end angle is the start minus 360 × fill when
    /// clockwise and plus it otherwise: 90 with a clockwise quarter ends at 0, and 0 with half a
    /// turn the other way ends at 180. The numbers are filled in even for the rows where nothing
    /// shows.
    /// </summary>
    public static TheoryData<float, float, bool, float, float, bool, float[]> Rings => new()
    {
        // fill, start, clockwise, inner, outer → shows, [from, to, inner, outer] on a 200 × 100 rect (fitting radius 50)
        { 0.25f, 90f, true, 0.6f, 1f, true, [90, 0, 30, 50] },
        { 0.5f, 0f, false, 0.6f, 1f, true, [0, 180, 30, 50] },
        { 1.7f, 90f, true, 0f, 0.5f, true, [90, -270, 0, 25] },  // clamped to the full turn; inner 0 is a pie
        { 1f, 90f, true, 0.9f, 0.4f, true, [90, -270, 20, 45] },  // edges given the wrong way round
        { 0f, 90f, true, 0.6f, 1f, false, [90, 90, 30, 50] },     // empty
        { 1f, 90f, true, 0.7f, 0.7f, false, [90, -270, 35, 35] }, // no width
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void Ring_gives_its_arc_and_band_in_local_units(float fill, float start, bool clockwise, float inner, float outer, bool shows, float[] expected)
    {
        var canvas = MakeCanvas();
        // The ring sits at (30, -40), yet the expected centre is zero, because GetArc answers in
        // the ring's own space.
        var ring = MakeRect("ring", canvas.transform, new Vector2(30, -40), new Vector2(200, 100)).gameObject.AddComponent<Ring>();
        ring.fillAmount = fill; ring.startAngle = start; ring.clockwise = clockwise; ring.innerRadius = inner; ring.outerRadius = outer;
        Assert.Equal(shows, ring.GetArc(out var centre, out float ri, out float ro, out float from, out float to));
        Assert.Equal(Vector2.Zero, centre);
        // Puts the results in the table's order and rounds them, since shares such as 0.6 and 0.9
        // have no exact float form.
        Assert.Equal(expected, new[] { from, to, ri, ro }.Select(v => MathF.Round(v, 3)));
    }

    /// <summary>
    /// In a 200 × 200 rect the full radius is 100, so the band runs from 50 to 90 units. The tried
    /// points lie 70, 85, 0, 95 and about 127 units from the centre, and the first two are in the
    /// band.
    /// </summary>
    [Fact]
    public void Ring_hits_the_pointer_on_its_band_only_and_an_empty_ring_is_not_drawn()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("ring", canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var ring = rt.gameObject.AddComponent<Ring>();
        ring.innerRadius = 0.5f; ring.outerRadius = 0.9f;
        Host.Step();
        // Goes through the element's transform, so the points below can be written in the ring's
        // units whatever the canvas scale is.
        Vector2 Screen(float x, float y) { var w = rt.TransformPoint(new Vector3(x, y, 0)); return new Vector2(w.X, w.Y); }
        Assert.True(ring.Raycast(Screen(70, 0), null));
        Assert.True(ring.Raycast(Screen(0, -85), null));
        Assert.False(ring.Raycast(Screen(0, 0), null));   // the hole
        Assert.False(ring.Raycast(Screen(95, 0), null));  // outside the band, inside the rectangle
        Assert.False(ring.Raycast(Screen(90, 90), null)); // the rectangle's corner

        Assert.Equal(["ring"], UIDrawList.Build().Items.ToArray().Select(i => i.Element.name));
        ring.fillAmount = 0f;
        Assert.Equal(0, UIDrawList.Build().Count);
    }

    /// <summary>
    /// Alpha multiplies down the tree: the panel's 0.8 × the group's 0.5 gives 0.4, and the child's
    /// black outline gets 1 × 0.5. The list is in pixels, so an outline of 2 units becomes 1.
    /// </summary>
    [Fact]
    public void Draw_list_orders_layers_and_children_applies_group_alpha_clips_and_press_scale_without_allocating()
    {
        MakeEventSystem();
        // Made first but given the higher order, so its button must come last in the list.
        var top = MakeCanvas("top", order: 1);
        var bottom = MakeCanvas("bottom", order: 0);
        var panel = MakeRect("panel", bottom.transform, Vector2.Zero, new Vector2(400, 400));
        panel.gameObject.AddComponent<Image>().color = new Color(1, 0, 0, 0.8f);
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        panel.gameObject.AddComponent<RectMask2D>();
        // Spans x 50 to 250 in a panel that ends at 200, so it is partly cut off: it stays in the
        // list and carries the panel's rect as its clip.
        var inside = MakeRect("inside", panel, new Vector2(150, 0), new Vector2(200, 100));
        var label = inside.gameObject.AddComponent<Text>();
        label.text = "hi"; label.outlineWidth = 2; label.outlineColor = Color.Black;
        var hiddenChild = MakeRect("off", panel, Vector2.Zero, new Vector2(10, 10));
        hiddenChild.gameObject.AddComponent<Image>();
        hiddenChild.gameObject.SetActive(false);
        // Active but fully transparent, so it gives no item, just like the inactive one. If either
        // were listed, the indices used below would shift.
        var transparent = MakeRect("clear", panel, Vector2.Zero, new Vector2(10, 10));
        transparent.gameObject.AddComponent<Image>().color = Color.Clear;
        var (button, _) = MakeButton("btn", top.transform, new Vector2(0, -600), new Vector2(200, 100));
        Host.Step();

        var list = UIDrawList.Build();
        Assert.Equal(["panel", "inside", "btn"], list.Items.ToArray().Select(i => i.Element.name));
        var p = list[0];
        Assert.Equal(0.4f, p.Color.a, 4);
        AssertRect(new Rect(170, 380, 200, 200), p.Rect);
        var t = list[1];
        Assert.True(t.HasClip);
        AssertRect(new Rect(170, 380, 200, 200), t.Clip);
        Assert.Equal(0.5f, t.PixelScale, 4);
        Assert.Equal(1f, t.OutlineWidth, 4);
        Assert.Equal(0.5f, t.OutlineColor.a, 4);

        Host.TouchDown(Centre(button.rectTransform));
        Host.Step();
        var pressed = UIDrawList.Build()[2];
        Assert.True(button.IsPressed);
        // The 200 unit button is 100 px wide before scaling. Its centre must not move, so the
        // press scale works about the middle.
        Assert.Equal(100 * button.pressedScale, pressed.Rect.width, 3);
        Assert.Equal(Centre(button.rectTransform), pressed.Rect.center);
        Host.TouchUp();
        Host.Step();

        // steady state: building again allocates nothing
        UIDrawList.Build();
        // The counter covers the current thread. The build just before it takes first-use costs
        // out of the measured ten.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) UIDrawList.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Text_lays_out_wrapped_lines_by_alignment()
    {
        var canvas = MakeCanvas();
        var rt = MakeRect("t", canvas.transform, Vector2.Zero, new Vector2(90, 200));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 20; // approximate metrics: 11 units per letter, 6 per space
        text.text = "aaaa bbbb\ncc";
        text.alignment = TextAnchor.UpperRight;
        text.GetLayout(out var lines, out var pieces);
        // "aaaa " (50) + "bbbb" (44) overflows 90, so bbbb wraps
        Assert.Equal(3, lines.Count);
        // The space where the line wrapped is left out of the width: 4 × 11 = 44, not 50.
        Assert.Equal(44, lines[0].width, 3);
        Assert.Equal(44, lines[1].width, 3);
        Assert.Equal(22, lines[2].width, 3);
        // Right alignment starts the line at the right edge less its width, 45 - 44 = 1, and upper
        // alignment puts it at the top edge, 100.
        Assert.Equal(new Vector2(-45 + 90 - 44, 100), text.GetLineOrigin(lines[0]));
        // With Overflow the rect's width no longer breaks lines, so just the typed break is left,
        // and the preferred width is that of the longer line.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.GetLayout(out lines, out _);
        Assert.Equal(2, lines.Count);
        Assert.Equal(50 + 44, text.preferredWidth, 3);
    }

    [Fact]
    public void A_drawn_texture_is_made_on_a_worker_and_read_edited_and_resized_as_any_other()
    {
        // the recipe cannot finish until the call has returned: Draw hands it off rather than running it
        using var gate = new ManualResetEventSlim();
        bool done = false;
        var tex = Texture2D.Draw(4, 2, () =>
        {
            // The time limit keeps a failure from hanging: if Draw ran the recipe itself, the wait
            // would end after 10 s, done would be true and the check after Draw would fail.
            gate.Wait(TimeSpan.FromSeconds(10));
            var d = new byte[4 * 2 * 4];
            for (int i = 0; i < d.Length; i++) d[i] = (byte)(i / 4); // texel i is (i, i, i, i)
            done = true;
            return d;
        });
        Assert.False(done);
        gate.Set();
        // waits for the texels (a worker that has not begun yet may hand the recipe to the waiting thread)
        Assert.Equal(Color.FromBytes(5, 5, 5, 5), tex.GetPixel(1, 1));
        Assert.Equal(7, tex.RawData[7 * 4]);
        tex.SetPixel(0, 0, Color.White);
        Assert.Equal(Color.White, tex.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(1, 1, 1, 1), tex.GetPixel(1, 0));
        tex.Reinitialize(2, 2);
        Assert.Equal(new Color(0, 0, 0, 0), tex.GetPixel(1, 1));
    }

    /// <summary>
    /// Packing depends on the colour being the same throughout, while alpha may vary. A red of -1
    /// stands for 40 × i in texel i, which makes the colours differ.
    /// </summary>
    [Theory]
    [InlineData(255, 255, 255, true)] // a white icon, tinted when drawn
    [InlineData(10, 200, 30, true)]
    [InlineData(-1, 0, 0, false)] // texels of different colours
    public void A_drawn_texture_of_one_colour_is_held_packed_and_reads_uploads_and_edits_as_the_recipe_made_it(int r, int g, int b, bool packed)
    {
        const int w = 3, h = 2;
        var made = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            made[4 * i] = (byte)(r < 0 ? i * 40 : r); made[4 * i + 1] = (byte)g; made[4 * i + 2] = (byte)b;
            made[4 * i + 3] = (byte)(i * 50); // texel i: alpha 50 i, the bottom row first
        }
        // The recipe hands over a copy, so made stays an independent record to compare with and to
        // patch below.
        var tex = Texture2D.Draw(w, h, () => (byte[])made.Clone());
        Assert.Equal(packed, tex.isPacked);
        // Texel (1, 1) is number 3 + 1 = 4, so its red is byte 16 and its alpha 4 × 50 = 200.
        Assert.Equal(Color.FromBytes(made[16], (byte)g, (byte)b, 200), tex.GetPixel(1, 1));
        Assert.Equal(Color.FromBytes(made[0], (byte)g, (byte)b, 0), tex.GetPixel(-5, -5)); // clamped

        var bottomFirst = new byte[made.Length];
        tex.CopyRawData(bottomFirst);
        Assert.Equal(made, bottomFirst);
        var topFirst = new byte[made.Length];
        tex.CopyRawData(topFirst, topRowFirst: true);
        // A row is 12 bytes: the upper row, bytes 12 to 23, comes first, then bytes 0 to 11. Order
        // within a row is unchanged.
        Assert.Equal(made.AsSpan(w * 4).ToArray().Concat(made.AsSpan(0, w * 4).ToArray()), topFirst);
        Assert.Equal(packed, tex.isPacked); // copies for an upload leave it packed
        Assert.Throws<ArgumentException>(() => tex.CopyRawData(new byte[made.Length - 1]));

        // One differing texel ends the packed form, and the others must keep their bytes. Texel
        // (2, 0) is bytes 8 to 11, patched in made as well.
        tex.SetPixel(2, 0, Color.FromBytes(1, 2, 3, 4));
        Assert.False(tex.isPacked);
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), tex.GetPixel(2, 0));
        made[8] = 1; made[9] = 2; made[10] = 3; made[11] = 4;
        Assert.Equal(made, tex.RawData.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recipe_that_fails_or_makes_the_wrong_size_leaves_the_texture_clear_with_an_error(bool throws)
    {
        var tex = Texture2D.Draw(2, 2, () => throws ? throw new InvalidOperationException("broken") : new byte[3]);
        // Reading a pixel waits for the recipe, so it has to come before the log check; otherwise
        // the error might not be written yet. Neither failure reaches the caller as an exception.
        Assert.Equal(new Color(0, 0, 0, 0), tex.GetPixel(1, 1));
        Assert.True(Host.HasLog("[Texture2D]", LogType.Error));
    }

    [Fact]
    public void Textures_keep_pixels_bump_version_on_apply_and_sprites_check_their_region()
    {
        var tex = new Texture2D(4, 2);
        tex.SetPixel(3, 1, new Color(1, 0.5f, 0, 1));
        Assert.Equal(0, tex.version);
        tex.Apply();
        Assert.Equal(1, tex.version);
        // A channel of 0.5 is 127.5 in bytes and is stored as 128.
        Assert.Equal(Color.FromBytes(255, 128, 0), tex.GetPixel(3, 1));
        Assert.Equal(255, tex.RawData[(1 * 4 + 3) * 4]); // bottom row first
        Assert.Equal(Color.FromBytes(255, 128, 0), tex.GetPixel(9, 9)); // clamped
        var s = Sprite.Create(tex, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f), 100, new Vector4(1, 0, 1, 0));
        Assert.NotNull(s);
        // This region runs from x 2 to 6 on a texture 4 wide, so Create returns null and logs an
        // error instead of throwing.
        Assert.Null(Sprite.Create(tex, new Rect(2, 0, 4, 2), Vector2.Zero));
        Assert.True(Host.HasLog("[Sprite.Create]", LogType.Error));
        var png = tex.EncodeToPNG();
        Assert.Equal(0x89, png[0]);

        // native size at the sprite's density against the canvas's 100 units
        var canvas = MakeCanvas();
        var img = MakeRect("img", canvas.transform, Vector2.Zero, Vector2.One).gameObject.AddComponent<Image>();
        // 64 texels at 50 per unit, times the canvas's 100, give 128 units, and 32 give 64.
        img.sprite = Sprite.Create(new Texture2D(64, 32), 50);
        img.SetNativeSize();
        Assert.Equal(new Vector2(128, 64), img.rectTransform.sizeDelta);
    }
}
