/*
 * Feeds window mouse states through a PointerFeeder into a headless host's input, steps the host,
 * and reads the result back through the static Input. The left button must act as a single touch
 * in frame pixels, while the right button stays a mouse button. The feeder remembers state between
 * frames, so the order of frames within each test matters.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;

namespace Engine.Tests.Desktop;

public class PointerFeederTests
{
    /// <summary>
    /// The frame is 540x960, so window (640, 480) becomes (640 - 370, 960 - 480) = (270, 480).
    /// </summary>
    private static readonly Letterbox Wide = Letterbox.For(1280, 960); // frame at window x 370..910

    private static (HeadlessHost host, PointerFeeder feeder) Make() => (new HeadlessHost(), new PointerFeeder());

    /// <summary>
    /// Input is applied before the step, so the step that follows turns it into that frame's touch
    /// phase and position.
    /// </summary>
    private static void Frame(HeadlessHost host, PointerFeeder f, float wx, float wy, bool left)
    {
        f.Apply(host.Runtime.Input, Wide, new Vector2(wx, wy), left, false, false, Vector2.Zero);
        host.Step();
    }

    [Fact]
    public void Left_button_is_finger_zero_through_every_phase()
    {
        var (host, f) = Make();
        using var _ = host;
        var seen = new List<(TouchPhase phase, Vector2 pos)>();
        void Record() { Assert.True(Input.touchCount <= 1); if (Input.touchCount == 1) seen.Add((Input.GetTouch(0).phase, Input.GetTouch(0).position)); }

        Frame(host, f, 640, 480, true); Record();   // press in the middle of the frame
        Frame(host, f, 640, 480, true); Record();   // held still
        Frame(host, f, 650, 470, true); Record();   // moved
        Frame(host, f, 650, 470, false); Record();  // released
        Frame(host, f, 650, 470, false); Record();  // nothing

        // Five frames give four entries, because the frame after the release has no touch. The
        // move to window (650, 470) reads (280, 490), since y is flipped.
        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(270, 480)), (TouchPhase.Stationary, new Vector2(270, 480)),
            (TouchPhase.Moved, new Vector2(280, 490)), (TouchPhase.Ended, new Vector2(280, 490)),
        }, seen);
        Assert.Equal(0, host.Runtime.Input.touchCount);
    }

    [Fact]
    public void A_press_on_a_bar_is_no_touch_and_a_drag_off_the_frame_stays_on_its_edge()
    {
        var (host, f) = Make();
        using var _ = host;
        Frame(host, f, 100, 480, true);           // on the left bar
        Assert.Equal(0, Input.touchCount);
        Assert.False(Input.GetMouseButton(0));
        // Where the press began decides: one that starts on a bar is ignored until the button is
        // released, which is why a release comes before the real press.
        Frame(host, f, 640, 480, true);           // slides into the frame while still held: still not a press
        Assert.Equal(0, Input.touchCount);
        Frame(host, f, 640, 480, false);

        Frame(host, f, 640, 480, true);           // a real press
        Frame(host, f, 1200, -50, true);          // dragged past the top-right corner
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        // Unclamped, the point would be (830, 1010); it is held to the last pixel inside the
        // 540x960 frame.
        Assert.Equal(new Vector2(539, 959), Input.GetTouch(0).position);
        Assert.True(Input.GetMouseButton(0));
    }

    [Fact]
    public void Right_button_is_a_mouse_button_but_not_a_touch()
    {
        var (host, f) = Make();
        using var _ = host;
        f.Apply(host.Runtime.Input, Wide, new Vector2(640, 480), false, true, false, new Vector2(0, 2));
        host.Step();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(new Vector2(0, 2), Input.mouseScrollDelta);
    }

    [Fact]
    public void A_resting_mouse_does_not_pull_back_input_injected_between_frames()
    {
        var (host, f) = Make();
        using var _ = host;
        Frame(host, f, 400, 100, false);                 // the real mouse rests somewhere
        host.TouchDown(new Vector2(100, 200));            // a built-in player presses elsewhere
        // The real mouse reports the same place and buttons as before, so the feeder must leave
        // the injected touch alone. Writing its state each frame would move or end that touch.
        Frame(host, f, 400, 100, false);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(100, 200), Input.GetTouch(0).position);
        Frame(host, f, 400, 100, false);
        Assert.Equal(new Vector2(100, 200), Input.GetTouch(0).position);
        Frame(host, f, 410, 100, false);                 // a real move still counts
        // Window (410, 100) is (410 - 370, 960 - 100) = (40, 860) in the frame.
        Assert.Equal(new Vector2(40, 860), (Vector2)new Vector2(Input.mousePosition.X, Input.mousePosition.Y));
    }
}
