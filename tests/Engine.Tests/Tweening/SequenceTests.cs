/*
 * Exercises sequences, which place tweens, waits, callbacks and other sequences on one timeline
 * and drive them together. The tests build a sequence from tweens on the fields or on small
 * targets, step the host by whole frames and compare the values with positions worked out by hand.
 * They cover placement, looping, completing, killing, seeking, and which changes a sequence
 * refuses. The tweens on x are linear, so an expected value is plain proportion of the elapsed
 * time.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests : HostTest
{

    private float _x, _y, _z;
    private string _log = "";

    /// <summary>
    /// The getter is handed over rather than a value, so a later tween in a sequence can start from
    /// wherever x is when its turn comes.
    /// </summary>
    private Tweener<float> ToX(float end, float d) => Tween.To(() => _x, v => _x = v, end, d).SetEase(Ease.Linear);
    /// <summary>
    /// Counts 60 frames to the second and rounds to whole frames, so 1.25 s is 75 steps.
    /// </summary>
    private void Seconds(float s) => Host.Step((int)MathF.Round(s * 60f));

    [Fact]
    public void Append_join_insert_intervals_and_callbacks_land_at_their_times()
    {
        var frames = new List<(string what, int frame)>();
        void Mark(string what) => frames.Add((what, Time.frameCount));
        // Without the prepended wait the appended parts last 1 + 0.5 + 1 = 2.5 s. The wait moves
        // what is already placed one second later, which gives 3.5 s.
        var s = Tween.Sequence()
            .Append(ToX(10f, 1f))                                              // 1.0 – 2.0 once the prepends are in
            .Join(Tween.To(() => _y, v => _y = v, 1f, 0.5f).SetEase(Ease.Linear)) // 1.0 – 1.5
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("cb"))                                   // 2.5
            .Append(ToX(0f, 1f))                                                // 2.5 – 3.5, starts from where x is then
            .Insert(0.25f, Tween.To(() => _z, v => _z = v, 4f, 0.5f).SetEase(Ease.Linear)) // 1.25 – 1.75
            .InsertCallback(2f, () => Mark("mid"))                              // 3.0
            .PrependInterval(1f)
            .PrependCallback(() => Mark("first"));                              // 0
        Assert.Equal(3.5f, s.Duration(), 4);

        Seconds(0.5f);
        Assert.Equal((0f, 0f, 0f), (_x, _y, _z));
        // Now at 1.5 s: x is half way through its move, y has just ended, and z is 0.25 s into its
        // 0.5 s, so 2 of 4.
        Seconds(1f);
        Assert.Equal(5f, _x, 3);
        Assert.Equal(1f, _y, 3);
        Assert.Equal(2f, _z, 3);
        // At 2.75 s the second x tween is a quarter done on its way from 10 to 0. It would show
        // something else had it read its start value when it was created.
        Seconds(1.25f);
        Assert.Equal(7.5f, _x, 3);
        Seconds(1f);
        Assert.Equal(0f, _x);
        Assert.Equal(4f, _z);
        Assert.False(s.IsActive());
        Assert.Equal(["first", "cb", "mid"], frames.Select(f => f.what));
        // The prepended callback fires on the first frame. The others are due at 2.5 s and 3 s,
        // frames 150 and 180, with one frame of slack for summed frame times.
        Assert.InRange(frames[0].frame, 1, 1);
        Assert.InRange(frames[1].frame, 150, 151);
        Assert.InRange(frames[2].frame, 180, 181);
    }

    /// <summary>
    /// One pass is 0.3 s long, so a single 5 s step runs over all the loops. A yoyo pass back fires
    /// the callbacks in reverse: "0abc" and then "cba0".
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, "0abc0abc0abc")]
    [InlineData(LoopType.Yoyo, 2, "0abccba0")]
    [InlineData(LoopType.Incremental, 2, "0abc0abc")]
    public void Callbacks_fire_once_per_pass_when_one_frame_skips_over_them(LoopType type, int loops, string expected)
    {
        var s = Tween.Sequence()
            .InsertCallback(0.1f, () => _log += "a").InsertCallback(0.2f, () => _log += "b").InsertCallback(0.3f, () => _log += "c")
            .PrependCallback(() => _log += "0")
            .SetLoops(loops, type);
        // Raised above the 5 s step, so that the step is not cut to a shorter frame.
        Time.maximumDeltaTime = 10f;
        Host.Runtime.Step(5f);
        Assert.Equal(expected, _log);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Complete_fires_each_skipped_callback_once_including_those_of_a_nested_sequence()
    {
        // One pass gives "a", then the nested "i" and its completion "I", then "b". Two passes
        // repeat that, and the outer completion adds a single "!" at the end.
        var inner = Tween.Sequence().AppendInterval(0.2f).AppendCallback(() => _log += "i").OnComplete(() => _log += "I");
        var s = Tween.Sequence().AppendCallback(() => _log += "a").Append(inner).AppendInterval(1f).AppendCallback(() => _log += "b")
            .SetLoops(2).OnComplete(() => _log += "!");
        s.Complete();
        Assert.Equal("aiIbaiIb!", _log);
        Assert.False(s.IsActive());
        Assert.False(inner.IsActive());
    }

    /// <summary>
    /// A pass takes 1.5 s, so 1.75 s is 0.25 s into the second. Restart is back in the wait at 0,
    /// yoyo is moving back through 7.5, and incremental waits at 10. At 2.5 s yoyo has reached its
    /// leading wait again and rests at 0, while incremental is half way from 10 to 20.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.75f, 0f, 2.5f, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 1.75f, 7.5f, 2.5f, 0f, 0f)]
    [InlineData(LoopType.Incremental, 1.75f, 10f, 2.5f, 15f, 20f)]
    public void Whole_sequence_loops_with_a_leading_wait(LoopType type, float t1, float x1, float t2, float x2, float xEnd)
    {
        // a wait, then a move (as scene movers do), played twice
        Tween.Sequence().AppendInterval(0.5f).Append(ToX(10f, 1f)).SetLoops(2, type);
        Seconds(1.25f);
        Assert.Equal(7.5f, _x, 3);
        Seconds(t1 - 1.25f);
        Assert.Equal(x1, _x, 3);
        Seconds(t2 - t1);
        Assert.Equal(x2, _x, 3);
        Seconds(3.1f - t2);
        Assert.Equal(xEnd, _x, 3);
    }

    [Fact]
    public void Restart_loop_shows_each_value_from_its_first_tween_again()
    {
        var c = new Swatch { color = Color.White };
        var s = Tween.Sequence()
            .Append(c.TweenColor(Color.Red, 0.5f).SetEase(Ease.Linear))
            .Append(c.TweenColor(Color.White, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1);
        // A pass lasts 1 s, so this lands 0.25 s into the second pass, inside the tween to red.
        Seconds(1.25f);
        Assert.Equal(0.5f, c.color.g, 3); // half way to red again, not stuck at white
        Assert.Equal(1f, c.color.r, 3);
        s.Kill();
        Assert.False(Tween.IsTweening(c));
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_and_they_stop_where_they_are()
    {
        int childKills = 0;
        var a = ToX(10f, 1f).OnKill(() => childKills++);
        var b = Tween.To(() => _y, v => _y = v, 10f, 1f).OnKill(() => childKills++);
        var s = Tween.Sequence().Append(a).Append(b).SetTarget(this);
        Seconds(0.5f);
        // The count is 1 although two tweens die: the sequence carries the target and takes its
        // children with it. The second child had not started, so y stays 0, yet its kill callback
        // still fires.
        Assert.Equal(1, Tween.Kill(this));
        Seconds(1f);
        Assert.Equal(5f, _x, 3);
        Assert.Equal(0f, _y);
        Assert.Equal(2, childKills);
        Assert.False(a.IsActive() || b.IsActive() || s.IsActive());
    }

    [Fact]
    public void Tweens_in_a_sequence_are_driven_by_it_alone()
    {
        var a = ToX(10f, 1f);
        var s = Tween.Sequence().Append(a);
        // A tween handed to a sequence is no longer counted by itself; only the sequence is.
        Assert.Equal(1, Tween.PlayingCount);
        // Kill and Pause on a child change nothing but log a warning, so x still reaches 5 after
        // half a second.
        a.Kill();
        a.Pause();
        Assert.Contains(Host.Logs, l => l.type == LogType.Warning && l.message.Contains("controlled by its sequence"));
        Seconds(0.5f);
        Assert.True(a.IsActive());
        Assert.Equal(5f, _x, 3);

        var started = Tween.To(() => _y, v => _y = v, 1f, 1f);
        // One frame is enough to start the tween, and a started tween can no longer join a
        // sequence.
        Host.Step();
        // Both appends are refused, one because the tween is already running and the other because
        // it belongs to s. With the refused append to s below, that makes the three errors counted
        // at the end.
        var other = Tween.Sequence().Append(started).Append(a);
        Assert.Equal(0, other.Count);
        s.Append(ToX(0f, 1f)); // s has started: it cannot change
        Assert.Equal(1, s.Count);
        Assert.Equal(3, Host.Logs.Count(l => l.type == LogType.Error));
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_is_skipped_and_the_sequence_goes_on()
    {
        var go = new GameObject("panel");
        var s = Tween.Sequence()
            .Append(go.transform.TweenMove(new Vector3(0, 5, 0), 1f))
            .AppendCallback(() => _log += "done");
        // Destroyed a quarter of the way through the move. The callback sits at 1 s and must still
        // have fired at 1.25 s, with no error logged.
        Seconds(0.25f);
        EngineObject.Destroy(go);
        Seconds(1f);
        Assert.Equal("done", _log);
        Assert.False(s.IsActive());
        Assert.DoesNotContain(Host.Logs, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Delay_and_ease_of_a_sequence_shape_its_whole_timeline()
    {
        // The child is linear, so the bend comes from the sequence: 0.5 s after the delay, in-quad
        // gives 0.25 of the timeline, which is x = 2.5.
        Tween.Sequence().Append(ToX(10f, 1f)).SetDelay(0.5f).SetEase(Ease.InQuad);
        Seconds(0.5f);
        Assert.Equal(0f, _x, 3);
        Seconds(0.5f);
        Assert.Equal(2.5f, _x, 3);
    }

    [Fact]
    public void Goto_moves_either_way_on_the_timeline_without_firing_callbacks()
    {
        // The callback sits at 1 s, between the two moves, and the jumps below cross it in both
        // directions. Auto kill is off so that the sequence can be complete and still active at
        // the end.
        var s = Tween.Sequence().Append(ToX(10f, 1f)).AppendCallback(() => _log += "c").Append(ToX(20f, 1f)).SetAutoKill(false);
        s.Goto(1.5f);
        Assert.Equal(15f, _x, 3);
        s.Goto(0.5f);
        Assert.Equal(5f, _x, 3);
        // Playing on from 1.75 s never crosses the callback, so the log also stays as it was when
        // the rest plays out.
        s.Goto(1.75f, andPlay: true);
        Assert.Equal(17.5f, _x, 3);
        Assert.Equal("", _log);
        Seconds(0.5f);
        Assert.Equal(20f, _x);
        Assert.True(s.IsComplete() && s.IsActive());
    }

    /// <summary>
    /// The least a colour tween needs: a property to read and write, with no scene object behind
    /// it.
    /// </summary>
    private sealed class Swatch : IColorTarget
    {
        public Color color { get; set; }
    }
}
