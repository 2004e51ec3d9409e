using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Turns the window's mouse into the engine's raw input: the left button is finger 0 (the engine
/// derives began / moved / stationary / ended from it), every button is also a mouse button.
/// A press that starts on a letterbox bar is not a touch; a drag that leaves the frame stays on its edge.
/// </summary>
public sealed class PointerFeeder
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _ignored = new bool[3];
    private Vector2? _lastWindowMouse;

    /// <summary>Feeds one sample of the mouse (window pixels, top-left origin) into <paramref name="input"/>.</summary>
    public void Apply(InputState input, in Letterbox box, Vector2 windowMouse, bool left, bool right, bool middle, Vector2 wheel)
    {
        var screen = box.WindowToScreen(windowMouse);
        bool inside = box.ContainsWindowPoint(windowMouse);
        bool anyHeld = _held[0] || _held[1] || _held[2];
        // Only a real move writes the position, so input that the built-in player or a tool injects
        // between frames is not pulled back to a resting mouse.
        if (anyHeld || _lastWindowMouse != windowMouse) input.SetMousePosition(anyHeld ? box.ClampScreen(screen) : screen);
        _lastWindowMouse = windowMouse;
        Button(input, 0, left, inside);
        Button(input, 1, right, inside);
        Button(input, 2, middle, inside);
        if (wheel != Vector2.Zero) input.AddScroll(wheel);
    }

    private void Button(InputState input, int b, bool down, bool inside)
    {
        if (down == (_held[b] || _ignored[b])) return;
        if (down)
        {
            if (!inside) { _ignored[b] = true; return; }
            _held[b] = true;
            input.SetMouseButton(b, true);
        }
        else
        {
            if (_ignored[b]) { _ignored[b] = false; return; }
            _held[b] = false;
            input.SetMouseButton(b, false);
        }
    }

    /// <summary>Forgets held buttons (focus loss: the engine's input releases everything itself).</summary>
    public void Reset()
    {
        Array.Clear(_held);
        Array.Clear(_ignored);
        _lastWindowMouse = null;
    }
}
