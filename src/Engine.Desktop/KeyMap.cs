using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window's keys the engine knows, with their engine key codes.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey key, KeyCode code)[] Keys = Build();

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}

/// <summary>Reads the window's keyboard once per frame and passes changes to the engine's input.</summary>
internal sealed class KeyboardFeeder
{
    private readonly bool[] _down = new bool[KeyMap.Keys.Length];
    private readonly HashSet<KeyboardKey> _tapped = new();

    public void Poll(InputState input)
    {
        var keys = KeyMap.Keys;
        // a press and release between two frames (a quick tap, a tool's key) leaves the key up but
        // its press in the window's queue: it still counts once
        _tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)k);
        for (int i = 0; i < keys.Length; i++)
        {
            bool d = Raylib.IsKeyDown(keys[i].key);
            if (!d && !_down[i] && _tapped.Contains(keys[i].key)) { input.SetKey(keys[i].code, true); input.SetKey(keys[i].code, false); continue; }
            if (d == _down[i]) continue;
            _down[i] = d;
            input.SetKey(keys[i].code, d);
        }
    }

    public void Reset() => Array.Clear(_down);

    /// <summary>The key went down since the last poll, however briefly (a tap between two frames counts).</summary>
    public bool WasPressed(KeyboardKey key) => _tapped.Contains(key) || Raylib.IsKeyPressed(key);
}

/// <summary>
/// Reads the first gamepad once per frame and passes it to the engine's input: buttons by place
/// (A is the bottom face button), sticks with y up, triggers from 0 to 1. A pad that goes away lets
/// go of everything it held.
/// </summary>
internal sealed class GamepadFeeder
{
    private const int Pad = 0;

    private static readonly (GamepadButton native, PadButton button)[] Buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    ];

    private readonly bool[] _down = new bool[Buttons.Length];
    private bool _connected;

    public void Poll(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        if (!connected)
        {
            if (_connected) Release(input);
            _connected = false;
            return;
        }
        _connected = true;
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool d = Raylib.IsGamepadButtonDown(Pad, Buttons[i].native);
            if (d == _down[i]) continue;
            _down[i] = d;
            input.SetPadButton(Buttons[i].button, d);
        }
        input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX));
        input.SetPadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        // the native triggers rest at −1
        input.SetPadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetPadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    private void Release(InputState input)
    {
        for (int i = 0; i < Buttons.Length; i++) if (_down[i]) input.SetPadButton(Buttons[i].button, false);
        for (var a = PadAxis.LeftX; a <= PadAxis.RightTrigger; a++) input.SetPadAxis(a, 0f);
        Array.Clear(_down);
    }

    public void Reset() => Array.Clear(_down);
}
