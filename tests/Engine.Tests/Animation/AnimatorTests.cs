/*
 * Runs an Animator on small object trees inside a headless host and checks what it writes to them
 * and which state it reports. A typical test builds the figure, fills an AnimatorController with
 * states and transitions, adds the animator, advances time by whole frames and then reads the pose
 * or the state info. Frames last 1/60 s and most clips last 1 s, so 30 frames are half a pass, and
 * normalized time equals seconds at speed 1. Expected values are worked out from those frame
 * counts, so changing a clip length, an exit time or a step count means recalculating the ones
 * after it.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public class AnimatorTests : HostTest
{

    /// <summary>
    /// Length of one host frame in seconds, for calling Animator.Update directly without stepping
    /// the whole host.
    /// </summary>
    private const float Dt = HeadlessHost.FrameSeconds;

    /// <summary>Records animation events it receives.</summary>
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Keeps the order of arrival, so a test can check the sequence of events as well as their
        /// number.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Target of a float curve bound by component type and field name; the animator writes it,
        /// nothing in this class does.
        /// </summary>
        public float Glow = 0f;
        /// <summary>
        /// Found by the name given to AddEvent although it is private. The event's argument becomes
        /// part of the entry, so AddEvent(0.5f, "Hit", "x") is recorded as "Hit:x".
        /// </summary>
        private void Hit(object arg) => Calls.Add("Hit:" + arg);
        private void Begin() => Calls.Add("Begin");
        private void End() => Calls.Add("End");
    }

    /// <summary>A figure: root with Body/ArmL and Body/Hat below it.</summary>
    private static (GameObject root, Transform arm, GameObject hat) Figure()
    {
        // The object names matter: curves address their targets by path below the animator's
        // object, such as "Body/ArmL", so renaming a part here detaches the curves that name it.
        var root = new GameObject("Figure");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var arm = new GameObject("ArmL");
        arm.transform.SetParent(body.transform, false);
        // A non-zero start on X and Y lets a test tell a component left alone by the clip (X stays
        // 0.3) from one reset to zero.
        arm.transform.localPosition = new Vector3(0.3f, 1f, 0f);
        var hat = new GameObject("Hat");
        hat.transform.SetParent(body.transform, false);
        return (root, arm.transform, hat);
    }

    /// <summary>
    /// A clip that holds the arm at one angle for its whole length. With a constant pose, the arm's
    /// angle alone shows which state is playing, and during a blend how far it has got: 45 between
    /// poses of 0 and 90 means half way.
    /// </summary>
    private static AnimationClip Pose(string name, float armZ, bool loop = true, float length = 1f)
    {
        var c = new AnimationClip(name, length, loop);
        c.SetCurve("Body/ArmL", "localEulerAngles.z", AnimationCurve.Constant(0, length, armZ));
        return c;
    }

    private static Animator AddAnimator(GameObject go, AnimatorController ctl)
        => go.AddComponent<Animator>(a => a.runtimeAnimatorController = ctl);

    /// <summary>
    /// Signed angle in degrees. Euler angles may be read back as 0 to 360, so a pose of -90 can
    /// appear as 270; DeltaAngle from 0 turns that into -90 again and lets tests compare against
    /// the angle they set.
    /// </summary>
    private static float ArmZ(Transform arm) => Mathf.DeltaAngle(0, arm.localEulerAngles.Z);

    /// <summary>
    /// Plays one clip with four kinds of target and compares each with the value its curve has at
    /// the time reached.
    /// </summary>
    [Fact]
    public void Clip_samples_child_rotation_position_activity_and_component_float_at_the_played_time()
    {
        var (root, arm, hat) = Figure();
        var rx = root.AddComponent<Receiver>();
        var clip = new AnimationClip("wave", 1f);
        clip.SetCurve("Body/ArmL", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("Body/ArmL", "localPosition.y", AnimationCurve.Linear(0, 1, 1, 2));
        // An infinite tangent makes a segment stepped: the left key's value holds until the next
        // key. The hat is therefore on from 0, off from 0.45 and on again only at 1.
        clip.SetCurve("Body/Hat", "active", new AnimationCurve(
            new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(0.45f, 0, float.PositiveInfinity, float.PositiveInfinity),
            new Keyframe(1f, 1, float.PositiveInfinity, 0)));
        // The empty path addresses the animator's own object, here the root that carries the
        // Receiver.
        clip.SetCurve("", typeof(Receiver), nameof(Receiver.Glow), AnimationCurve.Linear(0, 0, 1, 10));
        var ctl = new AnimatorController();
        ctl.AddState("wave", clip);
        AddAnimator(root, ctl);

        // The frame counts add up while t is the total clip time: 15, 30 and 42 frames give 0.25,
        // 0.5 and 0.7 s. The last entry ends at 72 frames, or 1.2 s, past the clip's end, so the
        // values at 1 s must be held.
        foreach (var (frames, t) in new[] { (15, 0.25f), (15, 0.5f), (12, 0.7f), (30, 1f) })
        {
            Host.Step(frames);
            float ct = MathF.Min(t, 1f);
            Assert.Equal(90f * ct, ArmZ(arm), 2);
            Assert.Equal(0.3f, arm.localPosition.X, 4); // unanimated component keeps its value
            Assert.Equal(1f + ct, arm.localPosition.Y, 3);
            Assert.Equal(ct < 0.45f || ct >= 1f, hat.activeSelf); // stepped keys, the last one reached at the clip's end
            Assert.Equal(10f * ct, rx.Glow, 2);
        }
    }

    /// <summary>
    /// Guards against a copied animator still writing to the children of the object it was copied
    /// from.
    /// </summary>
    [Fact]
    public void Copy_of_an_animated_object_drives_its_own_children()
    {
        var (root, arm, _) = Figure();
        var ctl = new AnimatorController();
        ctl.AddState("up", Pose("up", 60f));
        AddAnimator(root, ctl);
        var copy = EngineObject.Instantiate(root);
        var copyArm = copy.transform.Find("Body/ArmL")!;
        // The source is switched off before any frame has run, so its arm can only leave 0 if the
        // copy drives the wrong tree. The copy was made earlier and stays enabled.
        root.GetComponent<Animator>()!.enabled = false;
        Host.Step(2);
        Assert.Equal(0f, ArmZ(arm), 3);
        Assert.Equal(60f, ArmZ(copyArm), 2);
        Assert.Same(ctl, copy.GetComponent<Animator>()!.runtimeAnimatorController);
    }

    /// <summary>
    /// Events belong to the stretch of clip time a frame covers, not to the exact times frames land
    /// on. The test uses long frames that jump over events and a single frame that covers several
    /// passes.
    /// </summary>
    [Fact]
    public void Events_fire_once_per_pass_even_when_a_frame_skips_over_them_and_on_every_loop()
    {
        var (root, _, _) = Figure();
        var rx = root.AddComponent<Receiver>();
        var looped = Pose("loop", 0f);
        looped.AddEvent(0f, "Begin");
        looped.AddEvent(0.5f, "Hit", "x");
        var once = Pose("once", 0f, loop: false);
        // Placed exactly at the clip's end, the one point a non-looping state reaches and then
        // stays on.
        once.AddEvent(1f, "End");
        var ctl = new AnimatorController();
        ctl.AddState("loop", looped);
        ctl.AddState("once", once);
        var anim = AddAnimator(root, ctl);

        // One single frame of 0.3 s, unlike Host.Step, which takes a number of normal frames. The
        // event at time 0 belongs to this first frame.
        Host.Runtime.Step(0.3f);
        Assert.Equal(["Begin"], rx.Calls);
        Host.Runtime.Step(0.3f); // 0.3 -> 0.6 jumps over 0.5
        Assert.Equal(["Begin", "Hit:x"], rx.Calls);
        Host.StepSeconds(2f); // t 0.6 -> ~2.6: two more passes
        Assert.Equal(["Begin", "Hit:x", "Begin", "Hit:x", "Begin", "Hit:x"], rx.Calls);

        rx.Calls.Clear();
        anim.speed = 10f;
        // Time runs from about 2.6 to 5.6, passing the starts at 3, 4 and 5 and the hits at 3.5,
        // 4.5 and 5.5, so three of each are due.
        Host.Runtime.Step(0.3f); // 3 clip seconds in one frame
        Assert.Equal(3, rx.Calls.Count(c => c == "Hit:x"));
        Assert.Equal(3, rx.Calls.Count(c => c == "Begin"));

        rx.Calls.Clear();
        anim.speed = 1f;
        anim.Play("once");
        Host.StepSeconds(3f); // stays at its end: fires once
        Assert.Equal(["End"], rx.Calls);
    }

    /// <summary>
    /// Two looping states joined by one trigger in both directions. Idle is added first and is the
    /// state the machine starts in. The returned toWave can still be changed by a test that needs
    /// other timing.
    /// </summary>
    private static (AnimatorController ctl, AnimatorState idle, AnimatorState wave, AnimatorStateTransition toWave) IdleWave()
    {
        var ctl = new AnimatorController().AddTrigger("wave");
        var idle = ctl.AddState("Idle", Pose("idle", 0f));
        var wave = ctl.AddState("Wave", Pose("wave", 90f));
        var toWave = idle.AddTransition(wave).AddCondition(AnimatorConditionMode.If, 0, "wave");
        toWave.hasExitTime = true;
        toWave.exitTime = 0.5f;
        toWave.duration = 0.2f;
        // the same trigger leads back: if it were not consumed the figure would bounce straight back
        wave.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0, "wave");
        return (ctl, idle, wave, toWave);
    }

    /// <summary>
    /// Follows one trigger from being set early, through the wait and the blend, to the target
    /// state.
    /// </summary>
    [Fact]
    public void Trigger_transition_waits_for_exit_time_cross_fades_and_consumes_the_trigger()
    {
        var (root, arm, _) = Figure();
        var (ctl, _, _, _) = IdleWave();
        var anim = AddAnimator(root, ctl);
        Host.Step(6); // t = 0.1
        anim.SetTrigger("wave");
        // 6 + 23 = 29 frames, one short of the 30 that reach the exit time of 0.5. The trigger has
        // to stay pending through all of them.
        Host.Step(23); // t = 0.483: exit time not reached
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(anim.IsInTransition(0));
        Host.Step(1); // crosses 0.5
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("Wave"));
        Host.Step(6); // 0.1 s of the 0.2 s blend: half way between 0 and 90
        Assert.Equal(45f, ArmZ(arm), 0);
        // While blending, the current state is still the one being left, so this is Idle's weight,
        // down from 1 to one half.
        Assert.Equal(0.5f, anim.GetCurrentAnimatorClipInfo(0)[0].weight, 1);
        Host.Step(6);
        Assert.False(anim.IsInTransition(0));
        // Half a second more in Wave; a trigger still set would have led back to Idle by now.
        Host.Step(30);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        Assert.Equal(90f, ArmZ(arm), 2);
    }

    /// <summary>
    /// In a looping state the exit time counts once per pass: missed at 0.5, it comes round again
    /// at 1.5. Frame 89 is at 1.483 and frame 91 at 1.517, on either side of it.
    /// </summary>
    [Fact]
    public void Trigger_set_after_the_exit_time_of_a_looping_state_waits_for_the_next_pass()
    {
        var (root, _, _) = Figure();
        var (ctl, _, _, _) = IdleWave();
        var anim = AddAnimator(root, ctl);
        Host.Step(42); // t = 0.7
        anim.SetTrigger("wave");
        Host.Step(47); // t = 1.483
        Assert.False(anim.IsInTransition(0));
        Host.Step(2);
        Assert.True(anim.IsInTransition(0));
    }

    [Fact]
    public void Interrupting_transition_blends_on_from_the_pose_reached()
    {
        var (root, arm, _) = Figure();
        var (ctl, _, wave, toWave) = IdleWave();
        ctl.AddTrigger("duck");
        var duck = ctl.AddState("Duck", Pose("duck", -90f));
        // Without an exit time the blend starts on the frame after the trigger, and a length of 1
        // s leaves room to interrupt it half way.
        toWave.hasExitTime = false;
        toWave.duration = 1f;
        // Starts from Wave, the state being blended into, not from Idle, which is still the
        // current one.
        var plain = wave.AddTransition(duck).AddCondition(AnimatorConditionMode.If, 0, "duck");
        var anim = AddAnimator(root, ctl);
        Host.Step();
        anim.SetTrigger("wave");
        Host.Step(31); // ~half way to 90
        float reached = ArmZ(arm);
        Assert.InRange(reached, 30f, 60f);

        anim.SetTrigger("duck");
        Host.Step();
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("Wave")); // a plain transition does not cut in
        anim.ResetTrigger("duck");

        plain.canInterrupt = true;
        plain.duration = 0.5f;
        anim.SetTrigger("duck");
        Host.Step();
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("Duck"));
        // One frame of a 0.5 s blend from about 45 to -90 moves the arm roughly 4.5 degrees. The
        // window allows for that, while a jump to 0, 90 or -90 falls outside it.
        Assert.InRange(ArmZ(arm), reached - 10f, reached + 5f); // no jump back to either end
        Host.StepSeconds(0.6f);
        Assert.Equal(-90f, ArmZ(arm), 1);
        Assert.False(anim.IsInTransition(0));
    }

    /// <summary>
    /// Leaves from Wave, which has no transition of its own to Die, and then sets the same trigger
    /// again while Die is playing.
    /// </summary>
    [Fact]
    public void Any_state_transition_fires_from_every_state_but_not_into_itself()
    {
        var (root, _, _) = Figure();
        var (ctl, _, _, _) = IdleWave();
        ctl.AddTrigger("die");
        var die = ctl.AddState("Die", Pose("die", 10f, loop: false));
        ctl.AddAnyStateTransition(die).AddCondition(AnimatorConditionMode.If, 0, "die");
        var anim = AddAnimator(root, ctl);
        Host.Step();
        anim.Play("Wave");
        Host.Step();
        anim.SetTrigger("die");
        Host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Die"));
        // Half way through the one-second clip, so normalized time can still rise; a restart would
        // make it drop below the value kept here.
        Host.Step(30);
        float before = anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        anim.SetTrigger("die");
        Host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime > before); // not restarted
    }

    /// <summary>
    /// Each row gives the parameter type, the comparison, its threshold, the value set and whether
    /// the transition fires. Greater is strict: 2 against 2 does not fire. The Bool rows carry a
    /// threshold of 0 that plays no part in the expected result.
    /// </summary>
    [Theory]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, 1f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 1f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.6f, false)]
    public void Conditions_compare_parameters(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        var (root, _, _) = Figure();
        var ctl = new AnimatorController();
        ctl.AddParameter("p", type);
        var a = ctl.AddState("A", Pose("a", 0f));
        var b = ctl.AddState("B", Pose("b", 1f));
        a.AddTransition(b).AddCondition(mode, threshold, "p");
        var anim = AddAnimator(root, ctl);
        switch (type)
        {
            case AnimatorControllerParameterType.Bool: anim.SetBool("p", value != 0f); break;
            // Goes through the hashed name, while the other two cases use the plain string, so
            // both ways of addressing a parameter are used.
            case AnimatorControllerParameterType.Int: anim.SetInteger(Animator.StringToHash("p"), (int)value); break;
            default: anim.SetFloat("p", value); break;
        }
        Host.Step();
        // One frame is enough both to fire and to arrive, so the current state is already B.
        Assert.Equal(fires, anim.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    /// <summary>
    /// An animator may save work while nothing can change, but it must notice every kind of change
    /// that could make a transition possible. Each row idles for 90 frames and then makes one such
    /// change.
    /// </summary>
    [Theory]
    [InlineData("parameter")]
    [InlineData("exit time")]
    [InlineData("state played")]
    [InlineData("into itself allowed")]
    public void A_machine_left_alone_for_a_while_still_answers_the_next_change_at_once(string change)
    {
        var (root, _, _) = Figure();
        var ctl = new AnimatorController();
        ctl.AddFloat("p");
        ctl.AddTrigger("again");
        var a = ctl.AddState("A", Pose("a", 0f));
        var b = ctl.AddState("B", Pose("b", 1f));
        var c = ctl.AddState("C", Pose("c", 2f));
        a.AddTransition(b).AddCondition(AnimatorConditionMode.Greater, 0.5f, "p");
        var timed = a.AddTransition(b); // neither a condition nor an exit time: it never fires
        // The float starts at 0, so this condition already holds: playing C must lead on to B one
        // frame later.
        c.AddTransition(b).AddCondition(AnimatorConditionMode.Less, 0.5f, "p");
        var self = ctl.AddAnyStateTransition(a);
        self.AddCondition(AnimatorConditionMode.If, 0, "again");
        var anim = AddAnimator(root, ctl);
        // into the state it already plays: refused, and the trigger stays set
        if (change == "into itself allowed") anim.SetTrigger("again");
        Host.Step(90);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("A"));
        // Normalized time counts on across passes: 90 frames give 1.5. A value this high also
        // shows that A was not restarted while the trigger was waiting.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime > 1.4f);

        switch (change)
        {
            case "parameter": anim.SetFloat("p", 1f); break;
            case "exit time": timed.hasExitTime = true; timed.exitTime = 0.5f; break;
            case "state played": anim.Play("C"); break;
            default: self.canTransitionToSelf = true; break;
        }
        if (change == "into itself allowed")
        {
            Host.Step();
            Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime < 0.1f); // started again
            return;
        }
        // the exit time comes within a pass of the looping state; the others fire on the next frame
        Host.Step(change == "exit time" ? 60 : 1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    /// <summary>
    /// Rebind takes effect at once, which is why everything is read without another frame.
    /// </summary>
    [Fact]
    public void Rebind_restores_default_pose_state_and_parameters()
    {
        var (root, arm, hat) = Figure();
        var clip = Pose("wave", 90f);
        clip.SetCurve("Body/Hat", "active", AnimationCurve.Constant(0, 1, 0));
        var ctl = new AnimatorController().AddInt("JumpType", 1);
        // Has no clip, so it cannot put the arm or the hat back itself; the restored pose has to
        // come from the values the objects had before they were animated.
        ctl.AddState("Idle");
        ctl.AddState("Wave", clip);
        var anim = AddAnimator(root, ctl);
        anim.Play("Wave");
        anim.SetInteger("JumpType", 2);
        Host.Step(3);
        Assert.Equal(90f, ArmZ(arm), 2);
        Assert.False(hat.activeSelf);

        anim.Rebind();
        Assert.Equal(0f, ArmZ(arm), 3);
        Assert.True(hat.activeSelf);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(1, anim.GetInteger("JumpType"));
    }

    /// <summary>
    /// A state without a clip reports a count of 0 and an empty array, not null, and Play is
    /// visible to these queries before the next frame.
    /// </summary>
    [Fact]
    public void Clip_count_of_the_current_state_is_zero_without_a_clip()
    {
        var (root, _, _) = Figure();
        var clip = Pose("wave", 90f);
        var ctl = new AnimatorController();
        ctl.AddState("Empty");
        ctl.AddState("Wave", clip);
        var anim = AddAnimator(root, ctl);
        Host.Step();
        Assert.Equal(0, anim.GetCurrentAnimatorClipInfoCount(0));
        Assert.Empty(anim.GetCurrentAnimatorClipInfo(0));
        anim.Play("Wave");
        Assert.Equal(1, anim.GetCurrentAnimatorClipInfoCount(0));
        Assert.Same(clip, anim.GetCurrentAnimatorClipInfo(0)[0].clip);
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).length, 4);
    }

    /// <summary>
    /// Compares half a second of running with half a second under each row's settings. Stopped time
    /// freezes only the animator that follows scaled time; the one on unscaled time runs on.
    /// </summary>
    [Theory]
    [InlineData(false, AnimatorUpdateMode.Normal, 1f, true)]
    [InlineData(true, AnimatorUpdateMode.Normal, 1f, false)]
    [InlineData(true, AnimatorUpdateMode.Normal, 0f, true)]
    [InlineData(true, AnimatorUpdateMode.UnscaledTime, 0f, false)]
    public void Disabled_or_time_stopped_animator_is_frozen(bool enabled, AnimatorUpdateMode mode, float timeScale, bool frozen)
    {
        var (root, arm, _) = Figure();
        // Two seconds long and not looping, so the 60 frames of the test end at its middle and
        // neither the clip's end nor a wrap can pass for being frozen.
        var clip = new AnimationClip("spin", 2f, loop: false);
        clip.SetCurve("Body/ArmL", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 2, 90));
        var ctl = new AnimatorController();
        ctl.AddState("spin", clip);
        var anim = AddAnimator(root, ctl);
        anim.updateMode = mode;
        Host.Step(30);
        float z = ArmZ(arm), n = anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        anim.enabled = enabled;
        Time.timeScale = timeScale;
        anim.keepAnimatorStateOnDisable = true;
        Host.Step(30);
        // A running animator turns the arm 22.5 degrees in 30 frames, at 45 degrees a second; half
        // a degree only absorbs rounding.
        bool moved = MathF.Abs(ArmZ(arm) - z) > 0.5f;
        Assert.Equal(!frozen, moved);
        Assert.Equal(moved, anim.GetCurrentAnimatorStateInfo(0).normalizedTime > n);
    }

    /// <summary>
    /// Checks both ways of switching off: the first half deactivates the whole object, the second
    /// only the component, this time with the state kept.
    /// </summary>
    [Fact]
    public void Re_enabling_without_keep_state_restarts_the_default_state()
    {
        var (root, _, _) = Figure();
        var (ctl, _, _, _) = IdleWave();
        var anim = AddAnimator(root, ctl);
        anim.Play("Wave");
        Host.Step(10);
        root.SetActive(false);
        root.SetActive(true);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        anim.keepAnimatorStateOnDisable = true;
        anim.Play("Wave");
        anim.enabled = false;
        anim.enabled = true;
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
    }

    [Fact]
    public void Unknown_names_give_one_warning_and_change_nothing()
    {
        var (root, arm, _) = Figure();
        var (ctl, _, _, _) = IdleWave();
        ctl.AddFloat("Speed", 1f);
        var anim = AddAnimator(root, ctl);
        Host.Step();
        // The text is only the telling part of each message. The second case names a parameter
        // that does exist but has another type.
        var cases = new (Action act, string text)[]
        {
            (() => anim.SetTrigger("nope"), "'nope' does not exist"),
            (() => anim.SetBool("wave", true), "'wave' is a Trigger"),
            (() => anim.Play("Nowhere"), "'Nowhere' could not be found"),
            (() => anim.CrossFade("Nowhere", 0.1f), "'Nowhere' could not be found"),
        };
        foreach (var (act, text) in cases)
        {
            // Counting from here keeps earlier log entries out of the check, so each call must add
            // exactly one.
            int before = Host.Logs.Count;
            act();
            Assert.Single(Host.Logs.Skip(before));
            Assert.Contains(text, Host.Logs[^1].message);
            Assert.Equal(LogType.Warning, Host.Logs[^1].type);
        }
        Host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, ArmZ(arm), 3);
        Assert.Equal(1f, anim.GetFloat("Speed"));
    }

    /// <summary>
    /// The speed parameter doubles the state's time: 15 frames are 0.25 s, which gives 0.5. The
    /// trigger is never set, so Idle keeps playing.
    /// </summary>
    [Fact]
    public void Speed_parameter_scales_state_time_and_steady_stepping_does_not_allocate()
    {
        var (root, _, _) = Figure();
        var (ctl, idle, _, _) = IdleWave();
        ctl.AddFloat("Speed", 1f);
        idle.speedParameter = "Speed";
        idle.speedParameterActive = true;
        var anim = AddAnimator(root, ctl);
        anim.SetFloat("Speed", 2f);
        Host.Step(15);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        // Warm-up: whatever is set up on first use is allocated here, before the count starts.
        // Update is called directly so that the host's own work is not measured.
        for (int i = 0; i < 10; i++) anim.Update(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 updates at double speed are about 6.7 passes, so the wrap of a looping clip has to
        // be free of allocations too.
        for (int i = 0; i < 200; i++) anim.Update(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Guards against skipping work because nothing seems to have changed: the animator has to
    /// write its values each frame and must notice both an edited clip and an exchanged one.
    /// </summary>
    [Fact]
    public void Held_pose_still_overrides_code_and_clip_edits_or_swaps_show_on_the_next_frame()
    {
        var (root, arm, _) = Figure();
        var ctl = new AnimatorController();
        var clip = Pose("hold", 30f);
        clip.SetCurve("Body/ArmL", "localPosition.y", AnimationCurve.Constant(0, 1, 1.5f));
        var state = ctl.AddState("hold", clip);
        AddAnimator(root, ctl);
        Host.Step(3);
        Assert.Equal(30f, ArmZ(arm), 3);

        // the sampled values are the same every frame; code moves the arm in between
        arm.localRotation = Quaternion.Identity;
        // Both animated properties are now away from the clip's values, so an animator that
        // compared only with its own last sample would leave them here.
        arm.localPosition = Vector3.Zero;
        Host.Step();
        Assert.Equal(30f, ArmZ(arm), 3);
        Assert.Equal(1.5f, arm.localPosition.Y, 4);

        // Sets the same path and property on the clip already playing; the new curve takes the
        // place of the old one.
        clip.SetCurve("Body/ArmL", "localEulerAngles.z", AnimationCurve.Constant(0, 1, 45f));
        Host.Step();
        Assert.Equal(45f, ArmZ(arm), 3);

        // Swaps the whole clip of the state being played, without a Play call or a transition.
        state.motion = Pose("other", -20f);
        Host.Step();
        Assert.Equal(-20f, ArmZ(arm), 3);
    }
}
