/*
 * Steps a FocusTracker through scripted focused and unfocused frames on a headless host, and
 * checks that a component hears one pause and one resume and that the key and touch held at the
 * loss are let go.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;

namespace Engine.Tests.Desktop;

public class FocusTrackerTests
{
    private sealed class PauseLog : Behaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
    }

    [Fact]
    public void Losing_and_regaining_focus_pauses_then_resumes_and_releases_held_input()
    {
        using var host = new HeadlessHost();
        var log = new GameObject("log").AddComponent<PauseLog>();
        host.Step();
        var tracker = new FocusTracker();
        void Frame(bool focused)
        {
            // Observe gives null when there is nothing to report, so Notify runs on changes alone.
            // It runs before the step, so the assertions after Frame(false) already see the
            // released input.
            if (tracker.Observe(focused) is { } paused) FocusTracker.Notify(host.Runtime, paused);
            host.Step();
        }

        Frame(false);                        // opened without focus: the starting state, not a pause
        Frame(true); Frame(true);            // gaining it then is no resume either
        host.TouchDown(new Vector2(100, 100)); host.KeyDown(KeyCode.Space); host.Step();
        Assert.True(Input.GetKey(KeyCode.Space));
        Frame(false);
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.False(Application.isFocused);
        Frame(false);
        Frame(true);
        Assert.True(Application.isFocused);
        Assert.Equal(new[] { "pause", "resume" }, log.Seen);
    }
}
