/*
 * Builds, in code, the animator controller that drives the glass-bridge figure. Reading Controller
 * runs Build once and then hands out the cached instance until ResetStatics clears it. Build first
 * keys each clip as curves on single body parts, then wraps the clips in states, and last joins
 * the states with transitions. Any state can be left by a trigger, while a finished jump falls
 * back to idle by itself.
 */
using Engine;
using Orvane.Content.Figure;
using static Orvane.Content.Figure.Curves;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// The glass-bridge clips of the shared figure: a wary idle, three jumps (a tuck, a stride and an
/// arms-up leap, chosen by the integer "JumpType" when "Jump" fires), a flailing fall and a cheer.
/// Triggers "Jump", "Fall", "Idle", "Win".
/// </summary>
public static class GlassBridgeFigureClips
{
    private static AnimatorController? _controller;

    [StaticReset]
    private static void ResetStatics() => _controller = null;

    /// <summary>The controller shared by every glass-bridge figure of the run.</summary>
    public static AnimatorController Controller => _controller ??= Build();


    /// <summary>
    /// Keys are pairs of seconds and value, and each curve's last key sits at its clip's length, so
    /// a changed length means moving the keys too. Looping clips end on the value they began with;
    /// otherwise the pose would jump at each repeat.
    /// </summary>
    private static AnimatorController Build()
    {
        const string hips = FigureParts.Hips, torso = FigureParts.Torso, armL = FigureParts.ArmL, armR = FigureParts.ArmR, legL = FigureParts.LegL, legR = FigureParts.LegR;

        // knees soft, arms out a little for balance on the glass
        var idle = new AnimationClip("Glass_Idle", 2f, loop: true);
        idle.SetCurve(torso, "localEulerAngles.x", Keys((0, 6), (1, 9), (2, 6)));
        idle.SetCurve(armL, "localEulerAngles.z", Keys((0, 18), (1, 22), (2, 18)));
        idle.SetCurve(armR, "localEulerAngles.z", Keys((0, -18), (1, -22), (2, -18)));
        idle.SetCurve(hips, "localPosition.y", Keys((0, 0.83f), (1, 0.81f), (2, 0.83f)));

        // the jumps last the 0.75 s of the shake and the arc: crouch, spring, land
        var tuck = new AnimationClip("Glass_JumpTuck", 0.75f);
        // The hips drop from 0.83 to 0.66 for the crouch, rise to 0.9 and land at 0.8, slightly
        // below idle's 0.83, which the blend back to idle makes up. Nothing here moves the figure
        // forward.
        tuck.SetCurve(hips, "localPosition.y", Keys((0, 0.83f), (0.25f, 0.66f), (0.45f, 0.9f), (0.75f, 0.8f)));
        tuck.SetCurve(legL, "localEulerAngles.x", Keys((0, 0), (0.25f, -30), (0.45f, -70), (0.75f, -10)));
        tuck.SetCurve(legR, "localEulerAngles.x", Keys((0, 0), (0.25f, -30), (0.45f, -70), (0.75f, -10)));
        tuck.SetCurve(armL, "localEulerAngles.x", Keys((0, 0), (0.25f, 40), (0.45f, -60), (0.75f, -10)));
        tuck.SetCurve(armR, "localEulerAngles.x", Keys((0, 0), (0.25f, 40), (0.45f, -60), (0.75f, -10)));

        var stride = new AnimationClip("Glass_JumpStride", 0.75f);
        stride.SetCurve(hips, "localPosition.y", Keys((0, 0.83f), (0.25f, 0.7f), (0.5f, 0.88f), (0.75f, 0.8f)));
        // The legs split in opposite directions, -55 against 35, and each arm swings against the
        // leg on its own side.
        stride.SetCurve(legL, "localEulerAngles.x", Keys((0, 0), (0.25f, -15), (0.45f, -55), (0.75f, -5)));
        stride.SetCurve(legR, "localEulerAngles.x", Keys((0, 0), (0.25f, 10), (0.45f, 35), (0.75f, 5)));
        stride.SetCurve(armL, "localEulerAngles.x", Keys((0, 0), (0.45f, 45), (0.75f, 0)));
        stride.SetCurve(armR, "localEulerAngles.x", Keys((0, 0), (0.45f, -55), (0.75f, 0)));

        var leap = new AnimationClip("Glass_JumpLeap", 0.75f);
        leap.SetCurve(hips, "localPosition.y", Keys((0, 0.83f), (0.25f, 0.64f), (0.5f, 0.92f), (0.75f, 0.8f)));
        leap.SetCurve(armL, "localEulerAngles.x", Keys((0, 0), (0.25f, 30), (0.45f, -160), (0.75f, -20)));
        leap.SetCurve(armR, "localEulerAngles.x", Keys((0, 0), (0.25f, 30), (0.45f, -160), (0.75f, -20)));
        leap.SetCurve(torso, "localEulerAngles.x", Keys((0, 6), (0.25f, 30), (0.45f, -10), (0.75f, 8)));

        // arms windmill and legs kick while the figure drops
        var fall = new AnimationClip("Glass_Fall", 0.5f, loop: true);
        // Left and right limbs run half a cycle apart: at 0.25 s the left arm is at -60 while the
        // right is at -150.
        fall.SetCurve(armL, "localEulerAngles.x", Keys((0, -150), (0.25f, -60), (0.5f, -150)));
        fall.SetCurve(armR, "localEulerAngles.x", Keys((0, -60), (0.25f, -150), (0.5f, -60)));
        fall.SetCurve(legL, "localEulerAngles.x", Keys((0, -40), (0.25f, 20), (0.5f, -40)));
        fall.SetCurve(legR, "localEulerAngles.x", Keys((0, 20), (0.25f, -40), (0.5f, 20)));
        // Two equal keys hold the torso at -15 for the whole loop.
        fall.SetCurve(torso, "localEulerAngles.x", Keys((0, -15), (0.5f, -15)));

        var win = new AnimationClip("Glass_Win", 0.8f, loop: true);
        win.SetCurve(armL, "localEulerAngles.x", Keys((0, -170), (0.4f, -150), (0.8f, -170)));
        win.SetCurve(armR, "localEulerAngles.x", Keys((0, -170), (0.4f, -150), (0.8f, -170)));
        win.SetCurve(hips, "localPosition.y", Keys((0, 0.85f), (0.4f, 1.05f), (0.8f, 0.85f)));

        var c = new AnimatorController("GlassBridgeFigure")
            .AddTrigger("Jump").AddTrigger("Fall").AddTrigger("Idle").AddTrigger("Win").AddInt("JumpType");
        var sIdle = c.AddState("Idle", idle);
        var sJumps = new[] { c.AddState("JumpTuck", tuck), c.AddState("JumpStride", stride), c.AddState("JumpLeap", leap) };
        var sFall = c.AddState("Fall", fall);
        var sWin = c.AddState("Win", win);
        sIdle.loop = true; sFall.loop = true; sWin.loop = true;
        c.baseLayer.defaultState = sIdle;
        // The array index doubles as the JumpType value: 0 is the tuck, 1 the stride, 2 the leap.
        // Reordering sJumps changes which jump a number plays, and a value outside 0 to 2 matches
        // no transition.
        for (int k = 0; k < sJumps.Length; k++)
        {
            var t = c.AddAnyStateTransition(sJumps[k]);
            t.duration = 0.08f;
            t.AddCondition(AnimatorConditionMode.If, 0, "Jump");
            t.AddCondition(AnimatorConditionMode.Equals, k, "JumpType");
            // No trigger is needed here: exit time 1 is the end of the clip, 0.75 s in, followed
            // by a 0.1 s blend.
            var back = sJumps[k].AddTransition(sIdle);
            back.hasExitTime = true; back.exitTime = 1f; back.duration = 0.1f;
        }
        // These states get no way out of their own, so a fall or a cheer loops until another
        // trigger fires.
        foreach (var (state, trigger) in new[] { (sIdle, "Idle"), (sFall, "Fall"), (sWin, "Win") })
        {
            var t = c.AddAnyStateTransition(state);
            t.duration = 0.12f;
            t.AddCondition(AnimatorConditionMode.If, 0, trigger);
        }
        return c;
    }
}
