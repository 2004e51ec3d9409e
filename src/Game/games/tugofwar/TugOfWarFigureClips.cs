using Engine;
using static Orvane.Content.Figure.Curves;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// The tug-of-war clips of the shared figure: idle, picking the rope up, the pulling lean and the winners'
/// fall onto their backs when the rope is cut. Triggers "Idle", "PickUp", "Pull", "FallDown"; the float
/// "Speed" scales every clip (0 freezes the figure during a continue offer); "IsLeftHanded" is kept
/// for the stance. The pull comes in two mirrored forms chosen by the bool "RopeOnLeft", so both hands
/// close on the rope on whichever side of the figure it runs.
/// </summary>
public static class TugOfWarFigureClips
{
    public const string HIPS = "Hips", TORSO = "Hips/Torso", ARM_L = "Hips/Torso/ArmL", ARM_R = "Hips/Torso/ArmR", LEG_L = "Hips/LegL", LEG_R = "Hips/LegR";

    /// <summary>How far the arm that reaches across the body to the rope turns inward, in degrees.</summary>
    public const float REACH_ACROSS = 70f;
    /// <summary>How far the arm on the rope's side turns inward, onto the rope.</summary>
    public const float TUCK_IN = 20f;

    private static AnimatorController? _controller;

    [StaticReset]
    private static void ResetStatics() => _controller = null;

    /// <summary>The controller shared by every tug-of-war figure of the run.</summary>
    public static AnimatorController Controller => _controller ??= Build();


    private static AnimatorController Build()
    {
        var idle = new AnimationClip("Tug_Idle", 2f, loop: true);
        idle.SetCurve(TORSO, "localEulerAngles.x", Keys((0, 2), (1, 4), (2, 2)));
        idle.SetCurve(ARM_L, "localEulerAngles.x", Keys((0, -10), (2, -10)));
        idle.SetCurve(ARM_R, "localEulerAngles.x", Keys((0, -10), (2, -10)));
        idle.SetCurve(HIPS, "localPosition.y", Keys((0, 0.85f), (1, 0.83f), (2, 0.85f)));

        var pickUp = new AnimationClip("Tug_PickUp", 0.6f);
        pickUp.SetCurve(TORSO, "localEulerAngles.x", Keys((0, 4), (0.3f, 40), (0.6f, -18)));
        pickUp.SetCurve(ARM_L, "localEulerAngles.x", Keys((0, -10), (0.3f, -80), (0.6f, -70)));
        pickUp.SetCurve(ARM_R, "localEulerAngles.x", Keys((0, -10), (0.3f, -80), (0.6f, -70)));

        // leaning back on the rope, heaving in a steady rhythm, both hands on it at the figure's side:
        // the far arm reaches across the body, the near one tucks in (rope on the right; mirrored below)
        AnimationClip Pull(string name, float side)
        {
            var pull = new AnimationClip(name, 0.8f, loop: true);
            pull.SetCurve(TORSO, "localEulerAngles.x", Keys((0, -22), (0.4f, -30), (0.8f, -22)));
            pull.SetCurve(ARM_L, "localEulerAngles.x", Keys((0, -72), (0.4f, -64), (0.8f, -72)));
            pull.SetCurve(ARM_R, "localEulerAngles.x", Keys((0, -68), (0.4f, -60), (0.8f, -68)));
            pull.SetCurve(ARM_L, "localEulerAngles.y", Keys((0, side > 0 ? REACH_ACROSS : TUCK_IN), (0.8f, side > 0 ? REACH_ACROSS : TUCK_IN)));
            pull.SetCurve(ARM_R, "localEulerAngles.y", Keys((0, side > 0 ? -TUCK_IN : -REACH_ACROSS), (0.8f, side > 0 ? -TUCK_IN : -REACH_ACROSS)));
            pull.SetCurve(LEG_L, "localEulerAngles.x", Keys((0, -24), (0.4f, -28), (0.8f, -24)));
            pull.SetCurve(LEG_R, "localEulerAngles.x", Keys((0, 18), (0.4f, 22), (0.8f, 18)));
            pull.SetCurve(HIPS, "localPosition.y", Keys((0, 0.74f), (0.4f, 0.70f), (0.8f, 0.74f)));
            return pull;
        }
        var pullRight = Pull("Tug_Pull", 1f);
        var pullLeft = Pull("Tug_PullLeft", -1f);

        // the rope gives way: they tumble onto their backs
        var fall = new AnimationClip("Tug_FallDown", 0.7f);
        fall.SetCurve(HIPS, "localEulerAngles.x", Keys((0, 0), (0.7f, -80)));
        fall.SetCurve(HIPS, "localPosition.y", Keys((0, 0.74f), (0.7f, 0.25f)));
        fall.SetCurve(ARM_L, "localEulerAngles.x", Keys((0, -70), (0.7f, -150)));
        fall.SetCurve(ARM_R, "localEulerAngles.x", Keys((0, -70), (0.7f, -140)));
        fall.SetCurve(LEG_L, "localEulerAngles.x", Keys((0, -24), (0.7f, -60)));
        fall.SetCurve(LEG_R, "localEulerAngles.x", Keys((0, 18), (0.7f, -40)));

        var c = new AnimatorController("TugOfWarFigure")
            .AddTrigger("Idle").AddTrigger("PickUp").AddTrigger("Pull").AddTrigger("FallDown")
            .AddFloat("Speed", 1f).AddBool("IsLeftHanded").AddBool("RopeOnLeft");
        var sIdle = c.AddState("Idle", idle);
        var sPick = c.AddState("PickUp", pickUp);
        var sPull = c.AddState("Pull", pullRight);
        var sPullLeft = c.AddState("PullLeft", pullLeft);
        var sFall = c.AddState("FallDown", fall);
        foreach (var s in new[] { sIdle, sPick, sPull, sPullLeft, sFall }) { s.speedParameter = "Speed"; s.speedParameterActive = true; }
        sIdle.loop = true; sPull.loop = true; sPullLeft.loop = true;
        c.baseLayer.defaultState = sIdle;
        foreach (var (state, trigger) in new[] { (sIdle, "Idle"), (sPick, "PickUp"), (sPull, "Pull"), (sPullLeft, "Pull"), (sFall, "FallDown") })
        {
            var t = c.AddAnyStateTransition(state);
            t.duration = 0.15f;
            t.AddCondition(AnimatorConditionMode.If, 0, trigger);
            if (state == sPull) t.AddCondition(AnimatorConditionMode.IfNot, 0, "RopeOnLeft");
            if (state == sPullLeft) t.AddCondition(AnimatorConditionMode.If, 0, "RopeOnLeft");
        }
        foreach (var (pull, onLeft) in new[] { (sPull, false), (sPullLeft, true) })
        {
            var after = sPick.AddTransition(pull);
            after.hasExitTime = true; after.exitTime = 1f; after.duration = 0.1f;
            after.AddCondition(onLeft ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, "RopeOnLeft");
        }
        return c;
    }
}
