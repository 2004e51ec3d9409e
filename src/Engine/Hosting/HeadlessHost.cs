using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine without a window: fixed 1/60 s frames as fast as the CPU allows, a seeded random,
/// a temporary data folder, and input injected through the same pipeline as real input (it takes
/// effect on the next frame). Tests write steps: act, step until a condition holds, assert.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    private readonly bool _ownsDataDir;
    private readonly List<(LogType type, string message)> _logs = new();

    public Runtime Runtime { get; }
    public string DataPath { get; }
    public IReadOnlyList<(LogType type, string message)> Logs => _logs;

    public HeadlessHost(int seed = 1, string? dataPath = null, int width = 540, int height = 960, bool development = false, bool logToStdErr = false, bool spreadSceneLoads = false, bool collectAfterSwitch = false)
    {
        _ownsDataDir = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "orvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Runtime = Runtime.Reset(new RuntimeOptions
        {
            DataPath = DataPath, Seed = seed, ScreenWidth = width, ScreenHeight = height,
            Headless = true, Development = development, LogToStdErr = logToStdErr, InlineBackgroundWork = true,
            SpreadSceneLoads = spreadSceneLoads, CollectAfterSwitch = collectAfterSwitch,
        });
        Application.UrlOpener = _ => { }; // links are recorded in Application.OpenedUrls, never opened
        Debug.Capture = (t, m) => _logs.Add((t, m));
    }

    // ---- stepping ----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameSeconds);
    }

    /// <summary>Steps <paramref name="warmup"/> frames, then <paramref name="frames"/> more, and returns the bytes the main thread allocated in the latter.</summary>
    public long AllocatedBytesOver(int frames, int warmup = 0)
    {
        Step(warmup);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f)));

    /// <summary>Steps until <paramref name="condition"/> holds; fails with <paramref name="what"/> after <paramref name="timeoutSeconds"/> of game frames.</summary>
    public int StepUntil(Func<bool> condition, float timeoutSeconds = 10f, string what = "condition")
    {
        int max = (int)MathF.Ceiling(timeoutSeconds / FrameSeconds);
        for (int i = 0; i <= max; i++)
        {
            if (condition()) return i;
            Runtime.Step(FrameSeconds);
        }
        throw new TimeoutException($"timed out after {timeoutSeconds} s waiting for {what}");
    }

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        SceneManager.LoadScene(name, mode);
        Step();
    }

    // ---- input (screen pixels, origin bottom left) ----

    public void TouchDown(Vector2 pos, int finger = 0)
    {
        if (finger == 0) { Runtime.Input.SetMousePosition(pos); Runtime.Input.SetMouseButton(0, true); }
        else Runtime.Input.SetPointer(finger, pos, true);
    }

    public void TouchMove(Vector2 pos, int finger = 0)
    {
        if (finger == 0) Runtime.Input.SetMousePosition(pos);
        else Runtime.Input.SetPointer(finger, pos, true);
    }

    public void TouchUp(int finger = 0)
    {
        if (finger == 0) Runtime.Input.SetMouseButton(0, false);
        else Runtime.Input.SetPointer(finger, Vector2.Zero, false);
    }

    /// <summary>Presses and releases at a point over two frames, once a popup that has just opened takes presses (as a player waits to see it).</summary>
    public void Tap(Vector2 pos) { WaitForPopup(); TouchDown(pos); Step(); TouchUp(); Step(); }

    /// <summary>Steps while a popup that has just come on top ignores presses (<see cref="Engine.UI.Modal.PRESS_GUARD_SECONDS"/>).</summary>
    public void WaitForPopup()
    {
        for (int i = 0; Engine.UI.Modal.guarding && i < 600; i++) Step();
    }

    /// <summary>Taps the centre of <paramref name="element"/>'s on-screen rectangle; fails when it is not on screen.</summary>
    public void Tap(Component element) => Tap(CentreOf(element));

    /// <summary>Drags from the centre of <paramref name="element"/> by <paramref name="delta"/> pixels over <paramref name="frames"/> frames.</summary>
    public void Drag(Component element, Vector2 delta, int frames = 10, bool release = true)
    {
        var from = CentreOf(element);
        Drag(from, from + delta, frames, release);
    }

    private static Vector2 CentreOf(Component element)
        => Engine.UI.ScreenTarget.TryGetCentre(element, out var centre)
            ? centre
            : throw new InvalidOperationException($"{(element == null ? "a destroyed element" : element.name)} is not on screen");

    /// <summary>Drags from <paramref name="from"/> to <paramref name="to"/> over <paramref name="frames"/> frames, then lifts.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        TouchDown(from); Step();
        for (int i = 1; i <= frames; i++) { TouchMove(Vector2.Lerp(from, to, i / (float)frames)); Step(); }
        if (release) { TouchUp(); Step(); }
    }

    public void KeyDown(KeyCode k) => Runtime.Input.SetKey(k, true);
    public void KeyUp(KeyCode k) => Runtime.Input.SetKey(k, false);
    /// <summary>Presses and releases a key over two frames, once a popup that has just opened takes presses.</summary>
    public void PressKey(KeyCode k) { WaitForPopup(); KeyDown(k); Step(); KeyUp(k); Step(); }
    public void MouseMove(Vector2 pos) => Runtime.Input.SetMousePosition(pos);

    /// <summary>Holds <paramref name="k"/> for <paramref name="seconds"/> of frames, then lets it go.</summary>
    public void HoldKey(KeyCode k, float seconds) { KeyDown(k); StepSeconds(seconds); KeyUp(k); Step(); }

    public void PadDown(PadButton b) => Runtime.Input.SetPadButton(b, true);
    public void PadUp(PadButton b) => Runtime.Input.SetPadButton(b, false);
    public void PressPad(PadButton b) { WaitForPopup(); PadDown(b); Step(); PadUp(b); Step(); }
    /// <summary>Sets a stick or trigger axis of the gamepad (sticks −1..1, y up).</summary>
    public void PadAxis(PadAxis axis, float value) => Runtime.Input.SetPadAxis(axis, value);

    public bool HasLog(string contains, LogType? type = null)
        => _logs.Any(l => l.message.Contains(contains, StringComparison.Ordinal) && (type is null || l.type == type));

    public void Dispose()
    {
        Runtime.NotifyQuit();
        Debug.Capture = null;
        Runtime.Reset();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
