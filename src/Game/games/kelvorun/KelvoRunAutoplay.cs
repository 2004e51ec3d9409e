using System.Numerics;
using Engine;
using Orvane.Core;

namespace Orvane.KelvoRun;

/// <summary>
/// The built-in player of the runner, through the same touches a finger makes. To win it holds a
/// finger on the ground and moves it so the runner lines up with the next food ahead, then taps fast
/// in the fight; to lose it drags once to start and then leaves the runner on the centre line. The
/// shell's player answers the continue offer (watch to win, decline to lose). With a new player's
/// limits its finger goes through a lagged, overshooting steering hand, and in the fight it starts a
/// reaction time after the prompt shows and taps through its tap limiter.
/// </summary>
public sealed class KelvoRunAutoplay : IAutoplayGame
{
    /// <summary>Its own finger: a window's mouse moves finger 0 and would carry the touches away.</summary>
    public const int FINGER_ID = 7;
    /// <summary>Where the finger goes down, as a fraction of the screen: on the road below the runner.</summary>
    public static readonly Vector2 HomePoint = new(0.5f, 0.3f);
    /// <summary>Pixels the starting drag moves.</summary>
    public const float START_DRAG = 24f;
    /// <summary>How far ahead it looks for food, and how fast it steers: about a fast thumb's pace.</summary>
    public const float LOOK_AHEAD = 30f, STEER_PER_SECOND = 28f;
    /// <summary>The fight's tapping pace.</summary>
    public const float TAPS_PER_SECOND = 7f;

    private enum Phase { Waiting, Pressed, Holding, Released }

    private List<CollisionObject>? _food;

    private Phase _phase;
    private Vector2 _finger;
    private bool _tapDown;
    private float _nextTap;
    private SteeringFilter? _hand;
    private CueDelay<bool>? _fightSeen;
    private TapLimiter? _taps;

    /// <summary>Hits made in the fight so far.</summary>
    public int Taps { get; private set; }

    internal static IAutoplayGame Create() => new KelvoRunAutoplay();

    public void Tick(AutoplayContext context)
    {
        var input = Runtime.Current.Input;
        switch (GameManager.state)
        {
            case GameManager.State.READY:
                if (context.SceneSeconds < Autoplay.ACTION_DELAY || GameManager._instance == null) return;
                if (_phase == Phase.Waiting)
                {
                    _finger = Home();
                    input.SetPointer(FINGER_ID, _finger, true);
                    _phase = Phase.Pressed;
                }
                else
                {
                    _finger += new Vector2(START_DRAG, 0f);
                    input.SetPointer(FINGER_ID, _finger, true);
                    _phase = Phase.Holding;
                }
                return;
            case GameManager.State.PLAY:
                if (context.Goal == AutoplayGoal.Lose) { Lift(input); return; }
                if (_phase != Phase.Holding)
                {
                    _finger = Home();
                    input.SetPointer(FINGER_ID, _finger, true);
                    _phase = Phase.Holding;
                    return;
                }
                _food ??= Foods();
                if (context.Human is { } human)
                {
                    _hand ??= human.Steering();
                    if (_hand.Position == Vector2.Zero) _hand.Reset(_finger);
                    _finger = _hand.Update(Aim(_finger, _food), Time.time, Time.deltaTime);
                }
                else _finger = Steer(_finger, Time.deltaTime, _food);
                input.SetPointer(FINGER_ID, _finger, true);
                return;
            case GameManager.State.BATTLE:
                if (_phase != Phase.Released) { Lift(input); return; }
                if (context.Goal != AutoplayGoal.Win) return;
                bool ready = GameManager._instance is { _isBattleReady: true };
                if (_tapDown) { input.SetPointer(FINGER_ID, _finger, false); _tapDown = false; return; }
                if (context.Human is { } person)
                {
                    // the tap-fast prompt is the cue; then as fast as a thumb goes
                    _fightSeen ??= person.Cue(false);
                    _taps ??= person.Taps();
                    if (!_fightSeen.Update(ready, Time.time) || !ready || !_taps.Update(true, Time.time)) return;
                }
                else if (!ready || Time.time < _nextTap) return;
                _finger = new Vector2(Screen.width * 0.5f, Screen.height * 0.4f);
                input.SetPointer(FINGER_ID, _finger, true);
                _tapDown = true;
                _nextTap = Time.time + 1f / TAPS_PER_SECOND;
                Taps++;
                return;
            default:
                Lift(input);
                return;
        }
    }

    private void Lift(InputState input)
    {
        if (_phase == Phase.Released) return;
        input.SetPointer(FINGER_ID, _finger, false);
        _phase = Phase.Released;
    }

    private static Vector2 Home() => new(Screen.width * HomePoint.X, Screen.height * HomePoint.Y);

    /// <summary>
    /// Where a finger at <paramref name="finger"/> goes next so the runner closes on the next food
    /// ahead by at most <see cref="STEER_PER_SECOND"/> × <paramref name="dt"/>; it stays when nothing
    /// is ahead or the ground is not under it.
    /// </summary>
    public static Vector2 Steer(Vector2 finger, float dt, List<CollisionObject> food) => Toward(finger, food, STEER_PER_SECOND * dt);

    /// <summary>
    /// Where a finger at <paramref name="finger"/> would have to be for the runner to stand in line with
    /// the next food ahead (the finger itself when nothing is ahead or the ground is not under it).
    /// </summary>
    public static Vector2 Aim(Vector2 finger, List<CollisionObject> food) => Toward(finger, food, float.PositiveInfinity);

    // the finger moved sideways so the runner comes in line with the next food, by at most maxStep
    private static Vector2 Toward(Vector2 finger, List<CollisionObject> food, float maxStep)
    {
        if (!Camera.main.TryGetAlive(out var cam) || !GameManager.Player.TryGetAlive(out var player)) return finger;
        if (NextFood(player.transform.position, food) is not { } target) return finger;
        if (!Physics.Raycast(cam.ScreenPointToRay(finger), out var hit, CharacterInputController.RAY_LENGTH, 1 << KelvoRunScene.GROUND_LAYER_INDEX))
            return finger;
        float dx = Mathf.Clamp(target.X - player.transform.position.X, -maxStep, maxStep);
        var next = cam.WorldToScreenPoint(hit.point + new Vector3(dx, 0f, 0f));
        return new Vector2(next.X, next.Y);
    }

    /// <summary>Every food item of the scene, looked up once.</summary>
    public static List<CollisionObject> Foods()
        => EngineObject.FindObjectsOfType<CollisionObject>().Where(c => CollisionObject.TypeOf(c.name) is CollisionObject.TYPE.Food_Beef or CollisionObject.TYPE.Food_Wine).ToList();

    /// <summary>The nearest of <paramref name="food"/> not yet eaten within <see cref="LOOK_AHEAD"/> ahead of <paramref name="from"/>, or null.</summary>
    public static Vector3? NextFood(Vector3 from, List<CollisionObject> food)
    {
        Vector3? best = null;
        float bestAhead = LOOK_AHEAD;
        for (int i = 0; i < food.Count; i++)
        {
            var item = food[i];
            if (item == null || !item.gameObject.activeInHierarchy) continue;
            var p = item.transform.position;
            float ahead = p.Z - from.Z;
            if (ahead < -0.5f || ahead >= bestAhead) continue;
            bestAhead = ahead;
            best = p;
        }
        return best;
    }
}
