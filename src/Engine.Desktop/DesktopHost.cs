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
    /// <summary>Silence the native library's own log below errors (a player's start); otherwise its warnings show too.</summary>
    public bool QuietNativeLog { get; init; } = true;
    /// <summary>Skip drawing and presenting frames whose picture would not change (see <see cref="DesktopHost"/>).</summary>
    public bool RedrawOnChange { get; init; } = true;
    /// <summary>Give the C heap's free pages back to the system from time to time (see <see cref="NativeHeap"/>).</summary>
    public bool TrimNativeHeap { get; init; } = true;
    /// <summary>Open where the player left the window, or fitted to the monitor the first time, and keep the place at the end (<see cref="WindowPlacement"/>); otherwise <see cref="Width"/> × <see cref="Height"/>.</summary>
    public bool RememberPlacement { get; init; }
    /// <summary>The window's icon as a PNG file's bytes, or null for the system's default.</summary>
    public byte[]? IconPng { get; init; }
    /// <summary>Draw at the display's own pixel density (sharp on high-DPI displays); the frame and the pointer follow it.</summary>
    public bool HighDpi { get; init; } = true;
}

/// <summary>
/// The desktop window: opens it, feeds mouse, keys and gamepad to the engine once per frame, steps the
/// runtime, draws the 3D scene and the UI into a portrait frame, and shows that frame letterboxed.
/// F11 toggles fullscreen; Esc never closes the window; focus changes reach the game as the
/// application pause notification, and play is held while the window is away (see
/// <see cref="FocusTracker.Notify"/>); closing the window saves and quits.
/// The host paces frames itself (sleeping, not spinning, up to the game's frame rate). A frame whose
/// picture would be the same as the one on screen — same digest of every value the renderers read —
/// is neither drawn nor presented, so a still screen costs almost nothing; the window is still
/// presented every <see cref="MaxStillSeconds"/> and whenever its layout changes.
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
    private readonly FramePacer _pacer = new();
    private readonly Stopwatch _work = new();
    private readonly Stopwatch _sincePresent = new();
    private readonly HeapTrimmer _trimmer = new();
    private int _heldInARow;
    /// <summary>Held frames in a row run without waiting for their frame slot: two switches' worth (six frames each, with the heap's collection).</summary>
    private const int MaxUnpacedHeldFrames = 12;
    private ulong _lastDigest;
    private bool _frameDrawn, _layoutChanged, _showNext;
    private Vector2 _presentedOffset;
    private TextureFilter _frameFilter = TextureFilter.Bilinear;
    private bool _screenshotDone;
    private Action? _previousHook;
    private bool _fullscreen;
    private WindowRect _windowed;
    // framebuffer pixels per window unit: 1 except on a high-DPI display
    private Vector2 _dpi = Vector2.One;

    public Runtime Runtime { get; }
    public Letterbox Box { get; private set; }
    public SceneRenderer Scene { get; } = new();
    public TextDrawer Text { get; } = new();
    /// <summary>The UI drawer (after <see cref="Open()"/>).</summary>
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
    /// <summary>Frames run (each one stepped the game once).</summary>
    public int FramesShown { get; private set; }
    /// <summary>Frames whose picture was drawn, and frames presented to the window.</summary>
    public int FramesDrawn { get; private set; }
    public int FramesPresented { get; private set; }
    /// <summary>Main-thread work of the last frame in seconds: the game's step with its drawing, up to the present; no pacing wait.</summary>
    public double LastFrameWork { get; private set; }
    /// <summary>The longest a still picture goes without being presented again (a window some systems scrub keeps its picture).</summary>
    public const double MaxStillSeconds = 0.25;

    public DesktopHost(Runtime runtime, DesktopOptions? options = null)
    {
        Runtime = runtime;
        _options = options ?? new DesktopOptions();
    }

    /// <summary>Why a window cannot open here (no display named, or the one named unreachable), or null when it can be tried.</summary>
    public static string? WhyNoDisplay()
    {
        var why = WhyNoDisplay(out var held);
        held?.Dispose();
        return why;
    }

    /// <summary>As <see cref="WhyNoDisplay()"/>, keeping the probe's connection to the X server open in <paramref name="held"/> when it was reached.</summary>
    private static string? WhyNoDisplay(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return DisplayProbe.WhyUnreachable(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
            Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), out held);
    }

    /// <summary>Opens the window; false with one error line when there is no display.</summary>
    public bool Open()
    {
        if (Open(out var why)) return true;
        Engine.Debug.LogError($"[DesktopHost] {why}");
        return false;
    }

    /// <summary>Opens the window; false with the reason (not logged) when it cannot.</summary>
    public bool Open(out string? why)
    {
        why = WhyNoDisplay(out var probe) is { } none ? "cannot open the window: " + none : null;
        if (why is not null) return false;
        // the probe's connection is let go only once the window has its own, so the server never
        // sees its last client leave (and resets, refusing connections) while the window connects
        using var _ = probe;
        Raylib.SetTraceLogLevel(_options.QuietNativeLog ? TraceLogLevel.Error : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(_options.HighDpi ? ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow : ConfigFlags.ResizableWindow);
        Text.BeginLoad(); // the font rasterises while the window opens
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) { why = "the window did not open"; return false; }
        IsOpen = true;
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (_options.IconPng is { } icon) SetIcon(icon);
        _windowed = CurrentRect();
        if (_options.RememberPlacement) PlaceWindow();
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        Raylib.SetTargetFPS(0); // the host paces frames itself
        Text.Load();
        Scene.Load();
        Ui = new UiRenderer(Text);
        UpdateLayout();
        _previousHook = Runtime.RenderHook;
        Runtime.RenderHook = DrawFrame;
        ScreenCapture.Backend = CaptureFrame;
        _clock.Start();
        _sincePresent.Start();
        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits or the quit-after time passes; then saves and quits.</summary>
    public void Run()
    {
        while (IsOpen && !ShouldStop()) RunFrame();
        if (_options.RememberPlacement) WindowPlacement.Save(_fullscreen ? _windowed : CurrentRect(), _fullscreen);
        Runtime.NotifyQuit();
    }

    private bool ShouldStop()
        => Raylib.WindowShouldClose() || Runtime.QuitRequested
           || _options.QuitAfter is { } q && Time.unscaledTime >= q && Runtime.FrameCount > 0;

    /// <summary>One frame: window events, input, the engine's step with drawing, and the frame shown.</summary>
    public void RunFrame()
    {
        UpdateLayout();
        UpdateFocus();
        ApplyFrameRate();

        _pointer.Apply(Runtime.Input, Box, Raylib.GetMousePosition() * _dpi, Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right), Raylib.IsMouseButtonDown(MouseButton.Middle), Raylib.GetMouseWheelMoveV());
        _keys.Poll(Runtime.Input);
        if (_keys.WasPressed(KeyboardKey.F11)) Screen.fullScreen = !_fullscreen;
        if (Screen.fullScreen != _fullscreen) ToggleFullscreen(); // F11, or the game asked
        _pad.Poll(Runtime.Input);
        BeforeStep?.Invoke();

        float dt = FramesShown == 0 ? 1f / 60f : (float)_clock.Elapsed.TotalSeconds;
        _clock.Restart();

        _work.Restart();
        _frameDrawn = false;
        Runtime.Step(dt);
        // a frame held behind a scene switch leaves the last picture up; what it drew shows, redrawn, next frame
        bool held = Runtime.FrameHeld;
        if (held && _frameDrawn) _showNext = true;
        bool present = !held && (!_options.RedrawOnChange || _frameDrawn || _layoutChanged || _showNext || FramesPresented == 0
            || FrameOffset != _presentedOffset || _sincePresent.Elapsed.TotalSeconds >= MaxStillSeconds);
        if (present) Present();
        LastFrameWork = _work.Elapsed.TotalSeconds;
        FramesShown++;

        if (_options.ScreenshotFile is { } file && !_screenshotDone && Time.unscaledTime >= _options.ScreenshotAt)
        {
            _screenshotDone = true;
            if (ScreenCapture.CaptureScreenshot(file)) Engine.Debug.Log($"[DesktopHost] screenshot written to {file}");
        }
        AfterFrame?.Invoke();
        // a held frame shows nothing, so it need not wait for a frame slot: a scene switch takes its
        // work's time, not five frames' (a Start that loads again and again is paced after a while)
        _heldInARow = held ? _heldInARow + 1 : 0;
        if (_heldInARow == 0 || _heldInARow > MaxUnpacedHeldFrames) Pace();
        Raylib.PollInputEvents();
    }

    private void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        if (_hasFrame)
        {
            var b = Box;
            var src = new Rectangle(0, 0, _frame.Texture.Width, -_frame.Texture.Height);
            // drawing is in window units; the frame has one texel per framebuffer pixel
            var dst = new Rectangle((b.X + FrameOffset.X) / _dpi.X, (b.Y + FrameOffset.Y) / _dpi.Y, b.Width / _dpi.X, b.Height / _dpi.Y);
            UseFrameFilter(FrameOffset);
            Raylib.DrawTexturePro(_frame.Texture, src, dst, Vector2.Zero, 0f, RlColor.White);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        _presentedOffset = FrameOffset;
        _layoutChanged = false;
        _showNext = false;
        _sincePresent.Restart();
        FramesPresented++;
    }

    /// <summary>
    /// The frame is shown at its own size, so at a whole-pixel offset each texel lands on one pixel and
    /// nearest sampling gives the same picture as bilinear for less of the rasteriser's work; a haptic
    /// nudge's sub-pixel offsets keep the bilinear blend, which smooths the shake.
    /// </summary>
    internal static TextureFilter FrameFilterFor(Vector2 offset)
        => offset.X == MathF.Floor(offset.X) && offset.Y == MathF.Floor(offset.Y) ? TextureFilter.Point : TextureFilter.Bilinear;

    private void UseFrameFilter(Vector2 offset)
    {
        var want = FrameFilterFor(offset);
        if (want == _frameFilter) return;
        Raylib.SetTextureFilter(_frame.Texture, want);
        _frameFilter = want;
    }

    /// <summary>Sleeps until the frame's slot is over (trimming the C heap first when one is due and the wait has room). Sleeping whole milliseconds keeps the wait off the processor; the deadlines are absolute, so a short or long sleep evens out.</summary>
    private void Pace()
    {
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        double wait = _pacer.Next(now);
        if (_options.TrimNativeHeap && NativeHeap.Supported && _trimmer.TryTrim(now, wait))
            wait -= Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - now;
        int ms = (int)(wait * 1000.0);
        // the frame cap is the loop's one wait, between frames, where no game code runs
#pragma warning disable RS0030
        if (ms > 0) Thread.Sleep(ms);
#pragma warning restore RS0030
    }
    private void ToggleFullscreen()
    {
        if (!_fullscreen) _windowed = CurrentRect(); // kept for the next start, and what leaving fullscreen gives back
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Screen.fullScreen = _fullscreen;
    }

    private static WindowRect CurrentRect()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static void SetIcon(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Width <= 0) return; // an unreadable icon leaves the system's own
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8); // the only format the window takes
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Where the player left the window, held on this monitor; fitted to it the first time. Fullscreen follows on the first frame.</summary>
    private void PlaceWindow()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return; // nothing known of the monitor: keep the default size
        var mp = Raylib.GetMonitorPosition(m);
        // a monitor's mode is in its pixels; macOS places windows in points
        var scale = OperatingSystem.IsMacOS() ? Raylib.GetWindowScaleDPI() : Vector2.One;
        var monitor = new WindowRect((int)mp.X, (int)mp.Y, (int)(mw / MathF.Max(1f, scale.X)), (int)(mh / MathF.Max(1f, scale.Y)));
        var (saved, full) = WindowPlacement.Load();
        var r = WindowPlacement.Start(monitor, saved);
        Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
        _windowed = r;
        if (full) Screen.fullScreen = true;
    }

    private void UpdateLayout()
    {
        // the frame is laid out in framebuffer pixels, which a high-DPI display has more of than window units
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        if (rw <= 0 || rh <= 0) { rw = sw; rh = sh; }
        _dpi = new Vector2(rw / (float)sw, rh / (float)sh);
        var box = Letterbox.For(rw, rh);
        if (_hasFrame && box == Box) return;
        _layoutChanged = true;
        bool resized = !_hasFrame || box.Width != Box.Width || box.Height != Box.Height;
        Box = box;
        if (!resized) return;
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(box.Width, box.Height);
        Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
        _frameFilter = TextureFilter.Bilinear;
        _hasFrame = true;
        Screen.SetSize(box.Width, box.Height);
    }

    private void UpdateFocus()
    {
        // a minimised window may keep the focus on some systems: it pauses all the same
        if (_focus.Observe(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized()) is not { } paused) return;
        if (paused) { _pointer.Reset(); _keys.Reset(); _pad.Reset(); }
        FocusTracker.Notify(Runtime, paused);
    }

    private void ApplyFrameRate()
    {
        int want = Application.targetFrameRate > 0 ? Application.targetFrameRate : _options.DefaultFrameRate;
        if (want == _appliedFps) return;
        _appliedFps = want;
        _pacer.Interval = want > 0 ? 1.0 / want : 0;
    }

    /// <summary>The engine's draw phase: the 3D scene, the UI, then the overlay, into the portrait frame.</summary>
    private void DrawFrame()
    {
        _previousHook?.Invoke();
        if (!_hasFrame) return;
        // one shader variant a frame once the first picture is up: the start-up screens pay for it, not a scene's first frame
        if (FramesDrawn > 0 && Scene.WarmingShaders) Scene.WarmNextShader();
        int w = _frame.Texture.Width, h = _frame.Texture.Height;
        if (Runtime.FrameHeld) { DrawUnshown(w, h, Runtime.Held); return; }
        bool tracked = Scene.Prepare(w, h) && Overlay is null;
        Ui?.Prepare(w, h);
        if (_options.RedrawOnChange && tracked)
        {
            var digest = new FrameHash();
            digest.Add(w); digest.Add(h);
            Scene.AddTo(ref digest);
            Ui?.AddTo(ref digest);
            bool same = FramesDrawn > 0 && !_layoutChanged && !_showNext && digest.Value == _lastDigest && _sincePresent.Elapsed.TotalSeconds < MaxStillSeconds;
            _lastDigest = digest.Value;
            if (same) return;
        }
        else _lastDigest = 0;
        Raylib.BeginTextureMode(_frame);
        Scene.Render(w, h);
        // the rasteriser fills in the scene while the interface below is laid out
        GlFlush.Now();
        Ui?.Render(w, h);
        Ui?.DrawControls(h);
        Overlay?.Invoke(this);
        Raylib.EndTextureMode();
        _frameDrawn = true;
        FramesDrawn++;
    }

    /// <summary>How much smaller than the frame the unshown scene draw is, each way.</summary>
    private const int UnshownSceneDivisor = 4;

    /// <summary>
    /// A frame held behind a scene switch: one part of the new scene drawn, unshown, so that the
    /// first-use work of each part (uploads, the driver's shader variants, glyphs) has a frame of its own.
    /// </summary>
    private void DrawUnshown(int w, int h, HeldFrame part)
    {
        if (part == HeldFrame.SceneDraw)
        {
            // the uploads and the driver's state variants are the same at any size; a small target of
            // the frame's shape spares rasterising a whole frame nobody sees
            int sw = Math.Max(1, w / UnshownSceneDivisor), sh = Math.Max(1, h / UnshownSceneDivisor);
            var target = Raylib.LoadRenderTexture(sw, sh);
            Scene.Prepare(sw, sh);
            Raylib.BeginTextureMode(target);
            Scene.Render(sw, sh);
            Raylib.EndTextureMode();
            Raylib.UnloadRenderTexture(target);
        }
        else if (part == HeldFrame.InterfaceDraw && Ui is not null)
        {
            Ui.Prepare(w, h);
            Raylib.BeginTextureMode(_frame);
            Ui.Render(w, h);
            Ui.DrawControls(h);
            Raylib.EndTextureMode();
        }
        _frameDrawn = true;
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
/// Frame deadlines at a fixed interval from one another. A frame that ends late starts the next
/// interval from the moment it ended, rather than rushing frames to catch up.
/// </summary>
public sealed class FramePacer
{
    private double _deadline = double.NaN;

    /// <summary>Seconds from one frame to the next; 0 for no cap.</summary>
    public double Interval { get; set; }

    /// <summary>Seconds to wait, from <paramref name="now"/> (seconds on any steady clock), before the next frame starts.</summary>
    public double Next(double now)
    {
        if (Interval <= 0) { _deadline = double.NaN; return 0; }
        _deadline = double.IsNaN(_deadline) ? now + Interval : _deadline + Interval;
        if (_deadline < now) _deadline = now;
        return _deadline - now;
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

    /// <summary>
    /// Pausing lets go of every held key and button and holds play; resuming tells the game the
    /// window is back, and play goes on at the player's next press or key (a player coming back
    /// is not thrown into a running game the moment the window shows).
    /// </summary>
    public static void Notify(Runtime runtime, bool paused)
    {
        if (paused) { runtime.Input.ReleaseAll(); runtime.HoldPlay(); }
        runtime.SetPaused(paused);
        if (!paused) runtime.ResumePlayOnPress();
    }
}
