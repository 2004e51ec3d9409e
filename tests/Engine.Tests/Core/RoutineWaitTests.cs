/*
 * Pins down when coroutines, delayed calls and timed destroys take effect. Recorder adds a word to
 * its Log from each update callback and from each coroutine after its wait, so the order of the
 * list is the order of the frame. The tests start the routines, move the headless host on by
 * frames or seconds and compare the list, clearing it first where only one frame is of interest.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class RoutineWaitTests : HostTest
{

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        public bool Flag;
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
        protected override void FixedUpdate() => Log.Add("fixed");
        public IEnumerator Co_EndOfFrame() { yield return WaitForEndOfFrame.Instance; Log.Add("end-of-frame"); }
        public IEnumerator Co_Fixed() { yield return WaitForFixedUpdate.Instance; Log.Add("after-fixed"); }
        /// <summary>
        /// StartCoroutine runs up to the first null and the next frame up to the second. The frame
        /// after that reaches the end-of-frame wait and resumes from it in the same frame, leaving
        /// the fixed wait for the frame that follows.
        /// </summary>
        public IEnumerator Co_LaterWaits()
        {
            yield return null;
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end-of-frame");
            yield return WaitForFixedUpdate.Instance;
            Log.Add("after-fixed");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end-of-frame");
        }
        /// <summary>
        /// The condition reads Flag anew at each poll, so a test can release the routine by setting
        /// the field.
        /// </summary>
        public IEnumerator Co_Until() { yield return new WaitUntil(() => Flag); Log.Add("until"); }
        public IEnumerator Co_Child() { yield return new WaitForSeconds(0.1f); Log.Add("child"); }
        public IEnumerator Co_Parent() { yield return StartCoroutine(Co_Child()); Log.Add("parent"); }
        public void Ping() => Log.Add("ping");
    }

    [Fact]
    public void End_of_frame_and_fixed_waits_resume_at_their_points_of_the_frame()
    {
        Time.fixedDeltaTime = 1f / 60f; // exactly one fixed step per frame
        var r = new GameObject("r").AddComponent<Recorder>();
        Host.Step(); // started
        r.Log.Clear();
        r.StartCoroutine(r.Co_EndOfFrame());
        r.StartCoroutine(r.Co_Fixed());
        Host.Step();
        // The end-of-frame routine was started first yet resumes last: the point in the frame
        // decides, not the order of starting.
        Assert.Equal(["fixed", "after-fixed", "update", "late", "end-of-frame"], r.Log);
    }

    [Fact]
    public void A_routine_that_turns_to_end_of_frame_and_fixed_waits_frames_after_its_start_resumes_at_those_points()
    {
        Time.fixedDeltaTime = 1f / 60f;
        var r = new GameObject("r").AddComponent<Recorder>();
        Host.Step();
        r.StartCoroutine(r.Co_LaterWaits());
        Host.Step(); // a frame in which nothing waits for those points
        r.Log.Clear();
        Host.Step();
        // No "after-fixed" yet: the routine asks for the fixed wait at the end of this frame, when
        // its fixed step is already over.
        Assert.Equal(["fixed", "update", "late", "end-of-frame"], r.Log);
        r.Log.Clear();
        Host.Step();
        Assert.Equal(["fixed", "after-fixed", "update", "late", "end-of-frame"], r.Log);
    }

    [Fact]
    public void Wait_until_polls_each_frame_and_a_yielded_routine_holds_its_caller()
    {
        var r = new GameObject("r").AddComponent<Recorder>();
        r.StartCoroutine(r.Co_Until());
        r.StartCoroutine(r.Co_Parent());
        Host.Step(3);
        Assert.DoesNotContain("until", r.Log);
        r.Flag = true;
        // Longer than the child's wait of 0.1 seconds, so both child and parent can finish.
        Host.StepSeconds(0.2f);
        Assert.Contains("until", r.Log);
        Assert.True(r.Log.IndexOf("child") < r.Log.IndexOf("parent"));
    }

    [Fact]
    public void Delayed_calls_repeat_and_cancel_by_name_and_die_with_their_object()
    {
        var r = new GameObject("r").AddComponent<Recorder>();
        r.InvokeRepeating(nameof(Recorder.Ping), 0.1f, 0.1f);
        Host.StepSeconds(0.35f);
        // Pings fall due at 0.1, 0.2 and 0.3 seconds; the one at 0.4 lies beyond the 0.35 that
        // were stepped.
        Assert.Equal(3, r.Log.Count(x => x == "ping"));
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        r.CancelInvoke(nameof(Recorder.Ping));
        Assert.False(r.IsInvoking());
        // Due in 0.1 seconds, but its object is destroyed first, so the count must still be 3
        // after another 0.3.
        r.Invoke(nameof(Recorder.Ping), 0.1f);
        EngineObject.Destroy(r.gameObject);
        Host.StepSeconds(0.3f);
        Assert.Equal(3, r.Log.Count(x => x == "ping"));
        // An unknown name is reported as a logged error during the call itself, without an
        // exception and without a frame being stepped.
        r.Invoke("NoSuchMethod", 0f);
        Assert.True(Host.HasLog("NoSuchMethod", LogType.Error));
    }

    [Fact]
    public void Timed_destroy_waits_its_game_time_and_an_exception_in_update_is_logged_not_fatal()
    {
        var go = new GameObject("timed");
        EngineObject.Destroy(go, 0.5f);
        Host.StepSeconds(0.4f);
        Assert.True(go != null);
        Host.StepSeconds(0.2f);
        // The variable still holds its reference; the engine's own == is what reports a destroyed
        // object as null. Total time is now 0.6 seconds, past the 0.5 asked for.
        Assert.True(go == null);

        var bad = new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<Recorder>();
        Host.Step(2);
        Assert.True(Host.HasLog("boom", LogType.Exception));
        // Shows that the throwing behaviour does not keep the others from being updated.
        Assert.Contains("update", good.Log);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
