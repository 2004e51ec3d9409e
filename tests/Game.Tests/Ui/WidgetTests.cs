/*
 * Exercises small UI components on a headless host: screen button slots, a button that fires on
 * press, a scaler that fits an element into its parent, and a constant rotation. Each test builds
 * its objects in code, often configuring a component through the AddComponent callback, and then
 * steps the host so that start-up and per-frame logic run. Results are read from click records,
 * transforms and the host's log.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Orvane.Content;
using Orvane.Tests.Screens;
using Orvane.UI;

namespace Orvane.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// Smallest screen that can be built: each type parameter needs an enum whose Max closes the
    /// list, so Max equals the number of slots. An enum holding only Max therefore describes an
    /// empty table.
    /// </summary>
    private sealed class Probe : UIScreen<Probe.IMG, Probe.BTN, Probe.TXT, Probe.LBL, Probe.RT, Probe.IF, Probe.GO>
    {
        public enum IMG { Max }
        public enum BTN { A, B, Max }
        public enum TXT { Max }
        public enum LBL { Max }
        public enum RT { Max }
        public enum IF { Max }
        public enum GO { Max }
        public readonly List<int> Clicks = new();
        /// <summary>
        /// Records the id after the base handler has run, so Clicks keeps the order in which the
        /// presses arrived.
        /// </summary>
        public override void OnButtonEvent(int buttonId) { base.OnButtonEvent(buttonId); Clicks.Add(buttonId); }
    }

    [Fact]
    public void Screen_buttons_report_their_slot_and_tables_are_sized_and_checked()
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.Canvas("Screen");
        var a = UiKit.Button(canvas.transform, "A", "A", Place.Center(-300, 0, 200, 200), ButtonStyle.Primary);
        var b = UiKit.Button(canvas.transform, "B", "B", Place.Center(300, 0, 200, 200), ButtonStyle.Primary);
        // Array positions must follow the BTN enum, because the position is the id that gets
        // reported: A is 0 and B is 1.
        var probe = canvas.gameObject.AddComponent<Probe>(p => p.m_Btn = [a, b]);
        host.Step();
        // B is tapped first, so the expected [1, 0] shows that ids come from the slot and not from
        // the order of clicks.
        host.Tap(b); host.Tap(a);
        Assert.Equal([1, 0], probe.Clicks);

        Assert.Equal(2, UIMono.TableSize<Probe.BTN>());
        Assert.Empty(UIMono.NewTable<Image, Probe.IMG>());
        Assert.Same(b, probe[Probe.BTN.B]);
        // Max is a count, not a slot, so indexing with it throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => probe[Probe.BTN.Max]);
    }

    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.6f, 2)]
    public void Fast_button_fires_on_press_at_most_once_per_half_second(float gap, int fired)
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.Canvas("Screen");
        var button = UiKit.Button<FastButton>(canvas.transform, "Fast", "Go", Place.Center(0, 0, 300, 200), ButtonStyle.Alert);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var centre = new Vector2(270, 480);

        host.StepSeconds(0.2f); // a press in the first half second after start-up does not fire
        host.TouchDown(centre); host.Step(); host.TouchUp(); host.Step();
        Assert.Equal(0, clicks);

        // Moves past the start-up period, so that the next press is limited only by earlier
        // presses.
        host.StepSeconds(1f);
        host.TouchDown(centre); host.Step();
        Assert.Equal(1, clicks); // on the press, before any release
        host.TouchUp(); host.Step();
        Assert.Equal(1, clicks); // and not again on the release
        // Takes off the release frame above and the frame that handles the next press, so the two
        // presses are processed exactly gap seconds apart: 0.3 is inside the half second, 0.6 is
        // beyond it.
        host.StepSeconds(gap - 2 * HeadlessHost.FrameSeconds);
        host.TouchDown(centre); host.Step(); host.TouchUp(); host.Step();
        Assert.Equal(fired, clicks);
    }

    /// <summary>
    /// The parent is 100 by 100. Expand takes the smaller ratio, so 200 by 100 gives min(0.5, 1) =
    /// 0.5. Width and Height use one ratio and may enlarge, as 100 / 50 = 2 does. An undefined mode
    /// leaves the scale at 1.
    /// </summary>
    [Theory]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Expand, 200, 100, 0.5f)]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Expand, 100, 300, 1f / 3f)]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Width, 50, 300, 2f)]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Height, 50, 400, 0.25f)]
    [InlineData((UISimpleRectMatchScaler.EMatchMode)7, 50, 400, 1f)]
    public void Rect_match_scaler_fits_the_element_into_its_parent_once_at_start(UISimpleRectMatchScaler.EMatchMode mode, float w, float h, float scale)
    {
        using var host = new HeadlessHost();
        var canvas = UiKit.Canvas("Screen");
        var parent = UiKit.Rect(canvas.transform, "Parent", Place.Center(0, 0, 100));
        var child = UiKit.Rect(parent, "Child", Place.Center(0, 0, w, h));
        // The mode is set in the callback because the scale is worked out once at start; a later
        // change would come too late.
        child.gameObject.AddComponent<UISimpleRectMatchScaler>(s => s.MatchMode = mode);
        host.Step();
        Assert.Equal(scale, child.localScale.X, 4);
        Assert.Equal(new Vector3(scale), child.localScale);
    }

    [Fact]
    public void Rect_match_scaler_reports_a_missing_parent_or_rectangle_and_leaves_the_scale()
    {
        using var host = new HeadlessHost();
        // Three broken set-ups follow: a rectangle without a parent, a rectangle under a plain
        // object, and a plain object under a canvas. Each must reach a different check and log its
        // own name.
        var orphan = new GameObject("Orphan", typeof(RectTransform));
        orphan.AddComponent<UISimpleRectMatchScaler>();
        var plainParent = new GameObject("Plain");
        var child = new GameObject("Child", typeof(RectTransform));
        child.transform.SetParent(plainParent.transform, false);
        child.AddComponent<UISimpleRectMatchScaler>();
        var canvas = UiKit.Canvas("Screen");
        var plainChild = new GameObject("PlainChild");
        plainChild.transform.SetParent(canvas.transform, false);
        plainChild.AddComponent<UISimpleRectMatchScaler>();
        host.Step();
        Assert.True(host.HasLog("[UISimpleRectMatchScaler.Start] 부모를 찾을 수 없습니다. name: Orphan", LogType.Error));
        Assert.True(host.HasLog("[UISimpleRectMatchScaler.Start] 부모가 RectTransform 을 가지고 있지 않습니다. name: Child", LogType.Error));
        Assert.True(host.HasLog("[UISimpleRectMatchScaler.Start] 이 오브젝트가 RectTransform 을 가지고 있지 않습니다. name: PlainChild", LogType.Error));
        Assert.Equal(Vector3.One, child.transform.localScale);
    }

    /// <summary>
    /// A negative speed counts down from 360, so -90 degrees in one second reads 270, and 400
    /// degrees wraps once to 40.
    /// </summary>
    [Theory]
    [InlineData(-90f, 1f, 270f)]
    [InlineData(90f, 1f, 90f)]
    [InlineData(400f, 1f, 40f)]
    public void Rotation_turns_about_z_and_wraps_into_0_to_360(float speed, float seconds, float angle)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Spin", typeof(RectTransform));
        var rot = go.AddComponent<UISimpleRotation>(r => r.RotationSpeed = speed);
        host.StepSeconds(seconds);
        Assert.InRange(rot.Angle, angle - 0.5f, angle + 0.5f);
        Assert.InRange(rot.Angle, 0f, 360f);
        // Turning must stay in the plane of the screen, so the x and y angles remain zero.
        var e = go.transform.localEulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Y, 3);
    }
}
