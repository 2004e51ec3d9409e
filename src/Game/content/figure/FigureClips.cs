/*
 * Builds the keyframe motion of the humanoid figure in code and wires it into one trigger-driven
 * state machine. The first read of Controller runs BuildController, which makes each clip and
 * hands it to Add for its trigger, state and transition; later reads return the cached machine
 * until ResetStatics clears it. The clip methods write their curves through Rot and HipY, which
 * turn flat number lists into keyframes with Keys. Curves find their targets by the paths in
 * FigureParts, so those must match the node names that Figure.Build creates. Make hands out
 * separate clips by name and also supplies the punches, hits and stances to BuildController.
 */
using Engine;

namespace Orvane.Content.Figure;

/// <summary>
/// The figure's clip library: one state machine shared by every figure, with a trigger per clip
/// (a trigger starts its clip from any state). Games draw a trigger from the per-kind lists, so
/// a crowd does not move in lockstep.
/// </summary>
public static class FigureClips
{
    /// <summary>
    /// Each of these strings is at once the clip name, the state name, the trigger name and the key
    /// that Make switches on. They must stay distinct, and they must be constants because Make uses
    /// them as switch patterns.
    /// </summary>
    public const string IDLE_BREATHE = "Idle_Breathe", IDLE_LOOK = "Idle_Look";
    public const string RUN_STRIDE = "Run_Stride", RUN_SPRINT = "Run_Sprint";
    public const string DIE_BACK = "Die_Back", DIE_FRONT = "Die_Front", DIE_SPIN = "Die_Spin";
    public const string DIVE_SLIDE = "Dive_Slide", DIVE_LEAP = "Dive_Leap";
    public const string SURVIVED_CHEER = "Survived_Cheer", SURVIVED_JUMP = "Survived_Jump";
    public const string PUNCH_JAB = "Punch_Jab", PUNCH_HOOK = "Punch_Hook", PUNCH_UPPERCUT = "Punch_Uppercut";
    public const string HIT_HEAD = "Hit_Head", HIT_BODY = "Hit_Body", HIT_STAGGER = "Hit_Stagger";
    public const string FIGHT_GUARD = "Fight_Guard", SWAGGER_WALK = "Swagger_Walk", STAND_STILL = "Stand_Still";

    public static readonly string[] IdleTriggers = [IDLE_BREATHE, IDLE_LOOK];
    public static readonly string[] RunTriggers = [RUN_STRIDE, RUN_SPRINT];
    public static readonly string[] DieTriggers = [DIE_BACK, DIE_FRONT, DIE_SPIN];
    public static readonly string[] DiveTriggers = [DIVE_SLIDE, DIVE_LEAP];
    public static readonly string[] SurvivedTriggers = [SURVIVED_CHEER, SURVIVED_JUMP];
    /// <summary>
    /// BuildController passes these names and those of HitTriggers to Make, so a name added to
    /// either list needs a case there; without one the first read of Controller throws.
    /// </summary>
    public static readonly string[] PunchTriggers = [PUNCH_JAB, PUNCH_HOOK, PUNCH_UPPERCUT];
    /// <summary>The hits in the order of <see cref="PunchTriggers"/>: each answers its punch.</summary>
    public static readonly string[] HitTriggers = [HIT_HEAD, HIT_BODY, HIT_STAGGER];

    /// <summary>Cross-fade into a triggered clip, seconds.</summary>
    public const float BLEND = 0.12f;

    /// <summary>
    /// One instance serves all figures built with an animator, so a change made to it reaches the
    /// whole crowd.
    /// </summary>
    private static AnimatorController? _controller;

    /// <summary>
    /// Dropping the reference makes the next read of Controller build a new machine with new clips.
    /// </summary>
    [StaticReset]
    private static void ResetStatics() => _controller = null;

    /// <summary>The shared state machine, built once per run.</summary>
    public static AnimatorController Controller => _controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        // With self true a clip can restart while it is already playing, so a second jab or hit in
        // a row shows again. Loops take false, so repeating the run trigger does not throw the
        // stride back to its first frame; the two dives take false as well.
        var c = new AnimatorController("Figure");
        Add(c, IdleBreathe(), self: false);
        Add(c, IdleLook(), self: false);
        Add(c, Run(RUN_STRIDE, 0.52f, 38f, 8f), self: false);
        Add(c, Run(RUN_SPRINT, 0.42f, 52f, 16f), self: false);
        Add(c, DieBack(), self: true);
        Add(c, DieFront(), self: true);
        Add(c, DieSpin(), self: true);
        Add(c, DiveSlide(), self: false);
        Add(c, DiveLeap(), self: false);
        Add(c, Cheer(), self: false);
        Add(c, Jump(), self: false);
        // The cast gives the collection expression a type, which foreach cannot infer. These clips
        // come through Make, so their names are resolved by the same switch that games use.
        foreach (var name in (string[])[.. PunchTriggers, .. HitTriggers]) Add(c, Make(name), self: true);
        foreach (var name in (string[])[FIGHT_GUARD, SWAGGER_WALK, STAND_STILL]) Add(c, Make(name), self: false);
        return c;
    }

    /// <summary>A new copy of the library's clip called <paramref name="name"/>, for a game's own state machine.</summary>
    public static AnimationClip Make(string name) => name switch
    {
        IDLE_BREATHE => IdleBreathe(),
        IDLE_LOOK => IdleLook(),
        RUN_STRIDE => Run(RUN_STRIDE, 0.52f, 38f, 8f),
        RUN_SPRINT => Run(RUN_SPRINT, 0.42f, 52f, 16f),
        DIE_BACK => DieBack(),
        DIE_FRONT => DieFront(),
        DIE_SPIN => DieSpin(),
        DIVE_SLIDE => DiveSlide(),
        DIVE_LEAP => DiveLeap(),
        SURVIVED_CHEER => Cheer(),
        SURVIVED_JUMP => Jump(),
        PUNCH_JAB => PunchJab(),
        PUNCH_HOOK => PunchHook(),
        PUNCH_UPPERCUT => PunchUppercut(),
        HIT_HEAD => HitHead(),
        HIT_BODY => HitBody(),
        HIT_STAGGER => HitStagger(),
        FIGHT_GUARD => FightGuard(),
        SWAGGER_WALK => SwaggerWalk(),
        STAND_STILL => StandStill(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such figure clip"),
    };

    private static void Add(AnimatorController c, AnimationClip clip, bool self)
    {
        // The trigger must exist under the same name that the condition below tests. Both come
        // from clip.name, so a clip built with the wrong constant would answer to the wrong
        // trigger.
        c.AddTrigger(clip.name);
        var s = c.AddState(clip.name, clip);
        var t = c.AddAnyStateTransition(s);
        // If tests only whether the trigger is set; the 0 is a threshold this mode has no use for.
        t.AddCondition(AnimatorConditionMode.If, 0, clip.name);
        t.duration = BLEND;
        t.canInterrupt = true;
        t.canTransitionToSelf = self;
    }

    // ---- curves ----

    private static AnimationCurve Keys(params float[] tv)
    {
        // The numbers are time and value pairs: 0, 0, 1, 3, 2, 0 gives three keys, (0 s, 0), (1 s,
        // 3) and (2 s, 0). The halving is integer division, so an odd number left at the end is
        // ignored.
        var k = new Keyframe[tv.Length / 2];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(tv[2 * i], tv[2 * i + 1]);
        return new AnimationCurve(k);
    }

    /// <summary>
    /// Angles are degrees in the part's local space and stand in place of the pose from
    /// Figure.Build, not on top of it. That is why arm curves at rest begin at -6 and 6, the tilt
    /// the arms are built with.
    /// </summary>
    private static void Rot(AnimationClip clip, string path, char axis, params float[] tv)
        => clip.SetCurve(path, "localEulerAngles." + axis, Keys(tv));

    /// <summary>
    /// Heights are absolute, so callers add their offsets to Figure.HIP_HEIGHT; a bare 0.05 would
    /// sink the hips almost to the feet.
    /// </summary>
    private static void HipY(AnimationClip clip, params float[] tv)
        => clip.SetCurve(FigureParts.Hips, "localPosition.y", Keys(tv));

    /// <summary>
    /// The head hangs from the torso, so its -3 cancels the torso's 3 at one second and the face
    /// stays level while the chest moves.
    /// </summary>
    private static AnimationClip IdleBreathe()
    {
        var c = new AnimationClip(IDLE_BREATHE, 2f, loop: true);
        Rot(c, FigureParts.Torso, 'x', 0, 0, 1, 3, 2, 0);
        Rot(c, FigureParts.Head, 'x', 0, 0, 1, -3, 2, 0);
        Rot(c, FigureParts.ArmL, 'z', 0, -6, 1, -9, 2, -6);
        Rot(c, FigureParts.ArmR, 'z', 0, 6, 1, 9, 2, 6);
        return c;
    }

    private static AnimationClip IdleLook()
    {
        var c = new AnimationClip(IDLE_LOOK, 3f, loop: true);
        // The torso follows the head a little, and the two add up: at 0.75 s the face is turned 32
        // + 6 = 38 degrees.
        Rot(c, FigureParts.Head, 'y', 0, 0, 0.75f, 32, 1.5f, 0, 2.25f, -32, 3, 0);
        Rot(c, FigureParts.Torso, 'y', 0, 0, 0.75f, 6, 1.5f, 0, 2.25f, -6, 3, 0);
        // Two equal keys hold the arm still at its built angle for the whole loop.
        Rot(c, FigureParts.ArmL, 'z', 0, -6, 3, -6);
        Rot(c, FigureParts.ArmR, 'z', 0, 6, 3, 6);
        return c;
    }

    /// <summary>
    /// One cycle is two steps. For a period of 0.52, h is 0.26 and q is 0.13: the legs are widest
    /// apart at 0 and h and pass each other at q and h + q. First and last keys are equal, so the
    /// loop closes without a jump.
    /// </summary>
    private static AnimationClip Run(string name, float period, float swing, float lean)
    {
        var c = new AnimationClip(name, period, loop: true);
        float h = period * 0.5f, q = period * 0.25f;
        // positive x swings a hanging limb backwards
        Rot(c, FigureParts.LegL, 'x', 0, -swing, h, swing, period, -swing);
        // Each limb runs half a cycle against its partner, and each arm against the leg on its own
        // side.
        Rot(c, FigureParts.LegR, 'x', 0, swing, h, -swing, period, swing);
        Rot(c, FigureParts.ArmL, 'x', 0, swing, h, -swing, period, swing);
        Rot(c, FigureParts.ArmR, 'x', 0, -swing, h, swing, period, -swing);
        Rot(c, FigureParts.ArmL, 'z', 0, -10, period, -10);
        Rot(c, FigureParts.ArmR, 'z', 0, 10, period, 10);
        // Lean and hip height peak twice per period, once per step, as the legs pass under the
        // body.
        Rot(c, FigureParts.Torso, 'x', 0, lean, q, lean + 3, h, lean, h + q, lean + 3, period, lean);
        HipY(c, 0, Figure.HIP_HEIGHT, q, Figure.HIP_HEIGHT + 0.06f, h, Figure.HIP_HEIGHT, h + q, Figure.HIP_HEIGHT + 0.06f, period, Figure.HIP_HEIGHT);
        return c;
    }

    private static AnimationClip DieBack()
    {
        var c = new AnimationClip(DIE_BACK, 0.8f);
        // Torso and legs both hang from the hips, so turning the hips tips the whole body;
        // negative x is backwards. It overshoots to -88 and settles at -86, while the hips drop to
        // 0.2 and come up to 0.22 like a small bounce.
        Rot(c, FigureParts.Hips, 'x', 0, 0, 0.15f, -15, 0.6f, -88, 0.8f, -86);
        HipY(c, 0, Figure.HIP_HEIGHT, 0.6f, 0.2f, 0.8f, 0.22f);
        Rot(c, FigureParts.ArmL, 'z', 0, -6, 0.5f, -80, 0.8f, -75);
        Rot(c, FigureParts.ArmR, 'z', 0, 6, 0.5f, 80, 0.8f, 75);
        Rot(c, FigureParts.LegL, 'x', 0, 0, 0.6f, -15);
        Rot(c, FigureParts.Head, 'x', 0, 0, 0.3f, -25, 0.8f, -5);
        return c;
    }

    private static AnimationClip DieFront()
    {
        var c = new AnimationClip(DIE_FRONT, 0.8f);
        // Positive x tips the body forwards. The arms reach ahead by different amounts, 70 and 50
        // degrees, so the fall is not symmetrical.
        Rot(c, FigureParts.Hips, 'x', 0, 0, 0.15f, 12, 0.6f, 88, 0.8f, 86);
        HipY(c, 0, Figure.HIP_HEIGHT, 0.6f, 0.2f, 0.8f, 0.22f);
        Rot(c, FigureParts.ArmL, 'x', 0, 0, 0.5f, -70);
        Rot(c, FigureParts.ArmR, 'x', 0, 0, 0.5f, -50);
        Rot(c, FigureParts.Head, 'x', 0, 0, 0.6f, -30);
        return c;
    }

    private static AnimationClip DieSpin()
    {
        var c = new AnimationClip(DIE_SPIN, 0.9f);
        // The yaw runs along with the topple, so the body turns most of a half circle on its way
        // down; positive z tips it towards the ArmL side.
        Rot(c, FigureParts.Hips, 'y', 0, 0, 0.5f, 150, 0.9f, 170);
        Rot(c, FigureParts.Hips, 'z', 0, 0, 0.3f, 10, 0.75f, 88, 0.9f, 86);
        HipY(c, 0, Figure.HIP_HEIGHT, 0.75f, 0.2f, 0.9f, 0.22f);
        Rot(c, FigureParts.ArmL, 'z', 0, -6, 0.4f, -90);
        Rot(c, FigureParts.ArmR, 'z', 0, 6, 0.4f, 40);
        return c;
    }

    private static AnimationClip DiveSlide()
    {
        var c = new AnimationClip(DIVE_SLIDE, 1f);
        Rot(c, FigureParts.Hips, 'x', 0, 10, 0.3f, 72, 1f, 76);
        HipY(c, 0, Figure.HIP_HEIGHT, 0.3f, 0.42f, 1f, 0.32f);
        // An arm hangs at 0 and points straight up along the body at -180, so -165 to -170
        // stretches it past the head to lead the dive.
        Rot(c, FigureParts.ArmL, 'x', 0, 0, 0.25f, -165, 1f, -170);
        Rot(c, FigureParts.ArmR, 'x', 0, 0, 0.25f, -165, 1f, -170);
        Rot(c, FigureParts.LegL, 'x', 0, 0, 0.3f, 18);
        Rot(c, FigureParts.LegR, 'x', 0, 0, 0.3f, 25);
        // Bending the head back by 50 offsets most of the hips' forward pitch, so the face looks
        // ahead and not into the ground.
        Rot(c, FigureParts.Head, 'x', 0, 0, 0.3f, -50);
        return c;
    }

    private static AnimationClip DiveLeap()
    {
        var c = new AnimationClip(DIVE_LEAP, 1f);
        // The hips rise 0.5, from 0.85 to 1.35, then fall to 0.4. The legs scissor apart at the
        // top and come almost together for the landing.
        HipY(c, 0, Figure.HIP_HEIGHT, 0.35f, 1.35f, 0.8f, 0.5f, 1f, 0.4f);
        Rot(c, FigureParts.Hips, 'x', 0, 0, 0.35f, 40, 0.8f, 70, 1f, 74);
        Rot(c, FigureParts.ArmL, 'x', 0, 0, 0.3f, -170, 1f, -175);
        Rot(c, FigureParts.ArmR, 'x', 0, 0, 0.3f, -170, 1f, -175);
        Rot(c, FigureParts.LegL, 'x', 0, 0, 0.35f, -40, 0.8f, 10);
        Rot(c, FigureParts.LegR, 'x', 0, 0, 0.35f, 30, 0.8f, 15);
        Rot(c, FigureParts.Head, 'x', 0, 0, 0.8f, -45);
        return c;
    }

    private static AnimationClip Cheer()
    {
        var c = new AnimationClip(SURVIVED_CHEER, 0.8f, loop: true);
        // Outward is negative z for the left arm and positive for the right. Here one arm is 30
        // degrees off vertical while the other is 10 off, so both sway to the same side together.
        Rot(c, FigureParts.ArmL, 'z', 0, -150, 0.4f, -170, 0.8f, -150);
        Rot(c, FigureParts.ArmR, 'z', 0, 170, 0.4f, 150, 0.8f, 170);
        HipY(c, 0, Figure.HIP_HEIGHT, 0.2f, Figure.HIP_HEIGHT + 0.05f, 0.4f, Figure.HIP_HEIGHT, 0.6f, Figure.HIP_HEIGHT + 0.05f, 0.8f, Figure.HIP_HEIGHT);
        Rot(c, FigureParts.Head, 'x', 0, -12, 0.8f, -12);
        return c;
    }

    private static AnimationClip Jump()
    {
        var c = new AnimationClip(SURVIVED_JUMP, 0.7f, loop: true);
        // Hips, arms and legs all peak at 0.35 s, the middle of the loop, so the stretch falls at
        // the top of the jump.
        HipY(c, 0, Figure.HIP_HEIGHT, 0.35f, Figure.HIP_HEIGHT + 0.4f, 0.7f, Figure.HIP_HEIGHT);
        Rot(c, FigureParts.ArmL, 'z', 0, -120, 0.35f, -165, 0.7f, -120);
        Rot(c, FigureParts.ArmR, 'z', 0, 120, 0.35f, 165, 0.7f, 120);
        Rot(c, FigureParts.LegL, 'x', 0, 0, 0.35f, 25, 0.7f, 0);
        Rot(c, FigureParts.LegR, 'x', 0, 0, 0.35f, 25, 0.7f, 0);
        return c;
    }

    // ---- fighting ----

    // the guard the punches start from and return to: fists up in front of the chest
    private const float GUARD_ARM_X = -62f, GUARD_ARM_Z = 22f;

    /// <summary>
    /// Holds the guard on both arms except the one whose path is given, which the caller animates
    /// itself on x and z. An empty string matches neither path, so both arms are held. Pass the
    /// clip's length as end.
    /// </summary>
    private static void Guard(AnimationClip c, float end, string except)
    {
        if (except != FigureParts.ArmL)
        {
            Rot(c, FigureParts.ArmL, 'x', 0, GUARD_ARM_X, end, GUARD_ARM_X);
            Rot(c, FigureParts.ArmL, 'z', 0, GUARD_ARM_Z, end, GUARD_ARM_Z);
        }
        if (except != FigureParts.ArmR)
        {
            Rot(c, FigureParts.ArmR, 'x', 0, GUARD_ARM_X, end, GUARD_ARM_X);
            // The sign is flipped because inward is negative z on the right arm and positive on
            // the left.
            Rot(c, FigureParts.ArmR, 'z', 0, -GUARD_ARM_Z, end, -GUARD_ARM_Z);
        }
    }

    private static AnimationClip FightGuard()
    {
        var c = new AnimationClip(FIGHT_GUARD, 0.8f, loop: true);
        Guard(c, 0.8f, "");
        Rot(c, FigureParts.Torso, 'x', 0, 10, 0.4f, 13, 0.8f, 10);
        Rot(c, FigureParts.LegL, 'x', 0, -14, 0.8f, -14);
        Rot(c, FigureParts.LegR, 'x', 0, 12, 0.8f, 12);
        // The hips stay 0.04 to 0.09 below standing height, which goes with the split legs and
        // gives a slight bob.
        HipY(c, 0, Figure.HIP_HEIGHT - 0.04f, 0.4f, Figure.HIP_HEIGHT - 0.09f, 0.8f, Figure.HIP_HEIGHT - 0.04f);
        return c;
    }

    // a straight right: the arm shoots out level, the shoulders turn into it
    private static AnimationClip PunchJab()
    {
        var c = new AnimationClip(PUNCH_JAB, 0.4f);
        Guard(c, 0.4f, FigureParts.ArmR);
        // At -90 the arm is at a right angle to the torso. It gets there in 0.1 s, stays out until
        // 0.22 s and takes the rest of the clip to return to the guard.
        Rot(c, FigureParts.ArmR, 'x', 0, GUARD_ARM_X, 0.1f, -92, 0.22f, -90, 0.4f, GUARD_ARM_X);
        Rot(c, FigureParts.ArmR, 'z', 0, -GUARD_ARM_Z, 0.1f, -4, 0.4f, -GUARD_ARM_Z);
        // Negative y turns the chest to the figure's left, which brings the right shoulder forward
        // behind the fist.
        Rot(c, FigureParts.Torso, 'y', 0, 0, 0.1f, -24, 0.4f, 0);
        Rot(c, FigureParts.Torso, 'x', 0, 10, 0.1f, 18, 0.4f, 10);
        return c;
    }

    // a left hook: the arm swings round from the side, the whole body turns
    private static AnimationClip PunchHook()
    {
        var c = new AnimationClip(PUNCH_HOOK, 0.45f);
        Guard(c, 0.45f, FigureParts.ArmL);
        Rot(c, FigureParts.ArmL, 'x', 0, GUARD_ARM_X, 0.08f, -80, 0.2f, -90, 0.45f, GUARD_ARM_X);
        // The arm first opens outwards to -40, then sweeps across to 30. The torso winds up the
        // same way, from -18 to 30, and with the hips' 12 the shoulders are turned 42 degrees at
        // 0.2 s.
        Rot(c, FigureParts.ArmL, 'z', 0, GUARD_ARM_Z, 0.08f, -40, 0.2f, 30, 0.45f, GUARD_ARM_Z);
        Rot(c, FigureParts.Torso, 'y', 0, 0, 0.08f, -18, 0.2f, 30, 0.45f, 0);
        Rot(c, FigureParts.Hips, 'y', 0, 0, 0.2f, 12, 0.45f, 0);
        return c;
    }

    // an uppercut: a dip, then the right fist drives up past the chin
    private static AnimationClip PunchUppercut()
    {
        var c = new AnimationClip(PUNCH_UPPERCUT, 0.5f);
        Guard(c, 0.5f, FigureParts.ArmR);
        // Arm, torso and hips share the keys at 0.12 and 0.26 s, so dip and drive stay in step:
        // the hips go from 0.81 down to 0.69 and up to 0.89 as the fist rises.
        Rot(c, FigureParts.ArmR, 'x', 0, GUARD_ARM_X, 0.12f, -20, 0.26f, -150, 0.5f, GUARD_ARM_X);
        Rot(c, FigureParts.ArmR, 'z', 0, -GUARD_ARM_Z, 0.26f, -10, 0.5f, -GUARD_ARM_Z);
        Rot(c, FigureParts.Torso, 'x', 0, 10, 0.12f, 26, 0.26f, -10, 0.5f, 10);
        HipY(c, 0, Figure.HIP_HEIGHT - 0.04f, 0.12f, Figure.HIP_HEIGHT - 0.16f, 0.26f, Figure.HIP_HEIGHT + 0.04f, 0.5f, Figure.HIP_HEIGHT - 0.04f);
        return c;
    }

    // the head snaps back
    private static AnimationClip HitHead()
    {
        var c = new AnimationClip(HIT_HEAD, 0.45f);
        Guard(c, 0.45f, "");
        // Head and torso tilts add up: -30 and -14 put the face 44 degrees back at 0.08 s.
        Rot(c, FigureParts.Head, 'x', 0, 0, 0.08f, -30, 0.45f, 0);
        Rot(c, FigureParts.Torso, 'x', 0, 8, 0.08f, -14, 0.45f, 8);
        return c;
    }

    // doubled over a blow to the body
    private static AnimationClip HitBody()
    {
        var c = new AnimationClip(HIT_BODY, 0.5f);
        Guard(c, 0.5f, "");
        Rot(c, FigureParts.Torso, 'x', 0, 8, 0.1f, 34, 0.5f, 8);
        Rot(c, FigureParts.Torso, 'y', 0, 0, 0.1f, 16, 0.5f, 0);
        HipY(c, 0, Figure.HIP_HEIGHT, 0.1f, Figure.HIP_HEIGHT - 0.1f, 0.5f, Figure.HIP_HEIGHT);
        return c;
    }

    // knocked back a step, arms thrown wide
    private static AnimationClip HitStagger()
    {
        var c = new AnimationClip(HIT_STAGGER, 0.6f);
        // Guard is not called because both arms move on both axes, but the first and last keys are
        // still the guard pose, so the clip starts and ends like the other hits.
        Rot(c, FigureParts.ArmL, 'z', 0, GUARD_ARM_Z, 0.12f, -60, 0.6f, GUARD_ARM_Z);
        Rot(c, FigureParts.ArmR, 'z', 0, -GUARD_ARM_Z, 0.12f, 60, 0.6f, -GUARD_ARM_Z);
        Rot(c, FigureParts.ArmL, 'x', 0, GUARD_ARM_X, 0.12f, -20, 0.6f, GUARD_ARM_X);
        Rot(c, FigureParts.ArmR, 'x', 0, GUARD_ARM_X, 0.12f, -20, 0.6f, GUARD_ARM_X);
        Rot(c, FigureParts.Hips, 'x', 0, 0, 0.12f, -16, 0.6f, 0);
        Rot(c, FigureParts.Head, 'x', 0, 0, 0.12f, -22, 0.6f, 0);
        Rot(c, FigureParts.LegL, 'x', 0, 0, 0.12f, -20, 0.6f, 0);
        return c;
    }

    // the winner's strut: a slow, bouncing walk with the shoulders rolling and the arms swung wide
    private static AnimationClip SwaggerWalk()
    {
        // Steps are timed as in Run, but with a longer period and half of it, 0.55 s, per step.
        const float period = 1.1f, h = period * 0.5f, q = period * 0.25f;
        var c = new AnimationClip(SWAGGER_WALK, period, loop: true);
        Rot(c, FigureParts.LegL, 'x', 0, -24, h, 24, period, -24);
        Rot(c, FigureParts.LegR, 'x', 0, 24, h, -24, period, 24);
        Rot(c, FigureParts.ArmL, 'x', 0, 30, h, -30, period, 30);
        Rot(c, FigureParts.ArmR, 'x', 0, -30, h, 30, period, -30);
        Rot(c, FigureParts.ArmL, 'z', 0, -22, period, -22);
        Rot(c, FigureParts.ArmR, 'z', 0, 22, period, 22);
        // The torso rolls to one side per step, so this curve has one swing per period where the
        // hip height has two.
        Rot(c, FigureParts.Torso, 'z', 0, -7, h, 7, period, -7);
        Rot(c, FigureParts.Torso, 'x', 0, -6, period, -6);
        Rot(c, FigureParts.Head, 'x', 0, -10, period, -10);
        HipY(c, 0, Figure.HIP_HEIGHT, q, Figure.HIP_HEIGHT + 0.05f, h, Figure.HIP_HEIGHT, h + q, Figure.HIP_HEIGHT + 0.05f, period, Figure.HIP_HEIGHT);
        return c;
    }

    // standing to attention: arms at the sides, no breathing sway
    private static AnimationClip StandStill()
    {
        // The keys are constant, so the length of one second has no visible effect.
        var c = new AnimationClip(STAND_STILL, 1f, loop: true);
        Rot(c, FigureParts.ArmL, 'z', 0, -4, 1, -4);
        Rot(c, FigureParts.ArmR, 'z', 0, 4, 1, 4);
        HipY(c, 0, Figure.HIP_HEIGHT, 1, Figure.HIP_HEIGHT);
        return c;
    }
}

/// <summary>Paths of the figure's animated parts below its root.</summary>
public static class FigureParts
{
    /// <summary>
    /// Each path repeats the parent chain that Figure.Build makes with Node. Renaming or moving a
    /// node there without changing its path here leaves the curves without their target. The legs
    /// sit under the hips, not the torso, so a leaning torso does not move them.
    /// </summary>
    public const string Hips = "Hips";
    public const string Torso = "Hips/Torso";
    public const string Head = "Hips/Torso/Head";
    public const string ArmL = "Hips/Torso/ArmL";
    public const string ArmR = "Hips/Torso/ArmR";
    public const string LegL = "Hips/LegL";
    public const string LegR = "Hips/LegR";
}
