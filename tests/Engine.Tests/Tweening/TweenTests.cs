/*
 * Checks the life of a single tween: start, delay, loops, pause, seek, completion and kill, along
 * with its callbacks and its place in the frame. Most tests tween the _x field through ToX, step
 * the host by whole frames and compare the value with one worked out by hand. Callback order is
 * recorded in _calls. Other tests cover time scale, lookup by target or id, destroyed objects and
 * exceptions thrown by user code. Where a value is checked midway, a linear ease usually keeps it
 * proportional to time.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests : HostTest
{

    /// <summary>
    /// The test framework makes a new instance for each test, so the value starts at 0 and the call
    /// list empty.
    /// </summary>
    private float _x;
    private readonly List<string> _calls = new();

    /// <summary>
    /// Sets no ease, so callers get the default unless they choose one; most pick linear.
    /// </summary>
    private Tweener<float> ToX(float end, float duration) => Tween.To(() => _x, v => _x = v, end, duration);

    // whole frames of 1/60 s
    private void Seconds(float s) => Host.Step((int)MathF.Round(s * 60f));

    [Fact]
    public void Plays_with_the_default_ease_then_completes_fires_callbacks_in_order_and_frees_itself()
    {
        var t = ToX(10f, 1f)
            .OnStart(() => _calls.Add("start")).OnPlay(() => _calls.Add("play"))
            .OnStepComplete(() => _calls.Add("step")).OnComplete(() => _calls.Add("complete")).OnKill(() => _calls.Add("kill"));
        Assert.Equal(1, Tween.PlayingCount);
        Seconds(0.5f);
        Assert.Equal(7.5f, _x, 3); // out-quad at half time
        // Play comes before start, although start was registered first: the order belongs to the
        // tween and not to the registration.
        Assert.Equal(["play", "start"], _calls);
        // Goes to 63 frames in all, three past the end, so rounding in the frame times cannot hold
        // back completion.
        Seconds(0.55f);
        Assert.Equal(10f, _x);
        Assert.Equal(["play", "start", "step", "complete", "kill"], _calls);
        Assert.False(t.IsActive());
        Assert.Equal(0, Tween.PlayingCount);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_the_delay_ends()
    {
        ToX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        Seconds(0.25f);
        Assert.Equal(0f, _x);
        _x = 4f; // changed during the delay: the tween starts from here
        // The first 0.25 s uses up the delay, leaving half of the tween: 4 + (10 - 4) × 0.5 = 7.
        Seconds(0.25f + 0.5f);
        Assert.Equal(7f, _x, 3);
    }

    /// <summary>
    /// Each loop lasts 1 s. Yoyo at 1.25 s is a quarter of the way back, 7.5, and two loops end at
    /// 0; at 2.25 s it is going forward again and three loops end at 10. Incremental adds 10 per
    /// loop, so 1.5 s shows 15.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1.5f, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 2.25f, 2.5f, 10f)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f, 30f)]
    public void Loops(LoopType type, int loops, float at, float valueThen, float valueAtEnd)
    {
        int steps = 0;
        var t = ToX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnStepComplete(() => steps++);
        // Duration counts the loops in, and with one second per loop it equals their number.
        Assert.Equal(loops, t.Duration());
        Seconds(at);
        Assert.Equal(valueThen, _x, 3);
        Seconds(loops + 0.1f - at);
        Assert.Equal(valueAtEnd, _x, 3);
        Assert.Equal(loops, steps);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Endless_loop_keeps_going_and_complete_ends_it_at_the_end_of_the_current_loop()
    {
        int steps = 0, done = 0;
        var t = ToX(10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => done++);
        Assert.Equal(float.PositiveInfinity, t.Duration());
        // Ten passes are done and the eleventh, an odd one, runs forward, so x is at a quarter of
        // 10.
        Seconds(10.25f);
        Assert.True(t.IsPlaying());
        Assert.Equal(10, steps);
        Assert.Equal(2.5f, _x, 3);
        t.Complete();
        // Completing also closes the pass under way, which gives the eleventh step, and fires the
        // completion callback once.
        Assert.Equal((11, 1), (steps, done));
        Assert.Equal(10f, _x); // the end of the forward loop under way
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        var a = ToX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => _calls.Add("a done")).OnKill(() => _calls.Add("a killed"));
        float y = 0f;
        var b = Tween.To(() => y, v => y = v, 5f, 1f).OnComplete(() => _calls.Add("b done"));
        Seconds(0.5f);
        // A plain kill leaves x at 5 and fires only the kill callback, while the kill with
        // complete writes the end value and fires the completion callback.
        a.Kill();
        b.Kill(complete: true);
        Seconds(0.5f);
        Assert.Equal(5f, _x, 3);
        Assert.Equal(5f, y);
        Assert.Equal(["a killed", "b done"], _calls);
        Assert.False(a.IsActive() || b.IsActive());
        a.Kill(); // a second kill is harmless
        // A killed tween cannot be revived: restart has no effect and x stays where it stopped.
        a.Restart();
        Seconds(0.1f);
        Assert.Equal(5f, _x, 3);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_active_and_can_restart()
    {
        var t = ToX(10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        // Called before any frame has run, so completing must work on a tween that has not started
        // yet.
        t.Complete();
        Assert.True(t.IsActive() && t.IsComplete() && !t.IsPlaying());
        Assert.Equal(10f, _x);
        t.Restart();
        // Restart writes the start value back straight away, without waiting for a frame.
        Assert.Equal(0f, _x);
        Seconds(0.5f);
        Assert.Equal(5f, _x, 3);
        t.Goto(0.25f);
        Assert.Equal(2.5f, _x, 3);
        Assert.False(t.IsPlaying()); // goto pauses unless told to play
        Seconds(0.5f);
        Assert.Equal(2.5f, _x, 3);
        // Goes on from the 0.25 s set by the goto, not from where it was before, so another 0.25 s
        // gives 5.
        t.Play();
        Seconds(0.25f);
        Assert.Equal(5f, _x, 3);
    }

    [Fact]
    public void Pause_and_play_hold_the_tween_and_fire_their_callbacks()
    {
        var t = ToX(10f, 1f).SetEase(Ease.Linear).OnPause(() => _calls.Add("pause")).OnPlay(() => _calls.Add("play"));
        Seconds(0.25f);
        t.Pause();
        // A paused tween drops out of the playing count but keeps its position for the next play.
        Assert.Equal(0, Tween.PlayingCount);
        Seconds(1f);
        Assert.Equal(2.5f, _x, 3);
        t.Play();
        Seconds(0.25f);
        Assert.Equal(5f, _x, 3);
        Assert.Equal(["play", "pause", "play"], _calls);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        float y = 0f;
        ToX(10f, 1f).SetEase(Ease.Linear);
        // The true argument puts this tween on unscaled time, so it runs on while the time scale
        // is 0.
        Tween.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Seconds(0.25f);
        Time.timeScale = 0f;
        Seconds(0.5f);
        Assert.Equal(2.5f, _x, 3);
        Assert.Equal(7.5f, y, 3);
        Time.timeScale = 0.5f;
        // Half a second at scale 0.5 adds 0.25 s of scaled time, which takes x from 2.5 to 5.
        Seconds(0.5f);
        Assert.Equal(5f, _x, 3);
    }

    [Fact]
    public void Kill_by_target_and_id_reach_only_their_own_tweens()
    {
        var owner = new object();
        float y = 0f, z = 0f;
        var a = ToX(1f, 1f).SetTarget(owner);
        var b = Tween.To(() => y, v => y = v, 1f, 1f).SetTarget(owner);
        var c = Tween.To(() => z, v => z = v, 1f, 1f).SetId("fade");
        Assert.True(Tween.IsTweening(owner));
        // Returns how many tweens were killed. The third tween has an id but not this target, so
        // it lives on.
        Assert.Equal(2, Tween.Kill(owner));
        Assert.False(Tween.IsTweening(owner));
        Assert.True(c.IsActive());
        // With complete the end value is written before the tween goes, so z shows 1.
        Assert.Equal(1, Tween.KillById("fade", complete: true));
        Assert.Equal(1f, z);
        Assert.False(a.IsActive() || b.IsActive() || c.IsActive());
    }

    [Fact]
    public void Tween_on_a_destroyed_object_kills_itself_quietly()
    {
        var go = new GameObject("mover");
        var t = go.transform.TweenMove(new System.Numerics.Vector3(5, 0, 0), 1f);
        Seconds(0.25f);
        EngineObject.Destroy(go);
        Seconds(0.25f);
        Assert.False(t.IsActive());
        Assert.False(Tween.IsTweening(go.transform));
        // A target that is gone counts as a normal end and not as a failure, so nothing may be
        // logged as one.
        Assert.DoesNotContain(Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_failing_setter_is_reported_once_and_stops_only_its_own_tween()
    {
        int calls = 0;
        // Throws on its first write. The count of 1 after 30 frames shows that the tween was
        // dropped and not tried again.
        var bad = Tween.To(() => 0f, _ => { calls++; throw new InvalidOperationException("gone"); }, 1f, 1f);
        var good = ToX(10f, 1f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Assert.False(bad.IsActive());
        Assert.Equal(1, calls);
        Assert.Single(Host.Logs, l => l.type == LogType.Error && l.message.Contains("gone"));
        Assert.Equal(5f, _x, 3);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_carries_on()
    {
        // Unlike a failing setter, a failing callback does not end its tween; it is logged as an
        // exception and x moves on.
        ToX(10f, 1f).SetEase(Ease.Linear).OnStart(() => throw new InvalidOperationException("oops"));
        Seconds(0.5f);
        Assert.Equal(5f, _x, 3);
        Assert.Contains(Host.Logs, l => l.type == LogType.Exception && l.message.Contains("oops"));
    }

    [Fact]
    public void Relative_from_and_curve_settings_shape_the_values()
    {
        _x = 3f;
        // Relative makes the end an offset: 3 + 2 = 5, with 4 at half time.
        ToX(2f, 1f).SetRelative().SetEase(Ease.Linear);
        float y = 0f;
        // From sets the start to 8 and writes it at once, before any frame, so the old value is
        // not shown in between.
        Tween.To(() => y, v => y = v, 0f, 1f).From(8f).SetEase(AnimationCurve.Linear(0f, 0f, 1f, 1f));
        Assert.Equal(8f, y); // shown at once
        Seconds(0.5f);
        Assert.Equal(4f, _x, 3);
        Assert.Equal(4f, y, 2);
        Seconds(0.6f);
        Assert.Equal(5f, _x);
        Assert.Equal(0f, y);
    }

    /// <summary>
    /// Takes a reading in Update and another in LateUpdate, which shows on which side of the tween
    /// step each one falls. The -1 stands for a method that has not run yet.
    /// </summary>
    private sealed class PhaseProbe : Behaviour
    {
        public Func<float> Read = () => 0f;
        public float InUpdate = -1f, InLateUpdate = -1f;
        protected override void Update() => InUpdate = Read();
        protected override void LateUpdate() => InLateUpdate = Read();
    }

    [Fact]
    public void Tweens_step_after_update_and_before_late_update()
    {
        var probe = new GameObject("probe").AddComponent<PhaseProbe>();
        probe.Read = () => _x;
        // Sixty units in one second is one unit per frame, so a single step tells the two readings
        // apart: 0 before the tweens ran and 1 after.
        ToX(60f, 1f).SetEase(Ease.Linear);
        Host.Step();
        Assert.Equal(0f, probe.InUpdate);
        Assert.Equal(1f, probe.InLateUpdate, 3);
    }

    [Fact]
    public void Tweens_made_in_a_callback_start_on_the_next_frame()
    {
        float y = 0f;
        Tweener<float>? second = null;
        ToX(1f, 0.05f).OnComplete(() => second = Tween.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear));
        // Stops on the very frame whose completion callback made the second tween. That tween must
        // not move until the next step, when it advances by one frame, 1/60.
        Host.StepUntil(() => second is not null, 1f, "the first tween to complete");
        Assert.Equal(0f, y);
        Host.Step();
        Assert.Equal(1f / 60f, y, 4);
    }
}
