/*
 * Builds two animator controllers from keyframes written in code, one for the guard and one for
 * the player, and keeps them in static fields until ResetStatics clears them. Reading Guard or
 * Player builds the controller on first use: Rot and Keys turn number lists into curves, and
 * Controller wires the finished clips into states. Each state is entered by a trigger of the same
 * name, and the first clip passed becomes the default state.
 */
using Engine;
using Orvane.Content.Figure;

namespace Orvane.Dalgona;

/// <summary>
/// The clips of the two figures at the candy table. The guard: "idle" (standing watch) and
/// "pistol2" (raising the pistol at the player). The player: "idle" (leaning over the plate),
/// "standing_yell" (jumping up with both arms raised) and "shot" (falling back).
/// </summary>
public static class DalgonaFigureClips
{
    public const string IDLE = "idle", PISTOL = "pistol2", YELL = "standing_yell", SHOT = "shot";

    private static AnimatorController? _guard, _player;

    [StaticReset]
    private static void ResetStatics() { _guard = null; _player = null; }

    public static AnimatorController Guard => _guard ??= BuildGuard();
    public static AnimatorController Player => _player ??= BuildPlayer();

    /// <summary>
    /// Reads the numbers as time and value pairs: 0, -8, 1.5, -10 gives the keys (0, -8) and (1.5,
    /// -10). An odd number left at the end is dropped by the integer division.
    /// </summary>
    private static AnimationCurve Keys(params float[] tv)
    {
        var k = new Keyframe[tv.Length / 2];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(tv[2 * i], tv[2 * i + 1]);
        return new AnimationCurve(k);
    }

    private static void Rot(AnimationClip c, string path, char axis, params float[] tv) => c.SetCurve(path, "localEulerAngles." + axis, Keys(tv));

    private static AnimatorController BuildGuard()
    {
        var idle = new AnimationClip("Guard_Idle", 3f, loop: true);
        Rot(idle, FigureParts.ArmL, 'z', 0, -8, 1.5f, -10, 3, -8);
        Rot(idle, FigureParts.ArmR, 'x', 0, -20, 1.5f, -24, 3, -20); // the pistol held low
        Rot(idle, FigureParts.Head, 'y', 0, 0, 1, 12, 2, -12, 3, 0);

        // Starts from the arm angles that idle begins with (-20 and -8), then the right arm
        // overshoots to -92 and settles at -88.
        var pistol = new AnimationClip("Guard_Pistol", 0.5f);
        Rot(pistol, FigureParts.ArmR, 'x', 0, -20, 0.35f, -92, 0.5f, -88);
        Rot(pistol, FigureParts.ArmL, 'z', 0, -8, 0.5f, -14);
        Rot(pistol, FigureParts.Head, 'x', 0, 0, 0.5f, 8);
        // Idle swings the head 12 degrees each way, so yaw is keyed at 0 here to bring the face
        // back to the front.
        Rot(pistol, FigureParts.Head, 'y', 0, 0, 0.5f, 0);

        return Controller("DalgonaGuard", (IDLE, idle), (PISTOL, pistol));
    }

    private static AnimatorController BuildPlayer()
    {
        var idle = new AnimationClip("Player_Idle", 2f, loop: true);
        Rot(idle, FigureParts.Torso, 'x', 0, 16, 1, 19, 2, 16); // bent over the plate
        Rot(idle, FigureParts.Head, 'x', 0, 18, 1, 22, 2, 18);
        Rot(idle, FigureParts.ArmL, 'x', 0, -40, 2, -40);
        Rot(idle, FigureParts.ArmR, 'x', 0, -48, 1, -52, 2, -48);

        var yell = new AnimationClip("Player_Yell", 0.7f, loop: true);
        Rot(yell, FigureParts.ArmL, 'z', 0, -140, 0.35f, -165, 0.7f, -140);
        Rot(yell, FigureParts.ArmR, 'z', 0, 140, 0.35f, 165, 0.7f, 140);
        Rot(yell, FigureParts.Head, 'x', 0, -18, 0.7f, -18);
        // The hop peaks at 0.35 s, together with the arms, and ends at the height it began so the
        // loop closes without a jump.
        yell.SetCurve(FigureParts.Hips, "localPosition.y", Keys(0, Figure.HIP_HEIGHT, 0.35f, Figure.HIP_HEIGHT + 0.3f, 0.7f, Figure.HIP_HEIGHT));

        var shot = new AnimationClip("Player_Shot", 0.8f);
        Rot(shot, FigureParts.Hips, 'x', 0, 0, 0.15f, -14, 0.6f, -86, 0.8f, -84);
        shot.SetCurve(FigureParts.Hips, "localPosition.y", Keys(0, Figure.HIP_HEIGHT, 0.6f, 0.2f, 0.8f, 0.22f));
        Rot(shot, FigureParts.ArmL, 'z', 0, -6, 0.5f, -80);
        Rot(shot, FigureParts.ArmR, 'z', 0, 6, 0.5f, 80);

        return Controller("DalgonaPlayer", (IDLE, idle), (YELL, yell), (SHOT, shot));
    }

    /// <summary>
    /// The order of the states matters: the first one becomes the default, so idle has to be passed
    /// first.
    /// </summary>
    private static AnimatorController Controller(string name, params (string trigger, AnimationClip clip)[] states)
    {
        var c = new AnimatorController(name);
        AnimatorState? first = null;
        foreach (var (trigger, clip) in states)
        {
            c.AddTrigger(trigger);
            var s = c.AddState(trigger, clip);
            s.loop = clip.loop;
            first ??= s;
            var t = c.AddAnyStateTransition(s);
            t.AddCondition(AnimatorConditionMode.If, 0, trigger);
            t.duration = 0.15f;
            // a trigger for the state already playing restarts it, so it never waits to fire later
            t.canTransitionToSelf = true;
        }
        c.baseLayer.defaultState = first;
        return c;
    }
}
