using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Orvane.Core;
using Orvane.Game.Common.Scripts;
using Orvane.Statics;
using Orvane.Template;

namespace Orvane.KelvoRun;

/// <summary>
/// Runs the runner: waits for the first drag, drains health along the path, starts the fight at the
/// path's end, counts the fight's taps, offers the scene's one continue when health runs out, and
/// hands the ending to the cut-scenes, whose last frames open the result screen.
/// </summary>
public sealed class GameManager : Behaviour
{
    public enum State { READY = 0, PLAY = 1, BATTLE = 2, CONTINUE = 3, SUCCESS = 4, FAIL = 5 }

    public const string TRIGGER_IDLE = "idle", TRIGGER_RUN = "run", TRIGGER_FIGHT_IDLE = "fight_idle", TRIGGER_DIE = "die_2";
    public const string TRIGGER_SWAGGER = "swagger_walk", TRIGGER_STANDING = "standing";
    public static readonly string[] PunchTriggers = ["punch_1", "punch_2", "punch_3"];
    public static readonly string[] HitTriggers = ["hit_1", "hit_2", "hit_3"];
    public const string CUT_BATTLE = "battle", CUT_WIN = "battle_win", CUT_BATTLE_FAIL = "battle_fail", CUT_FAIL = "fail";

    public static State state;
    public static GameManager? _instance;
    public static CharacterController? Player => _instance.TryGetAlive(out var m) ? m._Player : null;
    public static CharacterController? Boss => _instance.TryGetAlive(out var m) ? m._Boss : null;

    public CharacterController? _Player, _Boss;
    /// <summary>The scene-wide cut-scenes: battle intro, win, the two fails.</summary>
    public Animator? _GameAni;
    public Animator? _PlayerAni, _BossAni;
    public GameObject[] _bgObjs = [];
    public bool _isTaped, _continueAsk, _isBattleReady;

    /// <summary>Where a punch lands on the boss, for its burst; set by the scene.</summary>
    public Transform? _hitPoint;
    public SimpleParticleControllerList? _hitEffects, _eatEffects;

    private Action<bool>? _onRunContinue, _onBattleContinue;
    private readonly ContinueQuestion _offer = new();

    [StaticReset]
    private static void ResetStatics()
    {
        state = State.READY;
        _instance = null;
    }

    protected override void Awake()
    {
        if (_instance != null && !ReferenceEquals(_instance, this)) { Destroy(gameObject); return; }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        KelvoRunSounds.Prepare();
        SoundManager.PlayBGM(GameMusic.RUNNER);
        if (_Boss != null) _Boss.HP = KelvoRunTuning.BOSS_START_HP;
        if (_Player != null) _Player.HP = KelvoRunTuning.PLAYER_START_HP;
        if (_PlayerAni.IsAlive()) _PlayerAni.SetTrigger(TRIGGER_IDLE);
        if (_BossAni.IsAlive()) _BossAni.SetTrigger(TRIGGER_IDLE);
        ChapterInfo.Show();
        UpdateBg();
    }

    /// <summary>Shows the background that <c>DEFAULT_BG_MODEL</c> names (counted from 1) and hides the others.</summary>
    public void UpdateBg() => BackgroundModel.Show(_bgObjs);

    protected override void Update()
    {
        switch (state)
        {
            case State.READY: UpdateReady(); break;
            case State.PLAY: UpdatePlay(); break;
            case State.BATTLE: if (_isBattleReady) UpdateBattle(); break;
        }
    }

    private void UpdateReady()
    {
        // a drag, not a tap: the first touch has to move
        if (Input.touchCount == 0 || Input.GetTouch(0).phase != TouchPhase.Moved) return;
        state = State.PLAY;
        GameHaptics.Play(HapticType.LightImpact);
        if (_PlayerAni.IsAlive()) _PlayerAni.SetTrigger(TRIGGER_RUN);
        UIController.Refresh();
        ChapterInfo.Hide();
    }

    private void UpdatePlay()
    {
        if (_Player == null) return;
        _Player.HP -= KelvoRunTuning.HP_DRAIN_PER_SECOND * Time.deltaTime;
        if (_Player.HP <= 0f) OnFailRun();
    }

    private void UpdateBattle()
    {
        if (_Player == null || _Boss == null) return;
        if (Input.touchCount > 0)
        {
            _isTaped = true;
            if (Input.GetTouch(0).phase == TouchPhase.Began)
            {
                _Boss.HP -= Engine.Random.Range(KelvoRunTuning.HIT_MIN, KelvoRunTuning.HIT_MAX_EXCLUSIVE);
                if (_Boss.HP > 0f) PlayAni_Fight();
            }
            if (_Boss.HP <= 0f)
            {
                state = State.SUCCESS;
                PlayAni_BattleSuccess();
                // the fight is won: the player's own health no longer counts this frame
                return;
            }
        }
        if (_isTaped) _Player.HP -= KelvoRunTuning.HP_DRAIN_PER_SECOND * Time.deltaTime;
        if (_Player.HP == 0f) OnFailBattle();
    }

    /// <summary>A heavy nudge and one of the three punch-and-hit pairs.</summary>
    public void PlayAni_Fight()
    {
        GameHaptics.Play(HapticType.HeavyImpact);
        int pair = Engine.Random.Range(0, PunchTriggers.Length);
        if (_PlayerAni.IsAlive()) _PlayerAni.SetTrigger(PunchTriggers[pair]);
        if (_BossAni.IsAlive()) _BossAni.SetTrigger(HitTriggers[pair]);
        KelvoRunSounds.Play(KelvoRunSounds.PUNCH, Engine.Random.Range(0.9f, 1.12f));
        if (_hitPoint.IsAlive() && _hitEffects.IsAlive()) _hitEffects.Show(_hitPoint.position, Vector3.One, Quaternion.Identity);
    }

    /// <summary>The pop of a food item eaten at <paramref name="at"/>: a burst and a bite at a slightly varied pitch.</summary>
    public void OnFoodEaten(Vector3 at)
    {
        if (_eatEffects.IsAlive()) _eatEffects.Show(at, Vector3.One, Quaternion.Identity);
        KelvoRunSounds.Play(KelvoRunSounds.EAT, Engine.Random.Range(0.95f, 1.15f));
    }

    /// <summary>The path has ended: the fight's intro plays, and both characters run into place.</summary>
    public static void SetBattle()
    {
        state = State.BATTLE;
        if (!_instance.TryGetAlive(out var m)) return;
        if (m._GameAni.IsAlive())
        {
            m._GameAni.enabled = true;
            m._GameAni.SetTrigger(CUT_BATTLE);
        }
        if (m._PlayerAni.IsAlive()) m._PlayerAni.SetTrigger(TRIGGER_RUN);
        if (m._BossAni.IsAlive()) m._BossAni.SetTrigger(TRIGGER_RUN);
        KelvoRunSounds.Play(KelvoRunSounds.BATTLE);
        SoundManager.PlayBGM(GameMusic.RUNNER_BOSS);
    }

    /// <summary>Called by the end of the battle intro: taps count from now on.</summary>
    public void OnBattleReady()
    {
        _isBattleReady = true;
        PlayAni_BattleReady();
    }

    public void PlayAni_BattleReady()
    {
        if (_PlayerAni.IsAlive()) _PlayerAni.SetTrigger(TRIGGER_FIGHT_IDLE);
        if (_BossAni.IsAlive()) _BossAni.SetTrigger(TRIGGER_FIGHT_IDLE);
    }

    public void PlayAni_BattleSuccess()
    {
        state = State.SUCCESS;
        UIController.Refresh();
        if (_GameAni.IsAlive()) _GameAni.SetTrigger(CUT_WIN);
        GameHaptics.Play(HapticType.Success);
        KelvoRunSounds.Play(KelvoRunSounds.KO);
        StartCoroutine(Co_BattleSuccess());
    }

    private IEnumerator Co_BattleSuccess()
    {
        if (_BossAni.IsAlive()) _BossAni.SetTrigger(TRIGGER_DIE);
        yield return new WaitForSeconds(1f);
        if (_PlayerAni.IsAlive()) _PlayerAni.SetTrigger(TRIGGER_SWAGGER);
        KelvoRunSounds.Play(KelvoRunSounds.WIN);
        yield return new WaitForSeconds(3f);
        if (_PlayerAni.IsAlive()) _PlayerAni.SetTrigger(TRIGGER_IDLE);
        // the win cut-scene ends in the result screen; without its animator the win still reaches it
        if (!_GameAni.IsAlive()) ShowResult();
    }

    public void OnFailRun() => OnHealthOut(false);

    public void OnFailBattle() => OnHealthOut(true);

    // the one continue of the scene covers the run and the fight together
    private void OnHealthOut(bool fromBattle)
    {
        if (_continueAsk)
        {
            state = State.FAIL;
            ShowFailAni(fromBattle);
            return;
        }
        _continueAsk = true;
        state = State.CONTINUE;
        GameHaptics.Play(HapticType.Warning);
        var onResult = fromBattle ? _onBattleContinue ??= ok => OnContinueAnswer(ok, true) : _onRunContinue ??= ok => OnContinueAnswer(ok, false);
        _offer.Ask(Continue.Reward.HP, fromBattle ? Continue.Cause.BeatenByBoss : Continue.Cause.RanOutOfHealth, onResult);
    }

    private void OnContinueAnswer(bool accepted, bool fromBattle)
    {
        if (this == null || state != State.CONTINUE) return;
        if (accepted)
        {
            state = fromBattle ? State.BATTLE : State.PLAY;
            if (_Player != null) _Player.HP += KelvoRunTuning.CONTINUE_HP;
            UIController.Refresh();
            return;
        }
        state = State.FAIL;
        ShowFailAni(fromBattle);
    }

    /// <summary>The fail cut-scene (from the fight or the run), or the result screen at once without a cut-scene animator.</summary>
    public void ShowFailAni(bool fromBattle)
    {
        UIController.Refresh();
        GameHaptics.Play(HapticType.Failure);
        KelvoRunSounds.Play(KelvoRunSounds.LOSE);
        if (!_GameAni.IsAlive()) { Result.Show(false); return; }
        _GameAni.enabled = true;
        _GameAni.SetTrigger(fromBattle ? CUT_BATTLE_FAIL : CUT_FAIL);
        if (_PlayerAni.IsAlive()) _PlayerAni.SetTrigger(TRIGGER_DIE);
        if (_BossAni.IsAlive()) _BossAni.SetTrigger(TRIGGER_IDLE);
    }

    /// <summary>Called by the end of the win and fail cut-scenes.</summary>
    public void ShowResult() => Result.Show(state == State.SUCCESS);
}
