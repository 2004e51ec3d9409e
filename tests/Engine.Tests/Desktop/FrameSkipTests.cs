using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.Desktop;

/// <summary>The window's frame pacing and its rule for skipping frames whose picture would not change.</summary>
public class FrameSkipTests
{
    [Theory]
    // interval, the moments frames end (s), the waits expected after each
    [InlineData(0.1, new[] { 0.0, 0.12, 0.31, 0.35 }, new[] { 0.1, 0.08, 0.0, 0.06 })] // steady, then late: start over, no rush
    [InlineData(0.0, new[] { 0.0, 0.5 }, new[] { 0.0, 0.0 })]                          // no cap: never wait
    public void The_pacer_keeps_absolute_deadlines_and_starts_over_after_a_late_frame(double interval, double[] ends, double[] waits)
    {
        var pacer = new FramePacer { Interval = interval };
        // In the first case the deadlines run 0.1, 0.2, 0.3. A frame ending at 0.12 waits 0.08 to
        // reach 0.2; one ending at 0.31 has missed 0.3, so it waits nothing and the next deadline
        // becomes 0.41, leaving 0.06 from 0.35.
        for (int i = 0; i < ends.Length; i++) Assert.Equal(waits[i], pacer.Next(ends[i]), 6);
    }

    private static ulong SceneDigest(SceneRenderer r)
    {
        // The size stays fixed, so digests differ through the scene alone.
        r.Prepare(540, 960);
        var h = new FrameHash();
        r.AddTo(ref h);
        return h.Value;
    }

    [Fact]
    public void The_scene_digest_moves_with_everything_the_picture_is_drawn_from_and_only_then()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, -5);
        var mat = new Material(ShaderKind.Lit, new Color(0.2f, 0.4f, 0.6f));
        var box = Primitive.Create(PrimitiveType.Cube, mat, "box");
        host.Step();
        var r = new SceneRenderer();
        ulong still = SceneDigest(r);
        host.Step();
        // A step that changes nothing must keep the digest, or no frame would ever be skipped.
        Assert.Equal(still, SceneDigest(r));

        var changes = new (string what, Action change)[]
        {
            ("moved", () => box.transform.position += new Vector3(0.01f, 0, 0)),
            ("recoloured", () => mat.color = new Color(0.2f, 0.4f, 0.61f)),
            ("mesh edited", () => box.GetComponent<MeshFilter>()!.sharedMesh!.MarkChanged()),
            ("camera turned", () => cam.transform.Rotate(new Vector3(0, 1, 0))),
            ("sky", () => RenderSettings.skyTopColor = new Color(1, 0, 0)),
            ("hidden", () => box.SetActive(false)),
        };
        // The changes pile up, so each digest is compared with the one taken just before it.
        // Hiding the box comes last, since edits to a hidden box would not show.
        foreach (var (what, change) in changes)
        {
            ulong before = SceneDigest(r);
            change();
            host.Step();
            Assert.True(before != SceneDigest(r), $"{what}: the digest did not change");
        }
        Assert.True(r.Prepare(540, 960), "a scene of meshes alone is followed by its digest");
    }

    [Fact]
    public void Particles_make_every_frame_drawn()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, -5);
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.Emit(5);
        host.Step();
        // False here means the frame must be drawn whatever the digest says.
        Assert.False(new SceneRenderer().Prepare(540, 960));
    }

    [Fact]
    public void The_ui_digest_follows_colour_fill_and_place_of_its_images()
    {
        using var host = new HeadlessHost();
        var canvas = new GameObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("bar", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var img = go.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        host.Step();
        using var text = new TextDrawer();
        using var ui = new UiRenderer(text);
        ulong Digest() { ui.Prepare(Screen.width, Screen.height); var h = new FrameHash(); ui.AddTo(ref h); return h.Value; }
        ulong still = Digest();
        Assert.Equal(still, Digest());
        foreach (var change in new Action[] { () => img.color = new Color(1, 0, 0), () => img.fillAmount = 0.5f, () => ((RectTransform)go.transform).anchoredPosition += new Vector2(1, 0) })
        {
            ulong before = Digest();
            change();
            host.Step();
            Assert.NotEqual(before, Digest());
        }
    }
}
