/*
 * Feeds simulated touches and mouse moves to the UI and checks who receives the press, click,
 * hover, scroll or value change. A pointer test builds a scene with an EventSystem, gives Host an
 * action, lets frames run and then reads a log or the control's state. BuildOverlap and
 * BuildScroll make the scenes that several tests share. Pointer positions are in pixels and
 * element sizes in canvas units, with one unit being half a pixel and the window's centre at (270,
 * 480). The steady-state class also checks that held pointers allocate nothing.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public class PointerTests : HostTest
{

    // Two overlapping buttons on one canvas (B is the later sibling, so on top) and a third, C, on a
    // canvas created first but sorted above, covering only the right half of the overlap.
    private sealed class Overlap
    {
        /// <summary>
        /// The three buttons write their names into this one list, so it shows the order of clicks
        /// across both canvases.
        /// </summary>
        public readonly List<string> Clicks = new();
        public Button A = null!, B = null!, C = null!;
        public Canvas Low = null!, High = null!;
        public EventSystem Events = null!;
        /// <summary>
        /// In pixels: Left is covered by A and B, Right by C as well.
        /// </summary>
        public readonly Vector2 Left = new(250, 480), Right = new(300, 480);
    }

    /// <summary>
    /// The order of the calls matters. B must be made after A to lie on top of it, and High before
    /// Low, so that the C rows show sortingOrder winning over creation order.
    /// </summary>
    private static Overlap BuildOverlap()
    {
        var f = new Overlap();
        f.Events = MakeEventSystem();
        f.High = MakeCanvas("high", order: 5);
        f.Low = MakeCanvas("low", order: 0);
        // canvas units are 2 px here: A spans x 170..330 px, B 210..370 px, C 290..450 px
        f.A = MakeButton("A", f.Low.transform, new Vector2(-40, 0), new Vector2(320, 200), f.Clicks).button;
        f.B = MakeButton("B", f.Low.transform, new Vector2(40, 0), new Vector2(320, 200), f.Clicks).button;
        f.C = MakeButton("C", f.High.transform, new Vector2(200, 0), new Vector2(320, 200), f.Clicks).button;
        return f;
    }

    /// <summary>
    /// Columns are the change made, the point tapped and the names clicked, where an empty string
    /// means that no button was clicked.
    /// </summary>
    public static TheoryData<string, string, string> HitCases => new()
    {
        { "none", "left", "B" },
        { "none", "right", "C" },
        { "B raycastTarget off", "left", "A" },
        { "B group blocksRaycasts off", "left", "A" },
        // a non-interactable button still takes the hit, so nothing below is clicked
        { "B group interactable off", "left", "" },
        { "B not interactable", "left", "" },
        { "B inactive", "left", "A" },
        { "high canvas disabled", "right", "B" },
        { "low canvas on top", "right", "B" },
        { "event system disabled", "left", "" },
        { "input switch off", "left", "" },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void Hit_testing_takes_the_topmost_element_that_accepts_the_pointer(string setup, string where, string expected)
    {
        var f = BuildOverlap();
        // The "none" rows match no case and leave the scene as built. A misspelt name would do the
        // same, so a new setup needs its case here.
        switch (setup)
        {
            case "B raycastTarget off": f.B.GetComponent<Image>()!.raycastTarget = false; break;
            case "B group blocksRaycasts off": f.B.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "B group interactable off": f.B.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "B not interactable": f.B.interactable = false; break;
            case "B inactive": f.B.gameObject.SetActive(false); break;
            case "high canvas disabled": f.High.enabled = false; break;
            case "low canvas on top": f.Low.sortingOrder = 10; break;
            case "event system disabled": f.Events.enabled = false; break;
            case "input switch off": Host.Runtime.Input.EventsEnabled = false; break;
        }
        // Runs a frame between the change and the tap, so the tap meets a scene that has already
        // taken in the new setting.
        Host.Step();
        Host.Tap(where == "left" ? f.Left : f.Right);
        Assert.Equal(expected, string.Join(",", f.Clicks));
    }

    [Fact]
    public void Element_targeted_taps_go_through_hit_testing_and_refuse_elements_off_screen()
    {
        var f = BuildOverlap();
        Host.Step();
        Host.Tap(f.C);
        // A's centre lies under B, the later sibling: the tap is a real pointer press, not a call to A
        Host.Tap(f.A);
        Assert.Equal("C,B", string.Join(",", f.Clicks));
        f.B.gameObject.SetActive(false);
        // An inactive element makes Tap throw, where pressing the spot it used to cover could
        // click another button.
        var e = Assert.Throws<InvalidOperationException>(() => Host.Tap(f.B));
        Assert.Contains("B is not on screen", e.Message);
        EngineObject.Destroy(f.C.gameObject);
        Host.Step();
        // The element form of Drag refuses a destroyed target in the same way, and the clicks must
        // stay as they were.
        Assert.Throws<InvalidOperationException>(() => Host.Drag(f.C, new Vector2(10, 0)));
        Assert.Equal("C,B", string.Join(",", f.Clicks));
    }

    [Fact]
    public void Pointer_over_ui_is_reported_to_game_code_only_over_elements_that_take_it()
    {
        var f = BuildOverlap();
        // Starts as null, so the first check also fails if the probe's Update has not run.
        bool? seen = null;
        var probe = new GameObject("probe").AddComponent<OverProbe>();
        probe.Report = v => seen = v;
        Host.TouchDown(f.Left); Host.Step();
        Assert.True(seen);
        Host.TouchUp(); Host.Step();
        // This point lies outside the three buttons, which start at x 170.
        Host.TouchDown(new Vector2(20, 20)); Host.Step();
        Assert.False(seen);
        Host.TouchUp(); Host.Step();
        f.Events.enabled = false;
        Host.TouchDown(f.Left); Host.Step();
        // With the event system disabled, current may be null; that counts as not being over the
        // UI.
        Assert.False(EventSystem.current?.IsPointerOverGameObject() ?? false);
    }

    /// <summary>
    /// Asks from inside Update, so the answer is the one game code gets during the frame and not
    /// one read after the step.
    /// </summary>
    private sealed class OverProbe : Behaviour
    {
        public Action<bool>? Report;
        protected override void Update() => Report?.Invoke(EventSystem.current!.IsPointerOverGameObject());
    }

    [Fact]
    public void Switching_input_off_mid_press_lets_go_without_a_click()
    {
        var f = BuildOverlap();
        Host.TouchDown(f.Left); Host.Step();
        Assert.True(f.B.IsPressed);
        // The touch stays down in Host while the event system is off. The next step must drop the
        // press, and the later release, with events on again, must not be taken as its end, which
        // would click B.
        f.Events.enabled = false;
        Host.Step();
        Assert.False(f.B.IsPressed);
        f.Events.enabled = true;
        Host.TouchUp(); Host.Step();
        Assert.Empty(f.Clicks);
    }

    // a vertical list (viewport 400 × 600 units, content 400 × 1500) holding one button
    private static (ScrollRect scroll, RectTransform content, Button button, List<string> clicks) BuildScroll(ScrollRect.MovementType movement)
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var view = MakeRect("view", canvas.transform, Vector2.Zero, new Vector2(400, 600));
        // Gives the viewport something to hit, so a drag can also start where there is no button.
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = MakeRect("content", view, Vector2.Zero, new Vector2(400, 1500), anchor: new Vector2(0.5f, 1f));
        content.pivot = new Vector2(0.5f, 1f);
        // With anchor and pivot both at the top middle, 0 puts the top edges together and y counts
        // the units scrolled: 0 at the top, 1500 - 600 = 900 at the bottom.
        content.anchoredPosition = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content; scroll.horizontal = false; scroll.movementType = movement;
        var (button, clicks) = MakeButton("item", content, new Vector2(0, -100), new Vector2(300, 150));
        // Moves the anchor to the content's top edge, so the button's position of -100 counts down
        // from there and it starts inside the viewport.
        button.rectTransform.anchorMin = button.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        return (scroll, content, button, clicks);
    }

    [Fact]
    public void Tap_clicks_but_a_drag_moves_the_list_and_cancels_the_click()
    {
        var (scroll, content, button, clicks) = BuildScroll(ScrollRect.MovementType.Clamped);
        Host.Step();
        var at = Centre(button.rectTransform);
        Host.Tap(button);
        Assert.Equal(["item"], clicks);
        // a press that wanders a little (under the threshold) still clicks
        Host.Drag(button, new Vector2(4, 0), frames: 2);
        Assert.Equal(["item", "item"], clicks);
        // leaving the button before the release does not
        Host.Drag(at, new Vector2(500, 50), frames: 3);
        // That drag went downwards with the list already at its top. Clamped holds it at 0, which
        // is where the 200 units expected below are counted from.
        Assert.Equal(2, clicks.Count);
        // With inertia the content could coast on after the release, and its position would no
        // longer be the pointer's travel alone.
        scroll.inertia = false;
        // 100 px up is 200 canvas units at this window's scale of 0.5
        Host.Drag(button, new Vector2(0, 100), frames: 10);
        Assert.Equal(2, clicks.Count);
        // The button's centre goes from 100 units below the viewport's top to 100 above it. It is
        // 150 high, so its lower edge is 25 units clear of the mask.
        Assert.Equal(200, content.anchoredPosition.Y, 2);
        // the button is now above the viewport: a tap aimed at it lands on the mask, which keeps the pointer off it
        Host.Tap(button);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void Scroll_view_clamps_springs_back_when_elastic_and_coasts_with_inertia()
    {
        var (scroll, content, button, _) = BuildScroll(ScrollRect.MovementType.Clamped);
        Host.Step();
        var at = Centre((RectTransform)scroll.transform);
        scroll.inertia = false;
        // Given two points, Drag goes from the first to the second, while the element form takes
        // an offset. 800 px would be 1600 units, well past the end of the travel.
        Host.Drag(at, at + new Vector2(0, 800), frames: 10);
        // the content's bottom meets the viewport's bottom: 1500 − 600 units of travel
        Assert.Equal(900, content.anchoredPosition.Y, 2);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
        // The normalized position is 1 at the top and 0 at the bottom, opposite to the content's
        // y. Setting it moves the content at once, without a step.
        scroll.verticalNormalizedPosition = 1;
        Assert.Equal(0, content.anchoredPosition.Y, 2);

        scroll.movementType = ScrollRect.MovementType.Elastic;
        // Keeps the finger down, so the stretch can be read before the release lets it spring
        // back. Followed fully, 100 px would be 200 units.
        Host.Drag(at, at - new Vector2(0, 100), frames: 5, release: false);
        float stretched = content.anchoredPosition.Y;
        Assert.InRange(stretched, -199, -1); // pulled past the top, less than the pointer moved
        Host.TouchUp();
        Host.StepSeconds(1.5f);
        Assert.Equal(0, content.anchoredPosition.Y, 1);

        scroll.inertia = true;
        var values = new List<Vector2>();
        // Added after the earlier drags, so values holds just the changes from the last drag and
        // the coasting after it.
        scroll.onValueChanged.AddListener(values.Add);
        Host.Drag(at, at + new Vector2(0, 60), frames: 3);
        float released = content.anchoredPosition.Y;
        // Two waits: 0.3 s catches the list still moving, and 5 s lets it come to rest, with a
        // velocity of exactly zero and not merely a small one.
        Host.StepSeconds(0.3f);
        Assert.True(content.anchoredPosition.Y > released + 1, "keeps moving after the release");
        Host.StepSeconds(5f);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.NotEmpty(values);
    }

    [Fact]
    public void Slider_follows_presses_and_drags_within_its_range()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var sliderRt = MakeRect("slider", canvas.transform, Vector2.Zero, new Vector2(800, 60));
        sliderRt.gameObject.AddComponent<Image>(); // the track
        var fillArea = MakeRect("fillArea", sliderRt, Vector2.Zero, Vector2.Zero);
        fillArea.Stretch();
        // The fill has no size of its own, so its extent comes from the anchors that the slider
        // writes. The checks below therefore read anchors, not sizes.
        var fill = MakeRect("fill", fillArea, Vector2.Zero, Vector2.Zero);
        fill.gameObject.AddComponent<Image>();
        var handleArea = MakeRect("handleArea", sliderRt, Vector2.Zero, Vector2.Zero);
        handleArea.Stretch();
        var handle = MakeRect("handle", handleArea, Vector2.Zero, new Vector2(40, 0));
        handle.gameObject.AddComponent<Image>();
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill; slider.handleRect = handle;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        Host.Step();
        // the slider spans 400 px: from x 70 to 470 at y 480
        Host.Drag(new Vector2(170, 480), new Vector2(370, 480), frames: 4);
        // The release point gives (370 - 70) / 400 = 0.75.
        Assert.Equal(0.75f, slider.value, 3);
        Assert.Equal(0.75f, fill.anchorMax.X, 3);
        Assert.Equal(0.75f, handle.anchorMin.X, 3);
        // The press alone already sets the value: (170 - 70) / 400 = 0.25 is the first change
        // reported.
        Assert.Equal(0.25f, values[0], 3);

        slider.maxValue = 10; slider.wholeNumbers = true;
        // Whole numbers round the result: 0.33 × 10 = 3.3 becomes 3.
        Host.Tap(new Vector2(70 + 400 * 0.33f, 480));
        Assert.Equal(3, slider.value);
        // Ends far beyond the track's right end at 470, so the value is held at the maximum.
        Host.Drag(new Vector2(300, 480), new Vector2(900, 480), frames: 3);
        Assert.Equal(10, slider.value);
        slider.direction = Slider.Direction.RightToLeft;
        // 0.9 from the left is 0.1 from the right, where this direction starts, so the value is
        // 0.1 × 10 = 1.
        Host.Tap(new Vector2(70 + 400 * 0.9f, 480));
        Assert.Equal(1, slider.value);
        slider.interactable = false;
        // On an interactable slider this tap would give 0.925 × 10, about 9, so a value still at 1
        // shows that it was ignored.
        Host.Tap(new Vector2(100, 480));
        Assert.Equal(1, slider.value);
    }

    /// <summary>
    /// A step is 0.1 on the range 0 to 1. An arrow along the bar counts as taken even when the
    /// value is already at that end, while one across the bar returns false and leaves the value
    /// alone.
    /// </summary>
    [Theory]
    // direction, value before, arrow (x, y), taken, value after
    [InlineData(Slider.Direction.LeftToRight, 0.35f, 1f, 0f, true, 0.4f)]   // to the next whole step, not past it
    [InlineData(Slider.Direction.LeftToRight, 0.4f, -1f, 0f, true, 0.3f)]
    [InlineData(Slider.Direction.LeftToRight, 0.95f, 1f, 0f, true, 1f)]    // held at the end
    [InlineData(Slider.Direction.LeftToRight, 0f, -1f, 0f, true, 0f)]
    [InlineData(Slider.Direction.RightToLeft, 0.5f, 1f, 0f, true, 0.4f)]   // the bar runs the other way
    [InlineData(Slider.Direction.LeftToRight, 0.5f, 0f, 1f, false, 0.5f)]  // across the bar: the focus moves on
    [InlineData(Slider.Direction.BottomToTop, 0.5f, 0f, 1f, true, 0.6f)]
    [InlineData(Slider.Direction.BottomToTop, 0.5f, 1f, 0f, false, 0.5f)]
    public void Slider_steps_along_its_bar_with_the_arrows(Slider.Direction direction, float before, float x, float y, bool taken, float after)
    {
        var canvas = MakeCanvas();
        var slider = MakeRect("slider", canvas.transform, Vector2.Zero, new Vector2(400, 60)).gameObject.AddComponent<Slider>();
        slider.direction = direction;
        slider.value = before;
        Assert.Equal(taken, slider.MoveByArrow(new Vector2(x, y)));
        Assert.Equal(after, slider.value, 4);
    }

    [Fact]
    public void Handlers_bubble_to_the_nearest_parent_and_hover_enters_and_exits_inner_first()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var outer = MakeRect("outer", canvas.transform, Vector2.Zero, new Vector2(600, 600));
        var rec = outer.gameObject.AddComponent<Recorder>();
        var inner = MakeRect("inner", outer, Vector2.Zero, new Vector2(200, 200));
        // The outer element has no image, so the pointer hits this one, and outer is reached as
        // its parent.
        inner.gameObject.AddComponent<Image>();
        var innerRec = inner.gameObject.AddComponent<EnterRecorder>();
        // Both recorders write to one list, so the order between inner and outer can be compared.
        innerRec.Log = rec.Log;
        Host.Step();
        Host.Tap(new Vector2(270, 480));
        // Down, up and click pass inner by because it has no handler for them, while enter reaches
        // both. No exit follows the release: the hover lasts until the pointer moves off.
        Assert.Equal(["enter inner", "enter outer", "down outer", "up outer", "click outer"], rec.Log);
        rec.Log.Clear();
        // Outer covers x 120 to 420 px, so this single move leaves both elements.
        Host.MouseMove(new Vector2(10, 10));
        Host.Step();
        Assert.Equal(["exit inner", "exit outer"], rec.Log);
    }

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down " + name);
        public void OnPointerUp(PointerEventData e) => Log.Add("up " + name);
        public void OnPointerClick(PointerEventData e) => Log.Add("click " + name);
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter " + name);
        public void OnPointerExit(PointerEventData e) => Log.Add("exit " + name);
    }

    /// <summary>
    /// Handles hover but not presses, which is what sends down, up and click on to the parent. Log
    /// is not readonly, so a test can swap in another recorder's list.
    /// </summary>
    private sealed class EnterRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter " + name);
        public void OnPointerExit(PointerEventData e) => Log.Add("exit " + name);
    }
}

public class PointerSteadyStateTests : HostTest
{

    [Fact]
    public void Hovering_and_holding_over_buttons_allocates_nothing_per_frame()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        // Buttons 80 units high stand 90 apart from y -900 to 810, so the eleventh, at 0, is
        // centred under the pointer.
        for (int i = 0; i < 20; i++) MakeButton("b" + i, canvas.transform, new Vector2(0, -900 + i * 90), new Vector2(600, 80));
        var at = new Vector2(270, 480);
        // Hovering and then holding for five frames each comes before the reading, so first-use
        // allocations are not counted.
        Host.MouseMove(at);
        Host.Step(5);
        Host.TouchDown(at);
        Host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Shifts the touch by 0, 1 or 2 px, so the pointer keeps moving but stays on the same
        // button, which is 300 px wide.
        for (int i = 0; i < 30; i++) { Host.TouchMove(at + new Vector2(i % 3, 0)); Host.Step(); UIDrawList.Build(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Host.TouchUp();
        Host.Step();
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        MakeEventSystem();
        var canvas = MakeCanvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        Toggle MakeToggle(string n, float x)
        {
            var rt = MakeRect(n, canvas.transform, new Vector2(x, 0), new Vector2(100, 100));
            rt.gameObject.AddComponent<Image>();
            var check = MakeRect(n + "check", rt, Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<Image>();
            var t = rt.gameObject.AddComponent<Toggle>();
            t.graphic = check;
            // Turned off before it joins the group, so both toggles start off and the group has
            // nothing to settle during setup.
            t.isOn = false;
            t.group = group;
            return t;
        }
        var a = MakeToggle("a", -200);
        var b = MakeToggle("b", 200);
        var changes = new List<string>();
        // Listeners are added after setup, so changes records just what the taps cause.
        a.onValueChanged.AddListener(v => changes.Add("a" + v));
        b.onValueChanged.AddListener(v => changes.Add("b" + v));
        Host.Step();
        Host.Tap(Centre(a.rectTransform));
        Host.Tap(Centre(b.rectTransform));
        // Turning b on makes the group turn a off, and a reports its change before b does.
        Assert.Equal(["aTrue", "aFalse", "bTrue"], changes);
        Host.Tap(Centre(b.rectTransform)); // the last one on stays on
        Assert.True(b.isOn);
        // the check marks fade to match
        Host.StepSeconds(0.2f);
        // The fade shows in tintColor and must have reached exactly 0 and 1 within the 0.2 s
        // stepped above.
        Assert.Equal((0f, 1f), (a.graphic!.tintColor.a, b.graphic!.tintColor.a));
    }
}
