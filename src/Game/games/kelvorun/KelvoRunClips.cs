using System.Numerics;
using Engine;
using Orvane.Content.Figure;

namespace Orvane.KelvoRun;

/// <summary>
/// The runner's state machines: the characters' (a trigger per clip of the shared figure's library)
/// and the cut-scenes', whose clips move the camera, walk the two fighters into place and end by
/// calling <see cref="GameManager.OnBattleReady"/> or <see cref="GameManager.ShowResult"/>.
/// </summary>
public static class KelvoRunClips
{
    /// <summary>The characters' triggers and the library clips they play.</summary>
    public static readonly (string trigger, string clip, bool self)[] CharacterClips =
    [
        (GameManager.TRIGGER_IDLE, FigureClips.IDLE_BREATHE, false),
        (GameManager.TRIGGER_RUN, FigureClips.RUN_SPRINT, false),
        ("punch_1", FigureClips.PUNCH_JAB, true),
        ("punch_2", FigureClips.PUNCH_HOOK, true),
        ("punch_3", FigureClips.PUNCH_UPPERCUT, true),
        ("hit_1", FigureClips.HIT_HEAD, true),
        ("hit_2", FigureClips.HIT_BODY, true),
        ("hit_3", FigureClips.HIT_STAGGER, true),
        (GameManager.TRIGGER_FIGHT_IDLE, FigureClips.FIGHT_GUARD, false),
        (GameManager.TRIGGER_DIE, FigureClips.DIE_BACK, false),
        (GameManager.TRIGGER_SWAGGER, FigureClips.SWAGGER_WALK, false),
        (GameManager.TRIGGER_STANDING, FigureClips.STAND_STILL, false),
    ];

    private const float BLEND = 0.1f;

    private static AnimatorController? _character, _cutScene;

    [StaticReset]
    private static void ResetStatics() => _character = _cutScene = null;

    /// <summary>Shared by the player and the boss; punches and hits go back to the guard when they end.</summary>
    public static AnimatorController Character => _character ??= BuildCharacter();

    public static AnimatorController CutScene => _cutScene ??= BuildCutScene();

    private static AnimatorController BuildCharacter()
    {
        var c = new AnimatorController("KelvoRunCharacter");
        var states = new Dictionary<string, AnimatorState>();
        foreach (var (trigger, clip, self) in CharacterClips)
        {
            c.AddTrigger(trigger);
            var s = c.AddState(trigger, FigureClips.Make(clip));
            states[trigger] = s;
            var t = c.AddAnyStateTransition(s);
            t.AddCondition(AnimatorConditionMode.If, 0, trigger);
            t.duration = BLEND;
            t.canTransitionToSelf = self;
        }
        c.baseLayer.defaultState = states[GameManager.TRIGGER_IDLE];
        var guard = states[GameManager.TRIGGER_FIGHT_IDLE];
        foreach (var name in (string[])[.. GameManager.PunchTriggers, .. GameManager.HitTriggers])
        {
            var back = states[name].AddTransition(guard);
            back.hasExitTime = true; back.exitTime = 1f; back.duration = BLEND;
        }
        return c;
    }

    // ---- the cut-scenes: paths below the manager's object ----

    public const string CAMERA_PATH = KelvoRunScene.RIG + "/" + KelvoRunScene.PIVOT + "/" + KelvoRunScene.CAMERA;
    public const string PLAYER_PATH = KelvoRunScene.RAIL + "/" + KelvoRunScene.STEER + "/" + KelvoRunScene.PLAYER;
    public const string BOSS_PATH = KelvoRunScene.ARENA + "/" + KelvoRunScene.BOSS;

    /// <summary>A camera pose below the rig: where it stands and the point it looks at.</summary>
    public readonly record struct Shot(Vector3 At, Vector3 LooksAt)
    {
        public Vector3 Euler
        {
            get
            {
                var d = LooksAt - At;
                float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
                float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg;
                return new Vector3(pitch, yaw, 0f);
            }
        }
    }

    /// <summary>High behind the runner, looking down the path.</summary>
    public static readonly Shot RunShot = new(new Vector3(0, 13f, -13f), new Vector3(0, 0, 6f));
    /// <summary>Over the player's shoulder at the boss.</summary>
    public static readonly Shot BattleShot = new(new Vector3(3.6f, 3.3f, -3.4f), new Vector3(0, 1.7f, KelvoRunScene.BOSS_FIGHT_Z - 0.4f));
    /// <summary>Beside the winner, the fallen boss at its feet.</summary>
    public static readonly Shot WinShot = new(new Vector3(-6.2f, 3.2f, KelvoRunScene.PLAYER_FIGHT_Z + 0.9f), new Vector3(0, 0.9f, KelvoRunScene.PLAYER_FIGHT_Z + 1.5f));
    /// <summary>High on the boss's side, down on the fallen player.</summary>
    public static readonly Shot BattleFailShot = new(new Vector3(2.6f, 5.6f, KelvoRunScene.PLAYER_FIGHT_Z + 4.2f), new Vector3(0, 0.3f, KelvoRunScene.PLAYER_FIGHT_Z - 0.6f));
    /// <summary>Ahead of the runner that gave out on the path, looking down at it.</summary>
    public static readonly Shot RunFailShot = new(new Vector3(3.4f, 6.8f, 5.2f), new Vector3(0, 0.2f, -0.4f));

    public const float BATTLE_SECONDS = 2.2f, WIN_SECONDS = 4.6f, BATTLE_FAIL_SECONDS = 3f, RUN_FAIL_SECONDS = 2.6f;
    /// <summary>How long the camera takes to move to each cut-scene's shot.</summary>
    public const float SWING_SECONDS = 1.2f;
    /// <summary>The event is a touch before the clip's end, so the last frame cannot step over it.</summary>
    private const float EVENT_LEAD = 0.05f;

    private static AnimatorController BuildCutScene()
    {
        var c = new AnimatorController("KelvoRunCutScene");
        var idle = new AnimationClip("Cut_Idle", 1f, loop: true);
        Hold(idle, RunShot, 1f);
        Fighters(idle, 0f, KelvoRunScene.BOSS_WAIT_Z, 0f, KelvoRunScene.BOSS_WAIT_Z, 1f);

        var battle = new AnimationClip("Cut_Battle", BATTLE_SECONDS);
        Swing(battle, RunShot, BattleShot, SWING_SECONDS);
        Fighters(battle, 0f, KelvoRunScene.BOSS_WAIT_Z, KelvoRunScene.PLAYER_FIGHT_Z, KelvoRunScene.BOSS_FIGHT_Z, SWING_SECONDS);
        battle.AddEvent(BATTLE_SECONDS - EVENT_LEAD, nameof(GameManager.OnBattleReady));

        var win = new AnimationClip("Cut_Win", WIN_SECONDS);
        Swing(win, BattleShot, WinShot, SWING_SECONDS);
        Fighters(win, KelvoRunScene.PLAYER_FIGHT_Z, KelvoRunScene.BOSS_FIGHT_Z, KelvoRunScene.PLAYER_FIGHT_Z, KelvoRunScene.BOSS_FIGHT_Z, 1f);
        win.AddEvent(WIN_SECONDS - EVENT_LEAD, nameof(GameManager.ShowResult));

        var battleFail = new AnimationClip("Cut_BattleFail", BATTLE_FAIL_SECONDS);
        Swing(battleFail, BattleShot, BattleFailShot, SWING_SECONDS);
        Fighters(battleFail, KelvoRunScene.PLAYER_FIGHT_Z, KelvoRunScene.BOSS_FIGHT_Z, KelvoRunScene.PLAYER_FIGHT_Z, KelvoRunScene.BOSS_FIGHT_Z, 1f);
        battleFail.AddEvent(BATTLE_FAIL_SECONDS - EVENT_LEAD, nameof(GameManager.ShowResult));

        var runFail = new AnimationClip("Cut_Fail", RUN_FAIL_SECONDS);
        Swing(runFail, RunShot, RunFailShot, SWING_SECONDS);
        Fighters(runFail, 0f, KelvoRunScene.BOSS_WAIT_Z, 0f, KelvoRunScene.BOSS_WAIT_Z, 1f);
        runFail.AddEvent(RUN_FAIL_SECONDS - EVENT_LEAD, nameof(GameManager.ShowResult));

        var sIdle = c.AddState("Idle", idle);
        c.baseLayer.defaultState = sIdle;
        foreach (var (trigger, clip) in new[] { (GameManager.CUT_BATTLE, battle), (GameManager.CUT_WIN, win), (GameManager.CUT_BATTLE_FAIL, battleFail), (GameManager.CUT_FAIL, runFail) })
        {
            c.AddTrigger(trigger);
            var s = c.AddState(trigger, clip);
            var t = c.AddAnyStateTransition(s);
            t.AddCondition(AnimatorConditionMode.If, 0, trigger);
            t.duration = 0f;
        }
        return c;
    }

    private static AnimationCurve Line(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    private static void Hold(AnimationClip clip, Shot shot, float length) => Swing(clip, shot, shot, length);

    // the camera eases from one shot to the next; the angles take the short way round
    private static void Swing(AnimationClip clip, Shot from, Shot to, float seconds)
    {
        var e0 = from.Euler;
        var e1 = to.Euler;
        float yaw1 = e0.Y + Mathf.DeltaAngle(e0.Y, e1.Y);
        clip.SetCurve(CAMERA_PATH, "localPosition.x", Ease(from.At.X, to.At.X, seconds));
        clip.SetCurve(CAMERA_PATH, "localPosition.y", Ease(from.At.Y, to.At.Y, seconds));
        clip.SetCurve(CAMERA_PATH, "localPosition.z", Ease(from.At.Z, to.At.Z, seconds));
        clip.SetCurve(CAMERA_PATH, "localEulerAngles.x", Ease(e0.X, e1.X, seconds));
        clip.SetCurve(CAMERA_PATH, "localEulerAngles.y", Ease(e0.Y, yaw1, seconds));
        clip.SetCurve(CAMERA_PATH, "localEulerAngles.z", Line(0, 0, seconds, 0));
    }

    private static AnimationCurve Ease(float from, float to, float seconds) => AnimationCurve.EaseInOut(0f, from, seconds, to);

    // the two fighters' places along the path (z below their parents), from where they start to where they end
    private static void Fighters(AnimationClip clip, float player0, float boss0, float player1, float boss1, float seconds)
    {
        clip.SetCurve(PLAYER_PATH, "localPosition.z", Line(0, player0, seconds, player1));
        clip.SetCurve(BOSS_PATH, "localPosition.z", Line(0, boss0, seconds, boss1));
    }
}
