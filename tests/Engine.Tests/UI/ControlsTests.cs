using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public class ControlsTests : HostTest
{
    /// <summary>Writes down every touch the game would read, frame by frame.</summary>
    private sealed class TouchLog : Behaviour
    {
        public readonly List<(TouchPhase phase, Vector2 pos)> Touches = new();
        public int MouseDowns;
        protected override void Update()
        {
            foreach (var t in Input.touches) Touches.Add((t.phase, t.position));
            if (Input.GetMouseButtonDown(0)) MouseDowns++;
        }
        public List<TouchPhase> Phases => Touches.Select(t => t.phase).ToList();
    }

    private static TouchLog Log() => new GameObject("log").AddComponent<TouchLog>();

    // a screen of four buttons on a 540 × 960 frame (canvas units are half a pixel): a big START in the
    // middle, OPTION top right, LEFT and RIGHT side by side below START
    private sealed class Menu
    {
        public readonly List<string> Clicks = new();
        public Canvas Canvas = null!;
        public Button Start = null!, Option = null!, Left = null!, Right = null!;
    }

    private static Menu BuildMenu()
    {
        var m = new Menu();
        MakeEventSystem();
        m.Canvas = MakeCanvas("menu");
        var t = m.Canvas.transform;
        m.Start = MakeButton("Start", t, new Vector2(0, 0), new Vector2(600, 200), m.Clicks).button;
        m.Option = MakeButton("Option", t, new Vector2(400, 800), new Vector2(100, 100), m.Clicks).button;
        m.Left = MakeButton("Left", t, new Vector2(-200, -300), new Vector2(300, 150), m.Clicks).button;
        m.Right = MakeButton("Right", t, new Vector2(200, -300), new Vector2(300, 150), m.Clicks).button;
        return m;
    }

    private void Press(KeyCode k) => Host.PressKey(k);

    [Fact]
    public void The_focus_starts_on_the_biggest_button_moves_by_arrows_and_tab_and_enter_space_or_a_press_it()
    {
        var m = BuildMenu();
        Host.Step();
        Assert.Null(Controls.focused); // nothing until the keys are used
        Assert.False(Controls.TryGetFocusRect(out _));

        Press(KeyCode.DownArrow); // the first key only shows the focus, on the main action
        Assert.Same(m.Start, Controls.focused);
        Press(KeyCode.DownArrow);
        Assert.Same(m.Left, Controls.focused);
        Press(KeyCode.RightArrow);
        Assert.Same(m.Right, Controls.focused);
        Press(KeyCode.RightArrow); // nothing further right (OPTION is up, not right): the focus stays
        Assert.Same(m.Right, Controls.focused);
        Press(KeyCode.UpArrow);
        Assert.Same(m.Start, Controls.focused);
        Press(KeyCode.UpArrow);
        Assert.Same(m.Option, Controls.focused);

        // Tab walks rows from the top, left to right, and wraps; Shift+Tab walks back
        var order = new List<string>();
        for (int i = 0; i < 4; i++) { Press(KeyCode.Tab); order.Add(Controls.focused!.name); }
        Assert.Equal(["Start", "Left", "Right", "Option"], order);
        Host.KeyDown(KeyCode.LeftShift);
        Press(KeyCode.Tab);
        Host.KeyUp(KeyCode.LeftShift);
        Assert.Same(m.Right, Controls.focused);

        Press(KeyCode.Return);
        Press(KeyCode.Space);
        Host.PressPad(PadButton.A);
        Assert.Equal(["Right", "Right", "Right"], m.Clicks);
        Assert.True(Controls.TryGetFocusRect(out var r));
        Assert.Equal(m.Right.rectTransform.GetScreenRect().center, r.center);
    }

    [Fact]
    public void A_keyboard_press_shows_the_pressed_look_for_a_moment()
    {
        var m = BuildMenu();
        Press(KeyCode.Tab);
        Host.KeyDown(KeyCode.Return);
        Host.Step();
        Assert.True(m.Start.IsPressed);
        Host.KeyUp(KeyCode.Return);
        Host.StepSeconds(Selectable.SubmitPressSeconds + 0.05f);
        Assert.False(m.Start.IsPressed);
    }

    public static TheoryData<string, string> FocusCases => new()
    {
        // a marked main action wins over the biggest button
        { "Option marked main", "Option" },
        // a button kept out of the focus is never focused
        { "Start navigation none", "Left" },
        // a popup's backdrop over the screen leaves only the popup's buttons
        { "popup over the screen", "Ok" },
        { "Start inactive", "Left" },
        { "Start not interactable", "Left" },
    };

    [Theory]
    [MemberData(nameof(FocusCases))]
    public void The_focus_goes_only_to_buttons_a_finger_could_press_now(string setup, string expected)
    {
        var m = BuildMenu();
        switch (setup)
        {
            case "Option marked main": m.Option.mainAction = true; break;
            case "Start navigation none": m.Start.navigation = Navigation.None; break;
            case "Start inactive": m.Start.gameObject.SetActive(false); break;
            case "Start not interactable": m.Start.interactable = false; break;
            case "popup over the screen":
                var popup = MakeCanvas("popup", order: 10);
                var dim = MakeRect("Dim", popup.transform, Vector2.Zero, new Vector2(1080, 1920));
                dim.gameObject.AddComponent<Image>();
                MakeButton("Ok", popup.transform, new Vector2(0, -300), new Vector2(200, 100), m.Clicks);
                break;
        }
        Host.Step();
        Press(KeyCode.Tab); // shows the focus where it starts
        Assert.Equal(expected, Controls.focused?.name);
        if (setup == "popup over the screen")
        {
            for (int i = 0; i < 5; i++) Press(KeyCode.Tab);
            Assert.Equal("Ok", Controls.focused?.name); // the screen under the backdrop is out of reach
        }
    }

    [Fact]
    public void A_switch_that_swaps_its_button_keeps_the_focus_in_place_and_a_new_screen_starts_on_its_main_action()
    {
        var m = BuildMenu();
        var off = MakeButton("LeftOff", m.Canvas.transform, new Vector2(-200, -300), new Vector2(300, 150), m.Clicks).button;
        off.gameObject.SetActive(false);
        m.Left.onClick.AddListener(() => { m.Left.gameObject.SetActive(false); off.gameObject.SetActive(true); });
        Press(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        Assert.Same(m.Left, Controls.focused);
        Press(KeyCode.Return);
        Host.Step();
        Assert.Same(off, Controls.focused);

        // the whole screen goes; the next one starts on its biggest button
        EngineObject.Destroy(m.Canvas.gameObject);
        var next = MakeCanvas("next");
        MakeButton("Small", next.transform, new Vector2(0, 300), new Vector2(200, 100));
        var big = MakeButton("Big", next.transform, new Vector2(0, -300), new Vector2(500, 200)).button;
        Host.Step(2);
        Assert.Same(big, Controls.focused);
    }

    [Fact]
    public void The_focus_hides_when_the_mouse_moves_and_shows_again_on_a_key()
    {
        BuildMenu();
        Press(KeyCode.Tab);
        Assert.True(Controls.TryGetFocusRect(out _));
        Host.MouseMove(new Vector2(10, 10));
        Host.Step(2);
        Assert.False(Controls.usingKeys);
        Assert.False(Controls.TryGetFocusRect(out _));
        Press(KeyCode.Tab);
        Assert.True(Controls.TryGetFocusRect(out _));
    }

    [Fact]
    public void The_pad_moves_the_focus_with_the_d_pad_and_the_stick_repeating_while_held()
    {
        var m = BuildMenu();
        Host.PressPad(PadButton.DPadDown);
        Host.PressPad(PadButton.DPadDown);
        Assert.Same(m.Left, Controls.focused);
        Host.PadAxis(PadAxis.LeftX, 0.9f);
        Host.Step(2);
        Assert.Same(m.Right, Controls.focused);
        Host.PadAxis(PadAxis.LeftX, 0f);
        Host.Step();
        Host.PadAxis(PadAxis.LeftY, 1f); // held up: Start, then after the repeat delay Option
        Host.Step(2);
        Assert.Same(m.Start, Controls.focused);
        Host.StepSeconds(Controls.RepeatDelay + 0.05f);
        Assert.Same(m.Option, Controls.focused);
    }

    // ---- play: no button on screen ----

    [Fact]
    public void A_held_space_is_a_held_finger_at_the_scenes_point_and_a_tap_is_a_tap()
    {
        var log = Log();
        Host.KeyDown(KeyCode.Space);
        Host.Step(5);
        Host.KeyUp(KeyCode.Space);
        Host.Step(3);
        // a key reaches the game on the frame after it is read, as injected input does
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Ended], log.Phases);
        var home = new Vector2(Controls.DefaultFingerPoint.X * Screen.width, Controls.DefaultFingerPoint.Y * Screen.height);
        Assert.All(log.Touches, t => Assert.Equal(home, t.pos));

        log.Touches.Clear();
        for (int i = 0; i < 3; i++) Press(KeyCode.Space);
        Host.Step(2);
        Assert.Equal(3, log.MouseDowns - 1); // one tap each, read as the mouse button too
        Assert.Equal(3, log.Phases.Count(p => p == TouchPhase.Began));
        Assert.Equal(3, log.Phases.Count(p => p == TouchPhase.Ended));

        new GameObject("hint").AddComponent<ControlHint>(h => h.fingerPoint = new Vector2(0.25f, 0.75f));
        Host.Step();
        log.Touches.Clear();
        Press(KeyCode.Space);
        Host.Step();
        Assert.Equal(new Vector2(135, 720), log.Touches[0].pos);
    }

    [Fact]
    public void Arrows_drag_the_finger_from_its_point_and_a_hint_can_carry_a_held_finger()
    {
        var log = Log();
        Host.KeyDown(KeyCode.LeftArrow); // arrows alone put the finger down and drag it
        Host.StepSeconds(0.5f);
        Host.KeyUp(KeyCode.LeftArrow);
        Host.Step(2);
        var first = log.Touches[0].pos;
        var last = log.Touches[^1];
        Assert.Equal(TouchPhase.Ended, last.phase);
        float px = Controls.DragSpeed * Screen.height / Controls.ReferenceHeight * 0.5f;
        Assert.InRange(first.X - last.pos.X, px * 0.85f, px * 1.05f);
        Assert.Equal(first.Y, last.pos.Y);
        Assert.Contains(TouchPhase.Moved, log.Phases);

        new GameObject("hint").AddComponent<ControlHint>(h => h.holdDrag = new Vector2(0, 120));
        log.Touches.Clear();
        Host.KeyDown(KeyCode.Space);
        Host.StepSeconds(1f);
        var held = log.Touches[^1];
        Assert.Equal(TouchPhase.Stationary, held.phase); // it arrived and rests there
        Assert.Equal(log.Touches[0].pos + new Vector2(0, 60), held.pos); // 120 canvas units are 60 pixels here
        Host.KeyUp(KeyCode.Space);
    }

    [Fact]
    public void A_space_that_pressed_a_button_is_no_finger_until_it_is_let_go_and_a_held_finger_is_cancelled_by_a_screen()
    {
        var m = BuildMenu();
        var log = Log();
        m.Start.onClick.AddListener(() => m.Canvas.gameObject.SetActive(false));
        Press(KeyCode.Tab);
        Host.KeyDown(KeyCode.Space); // presses START; the screen goes, the key stays down
        Host.Step(10);
        Assert.Equal(["Start"], m.Clicks);
        Assert.Empty(log.Touches);
        Host.KeyUp(KeyCode.Space);
        Host.Step();
        Host.KeyDown(KeyCode.Space); // a fresh press is the finger
        Host.Step(3);
        Assert.Equal(TouchPhase.Began, log.Touches[0].phase);

        // a screen of buttons comes up under the held finger: the finger is taken away, with no click
        m.Canvas.gameObject.SetActive(true);
        Host.Step(3);
        Assert.Equal(TouchPhase.Canceled, log.Touches[^1].phase);
        Assert.Equal(["Start"], m.Clicks);
        Host.KeyUp(KeyCode.Space);
        Host.Step();
    }

    [Fact]
    public void In_cursor_mode_the_arrows_move_a_cursor_and_space_or_a_is_the_finger_there()
    {
        new GameObject("hint").AddComponent<ControlHint>(h => { h.mode = ControlMode.Cursor; h.fingerPoint = new Vector2(0.5f, 0.5f); });
        var log = Log();
        Host.KeyDown(KeyCode.RightArrow);
        Host.StepSeconds(0.25f);
        Host.KeyUp(KeyCode.RightArrow);
        Host.Step();
        Assert.Empty(log.Touches); // moving the cursor touches nothing
        Assert.True(Controls.TryGetCursor(out var cursor, out bool pressed));
        Assert.False(pressed);
        // it starts slow, for a fine stop, and speeds up while held
        float scale = Screen.height / Controls.ReferenceHeight;
        Assert.InRange(cursor.X - 270, Controls.CursorStartSpeed * scale * 0.25f, Controls.CursorSpeed * scale * 0.25f);
        Assert.Equal(480, cursor.Y);
        Host.KeyDown(KeyCode.UpArrow);
        Host.StepSeconds(Controls.CursorRampSeconds + 0.1f);
        Controls.TryGetCursor(out var before, out _);
        Host.StepSeconds(0.1f);
        Controls.TryGetCursor(out var after, out _);
        Host.KeyUp(KeyCode.UpArrow);
        Host.Step();
        Assert.InRange(after.Y - before.Y, Controls.CursorSpeed * scale * 0.1f * 0.85f, Controls.CursorSpeed * scale * 0.1f * 1.2f);
        Controls.TryGetCursor(out cursor, out _);

        Host.PressPad(PadButton.A);
        Host.Step();
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], log.Phases);
        Assert.Equal(cursor, log.Touches[0].pos);

        // the stick moves it too, and never off the frame
        Host.PadAxis(PadAxis.LeftY, -1f);
        Host.StepSeconds(3f);
        Host.PadAxis(PadAxis.LeftY, 0f);
        Controls.TryGetCursor(out cursor, out _);
        Assert.Equal(0, cursor.Y);
    }

    [Fact]
    public void Steady_frames_with_the_focus_shown_or_the_finger_held_do_not_allocate()
    {
        var m = BuildMenu();
        Press(KeyCode.Tab);
        Assert.Equal(0, Host.AllocatedBytesOver(60, warmup: 30));
        m.Canvas.gameObject.SetActive(false);
        Host.KeyDown(KeyCode.Space);
        Host.KeyDown(KeyCode.LeftArrow);
        Assert.Equal(0, Host.AllocatedBytesOver(60, warmup: 30));
    }

    [Fact]
    public void Esc_b_and_start_call_the_games_cancel()
    {
        int calls = 0;
        Controls.cancel = () => calls++;
        Press(KeyCode.Escape);
        Host.PressPad(PadButton.B);
        Host.PressPad(PadButton.Start);
        Assert.Equal(3, calls);
        Controls.cancel = () => throw new InvalidOperationException("boom");
        Press(KeyCode.Escape); // a failing handler is logged, the frame goes on
        Assert.True(Host.HasLog("boom", LogType.Exception) || Host.HasLog("boom"));
    }
}
