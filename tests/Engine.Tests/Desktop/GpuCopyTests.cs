using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.Desktop;

/// <summary>
/// The window's GPU copies of meshes and textures: a mesh draws the same from its copy as the geometry
/// says; a texture's copy is freed when unused or destroyed and back on the next draw with the right pixels.
/// </summary>
public class GpuCopyTests
{
    private static Color Centre()
    {
        var (w, h, rgba) = ScreenCapture.Capture()!.Value;
        int i = ((h / 2) * w + w / 2) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.05f && MathF.Abs(a.g - b.g) < 0.05f && MathF.Abs(a.b - b.b) < 0.05f;

    private static int CountOf(Color c)
    {
        var (_, _, rgba) = ScreenCapture.Capture()!.Value;
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4) if (Near(Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), c)) n++;
        return n;
    }

    private static DesktopHost OpenWindow(HeadlessHost host, XDisplay display)
    {
        // every frame drawn, none waited for, so the frames of a test pass quickly
        var window = new DesktopHost(host.Runtime, new DesktopOptions { Title = "gpu copies", DefaultFrameRate = 0, RedrawOnChange = false });
        Assert.True(window.Open(), "the window did not open on " + display.Name);
        return window;
    }

    [WindowFact]
    public void Shared_meshes_draw_their_indexed_triangles_alone_and_instanced()
    {
        using var display = XDisplay.Acquire();
        using var host = new HeadlessHost();
        using var window = OpenWindow(host, display);
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -8);
        var green = new Color(0f, 1f, 0f);
        var mat = new Material(ShaderKind.Unlit, green);
        // shared vertices, so drawing the vertex list without its indices would show other triangles
        var indexed = Mesh.Box(new Vector3(2, 2, 2));
        var flat = indexed.ToFlatShaded();
        Assert.True(indexed.vertexCount < indexed.triangles.Length);

        foreach (int copies in new[] { 1, 2 }) // one is drawn alone, more than one instanced
        {
            var boxes = Enumerable.Range(0, copies).Select(i =>
            {
                var go = Primitive.Create(indexed, mat, "box" + i);
                go.transform.position = new Vector3((i - (copies - 1) * 0.5f) * 3f, 0, 0);
                go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.5f, 0f);
                return go;
            }).ToArray();
            for (int i = 0; i < 3; i++) window.RunFrame();
            int drawn = CountOf(green);
            foreach (var b in boxes) b.GetComponent<MeshFilter>()!.sharedMesh = flat;
            for (int i = 0; i < 3; i++) window.RunFrame();
            int expected = CountOf(green);
            Assert.True(expected > 3000 * copies, $"{copies}: the flat copy shows {expected} pixels");
            Assert.True(Math.Abs(drawn - expected) < expected / 50, $"{copies}: the indexed mesh shows {drawn} pixels, its flat copy {expected}");
            foreach (var b in boxes) EngineObject.Destroy(b);
            window.RunFrame();
        }
    }

    [WindowFact]
    public void An_unused_texture_is_freed_and_drawn_right_again_when_it_shows_again()
    {
        using var display = XDisplay.Acquire();
        using var host = new HeadlessHost();
        using var window = OpenWindow(host, display);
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
