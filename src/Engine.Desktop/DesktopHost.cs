using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>How the window is opened and how long it runs.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = Application.ProductName;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Quit after this much game time (unscaled), or null.</summary>
    public float? QuitAfter { get; init; }
    /// <summary>Write a PNG of the frame after <see cref="ScreenshotAt"/> seconds of game time.</summary>
    public string? ScreenshotFile { get; init; }
    public float ScreenshotAt { get; init; } = 3f;
    /// <summary>Frames per second when the game sets none.</summary>
    public int DefaultFrameRate { get; init; } = 60;
    /// <summary>Silence the native library's own log below warnings.</summary>
    public bool QuietNativeLog { get; init; } = true;
}

/// <summary>
/// The desktop window: opens it, feeds mouse, keys and gamepad to the engine once per frame, steps the
/// runtime, draws the 3D scene and the UI into a portrait frame, and shows that frame letterboxed.
/// F11 toggles fullscreen; Esc never closes the window; focus changes reach the game as the
/// application pause notification; closing the window saves and quits.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly PointerFeeder _pointer = new();
    private readonly KeyboardFeeder _keys = new();
    private readonly GamepadFeeder _pad = new();
    private readonly Stopwatch _clock = new();
    private RenderTexture2D _frame;
    private bool _hasFrame;
    private int _appliedFps = -2;
    private readonly FocusTracker _focus = new();
    private bool _screenshotDone;
    private Action? _previousHook;

    public Runtime Runtime { get; }
    public Letterbox Box { get; private set; }
    public SceneRenderer Scene { get; } = new();
    public TextDrawer Text { get; } = new();
    /// <summary>The UI drawer (after <see cref="Open"/>).</summary>
    public UiRenderer? Ui { get; private set; }
    /// <summary>2D drawing over the UI in frame pixels (top-left origin): test labels, benchmarks.</summary>
    public Action<DesktopHost>? Overlay { get; set; }
    /// <summary>Offset of the shown frame in window pixels this frame (haptic nudges).</summary>
    public Vector2 FrameOffset { get; set; }
    /// <summary>Called once per frame before the runtime steps (backends that poll, such as audio).</summary>
    public event Action? BeforeStep;
    /// <summary>Called after the frame is shown.</summary>
    public event Action? AfterFrame;
    public bool IsOpen { get; private set; }
    public int FramesShown { get; private set; }

    public DesktopHost(Runtime runtime, DesktopOptions? options = null)
    {
        Runtime = runtime;
        _options = options ?? new DesktopOptions();
    }

    /// <summary>Why a window cannot open here, or null when it can be tried.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool w = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x || w ? null : "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
    }

    /// <summary>Opens the window; false with one error line when there is no display.</summary>
    public bool Open()
    {
        var why = WhyNoDisplay();
        if (why is not null) { Engine.Debug.LogError($"[DesktopHost] cannot open the window: {why}"); return false; }
        if (_options.QuietNativeLog) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Text.BeginLoad(); // the font rasterises while the window opens
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) { Engine.Debug.LogError("[DesktopHost] the window did not open"); return false; }
        IsOpen = true;
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        Text.Load();
        Scene.Load();
        Ui = new UiRenderer(Text);
        UpdateLayout();
        _previousHook = Runtime.RenderHook;
        Runtime.RenderHook = DrawFrame;
        ScreenCapture.Backend = CaptureFrame;
        _clock.Start();
        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits or the quit-after time passes; then saves and quits.</summary>
    public void Run()
    {
        while (IsOpen && !ShouldStop()) RunFrame();
        Runtime.NotifyQuit();
    }

    private bool ShouldStop()
        => Raylib.WindowShouldClose() || Runtime.QuitRequested
           || _options.QuitAfter is { } q && Time.unscaledTime >= q && Runtime.FrameCount > 0;

    /// <summary>One frame: window events, input, the engine's step with drawing, and the frame shown.</summary>
    public void RunFrame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        UpdateLayout();
        UpdateFocus();
        ApplyFrameRate();

        _pointer.Apply(Runtime.Input, Box, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle), Raylib.GetMouseWheelMoveV());
        _keys.Poll(Runtime.Input);
        _pad.Poll(Runtime.Input);
        BeforeStep?.Invoke();

        float dt = FramesShown == 0 ? 1f / 60f : (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();

        Raylib.BeginDrawing();
        Runtime.Step(dt);
        Raylib.ClearBackground(RlColor.Black);
        if (_hasFrame)
        {
            var b = Box;
            var src = new Rectangle(0, 0, _frame.Texture.Width, -_frame.Texture.Height);
            var dst = new Rectangle(b.X + FrameOffset.X, b.Y + FrameOffset.Y, b.Width, b.Height);
            Raylib.DrawTexturePro(_frame.Texture, src, dst, Vector2.Zero, 0f, RlColor.White);
        }
        Raylib.EndDrawing();
        FramesShown++;

        if (_options.ScreenshotFile is { } file && !_screenshotDone && Time.unscaledTime >= _options.ScreenshotAt)
        {
            _screenshotDone = true;
            if (ScreenCapture.CaptureScreenshot(file)) Engine.Debug.Log($"[DesktopHost] screenshot written to {file}");
        }
        AfterFrame?.Invoke();
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private void UpdateLayout()
    {
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_hasFrame && box == Box) return;
        bool resized = !_hasFrame || box.Width != Box.Width || box.Height != Box.Height;
        Box = box;
        if (!resized) return;
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(box.Width, box.Height);
        Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
        _hasFrame = true;
        Screen.SetSize(box.Width, box.Height);
    }

    private void UpdateFocus()
    {
        if (_focus.Observe(Raylib.IsWindowFocused()) is not { } paused) return;
        if (paused) { _pointer.Reset(); _keys.Reset(); _pad.Reset(); }
        FocusTracker.Notify(Runtime, paused);
    }

    private void ApplyFrameRate()
    {
        int want = Application.targetFrameRate > 0 ? Application.targetFrameRate : _options.DefaultFrameRate;
        if (want == _appliedFps) return;
        _appliedFps = want;
        Raylib.SetTargetFPS(want);
    }

    /// <summary>The engine's draw phase: the 3D scene, the UI, then the overlay, into the portrait frame.</summary>
    private void DrawFrame()
    {
        _previousHook?.Invoke();
        if (!_hasFrame) return;
        Raylib.BeginTextureMode(_frame);
        Scene.Draw(_frame.Texture.Width, _frame.Texture.Height);
        Ui?.Draw(_frame.Texture.Height);
        Ui?.DrawControls(_frame.Texture.Height);
        Overlay?.Invoke(this);
        Raylib.EndTextureMode();
    }

    /// <summary>The last drawn frame, RGBA with the top row first and opaque.</summary>
    private unsafe (int width, int height, byte[] rgba)? CaptureFrame()
    {
        if (!_hasFrame) return null;
        var img = Raylib.LoadImageFromTexture(_frame.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            int w = img.Width, h = img.Height, stride = w * 4;
            var rgba = new byte[w * h * 4];
            var src = new ReadOnlySpan<byte>(img.Data, rgba.Length);
            // the texture's rows run bottom-up
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * stride, stride).CopyTo(rgba.AsSpan(y * stride, stride));
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return (w, h, rgba);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        IsOpen = false;
        ScreenCapture.Backend = null;
        if (Runtime.RenderHook == DrawFrame) Runtime.RenderHook = _previousHook;
        Ui?.Dispose();
        Ui = null;
        Text.Dispose();
        Scene.Dispose();
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _hasFrame = false;
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Turns the window's focus, read once per frame, into the application pause notification: pause
/// when focus goes, resume when it comes back after a pause. The first reading is the starting
/// state, so a window that opens without focus (no window manager) is not paused by it.
/// </summary>
public sealed class FocusTracker
{
    private bool? _focused;
    private bool _paused;

    /// <summary>True to pause, false to resume, null when nothing is to be told this frame.</summary>
    public bool? Observe(bool focused)
    {
        bool? was = _focused;
        _focused = focused;
        if (was is null || was == focused) return null;
        if (!focused) { _paused = true; return true; }
        if (!_paused) return null;
        _paused = false;
        return false;
    }

    /// <summary>Pausing lets go of every held key and button first.</summary>
    public static void Notify(Runtime runtime, bool paused)
    {
        if (paused) runtime.Input.ReleaseAll();
        runtime.SetPaused(paused);
    }
}
