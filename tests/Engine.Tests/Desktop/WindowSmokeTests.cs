using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;

namespace Engine.Tests.Desktop;

public class WindowSmokeTests
{
    private static bool IsWhite(Color c) => c.r > 0.92f && c.g > 0.92f && c.b > 0.92f;
    private static bool IsDark(Color c) => c.r < 0.3f && c.g < 0.3f && c.b < 0.35f;
    private static bool IsRed(Color c) => c.r > 0.45f && c.g < 0.35f && c.b < 0.35f;

    private sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        /// <summary>y counts from the bottom, as screen coordinates do.</summary>
        public Color GetPixel(int x, int y)
        {
            int i = ((Height - 1 - y) * Width + x) * 4;
            return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    private static int Count(Picture img, int x0, int y0, int x1, int y1, Func<Color, bool> pred)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++)
                if (pred(img.GetPixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void Window_draws_shapes_and_latin_and_cjk_labels()
    {
        using var display = XDisplay.Acquire();
        using var host = new HeadlessHost();
        using var window = new DesktopHost(host.Runtime, new DesktopOptions { Title = "smoke" });
        Assert.True(window.Open(), "the window did not open on " + display.Name);
        EngineTestScene.Install(window);
        SceneManager.LoadScene(EngineTestScene.Name);
        for (int i = 0; i < 8; i++) window.RunFrame();

        var shot = ScreenCapture.Capture();
        Assert.NotNull(shot);
        var (w, h, rgba) = shot!.Value;
        var img = new Picture(w, h, rgba);
        Assert.Equal((540, 960), (w, h));

        var colours = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4 * 7) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 100, $"the frame looks blank: {colours.Count} colours");

        // each label box holds white glyph pixels and their dark outline (screen y counts from the bottom)
        foreach (var (text, fx, fy, fs) in EngineTestScene.Labels)
        {
            float size = fs * h, width = window.Text.Measure(text, size);
            int x0 = (int)(fx * w - width / 2), x1 = (int)(fx * w + width / 2);
            int yTop = (int)(h - (fy * h - size / 2)), yBottom = (int)(h - (fy * h + size / 2));
            int area = (x1 - x0) * (yTop - yBottom);
            int white = Count(img, x0, yBottom, x1, yTop, IsWhite), dark = Count(img, x0, yBottom, x1, yTop, IsDark);
            Assert.True(white > area / 40, $"label \"{text}\": only {white} glyph pixels of {area}");
            Assert.True(dark > area / 60, $"label \"{text}\": only {dark} outline pixels of {area}");
        }
        // a strip of sky between the labels has none
        Assert.Equal(0, Count(img, 0, (int)(h * 0.70f), 60, (int)(h * 0.78f), IsWhite));

        // the red box stands at +x: it must show on the right of the frame
        int redRight = Count(img, w / 2, 0, w, h, IsRed), redLeft = Count(img, 0, 0, w / 2, h, IsRed);
        Assert.True(redRight > 2000 && redLeft < redRight / 10, $"red pixels right {redRight}, left {redLeft}");

        // the UI button shows; pressed, it shrinks (input goes through the engine's input as a touch would)
        var (bx, by, bc) = EngineTestScene.ButtonSpot;
        bool IsButton(Color c) => MathF.Abs(c.r - bc.r) < 0.08f && MathF.Abs(c.g - bc.g) < 0.08f && MathF.Abs(c.b - bc.b) < 0.08f;
        int before = Count(img, 0, 0, w, h, IsButton);
        Assert.True(before > 10000, $"the button shows {before} pixels");
        var press = new Vector2(bx * w, h - by * h);
        void Hold() { host.Runtime.Input.SetMousePosition(press); host.Runtime.Input.SetMouseButton(0, true); }
        window.BeforeStep += Hold;
        for (int i = 0; i < 3; i++) window.RunFrame();
        window.BeforeStep -= Hold;
        var pressedShot = ScreenCapture.Capture()!.Value;
        int during = Count(new Picture(pressedShot.width, pressedShot.height, pressedShot.rgba), 0, 0, w, h, IsButton);
        Assert.True(during < before * 0.97f, $"pressed button {during} pixels, before {before}");

        // a mesh made at run time gets a GPU copy that is freed once the mesh is destroyed
        int held = window.Scene.GpuMeshes;
        var mesh = Mesh.Box(new Vector3(1, 1, 1));
        var shard = Primitive.Create(mesh, new Material(ShaderKind.Lit, Color.White), "shard");
        shard.transform.position = new Vector3(0, 1, 2);
        window.RunFrame();
        Assert.Equal(held + 1, window.Scene.GpuMeshes);
        EngineObject.Destroy(shard);
        EngineObject.Destroy(mesh);
        for (int i = 0; i < 70; i++) window.RunFrame();
        Assert.Equal(held, window.Scene.GpuMeshes);

        // a wide window letterboxes the portrait frame; the game sees the frame's size
        Raylib_cs.Raylib.SetWindowSize(1000, 700);
        for (int i = 0; i < 10 && Screen.height != 700; i++) window.RunFrame();
        Assert.Equal((394, 700), (Screen.width, Screen.height));
        Assert.Equal((303, 0), (window.Box.X, window.Box.Y));
        window.RunFrame();
        var wide = ScreenCapture.Capture()!.Value;
        Assert.Equal((394, 700), (wide.width, wide.height));
        Raylib_cs.Raylib.SetWindowSize(540, 960);
        for (int i = 0; i < 10 && Screen.height != 960; i++) window.RunFrame();

        // kept in the temporary folder for a look
        var file = Path.Combine(Path.GetTempPath(), "orvane-window-smoke.png");
        Assert.True(ScreenCapture.CaptureScreenshot(file));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(file)[..4]);
    }
}
