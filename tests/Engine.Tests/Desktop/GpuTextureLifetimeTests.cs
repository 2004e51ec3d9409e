using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.Desktop;

/// <summary>The UI's GPU texture copies: freed when unused or destroyed, and back on the next draw with the right pixels.</summary>
public class GpuTextureLifetimeTests
{
    private static Color Centre()
    {
        var (w, h, rgba) = ScreenCapture.Capture()!.Value;
        int i = ((h / 2) * w + w / 2) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.05f && MathF.Abs(a.g - b.g) < 0.05f && MathF.Abs(a.b - b.b) < 0.05f;

    [WindowFact]
    public void An_unused_texture_is_freed_and_drawn_right_again_when_it_shows_again()
    {
        using var display = XDisplay.Acquire();
        using var host = new HeadlessHost();
        // every frame drawn, none waited for, so the frames of the test pass quickly
        using var window = new DesktopHost(host.Runtime, new DesktopOptions { Title = "textures", DefaultFrameRate = 0, RedrawOnChange = false });
        Assert.True(window.Open(), "the window did not open on " + display.Name);
        var cache = window.Ui!.Textures;
        cache.KeepUnused = 3;

        var magenta = new Color(1f, 0f, 1f);
        var tex = new Texture2D(8, 8) { name = "test-fill" };
        tex.Fill(magenta);
        tex.Apply();
        var canvas = new GameObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var go = new GameObject("fill", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        go.AddComponent<RawImage>().texture = tex;

        void Frames(int n) { for (int i = 0; i < n; i++) window.RunFrame(); }
        Frames(3);
        Assert.True(cache.Holds(tex));
        Assert.True(Near(Centre(), magenta), $"shown: {Centre()}");
        int uploads = cache.Uploads;

        // hidden for longer than the copy is kept: freed, and the screen no longer shows it
        go.SetActive(false);
        for (int i = 0; i < 100 && cache.Holds(tex); i++) window.RunFrame();
        Assert.False(cache.Holds(tex), "the unused copy was kept");
        Assert.False(Near(Centre(), magenta));

        // shown again (a later visit of the scene that made it): uploaded again from the kept pixels
        go.SetActive(true);
        Frames(2);
        Assert.True(cache.Holds(tex));
        Assert.Equal(uploads + 1, cache.Uploads);
        Assert.True(Near(Centre(), magenta), $"shown again: {Centre()}");

        // edited pixels replace the copy; a destroyed texture's copy goes
        var green = new Color(0f, 1f, 0f);
        tex.Fill(green);
        tex.Apply();
        Frames(2);
        Assert.True(Near(Centre(), green), $"edited: {Centre()}");
        EngineObject.Destroy(go);
        EngineObject.Destroy(tex);
        for (int i = 0; i < 100 && cache.Holds(tex); i++) window.RunFrame();
        Assert.False(cache.Holds(tex), "the destroyed texture's copy was kept");
    }
}
