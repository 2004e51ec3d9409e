using System.Collections;
using System.Globalization;
using Engine;
using Orvane.Core;
using Orvane.Statics;
using Orvane.Template;

namespace Orvane.Dalgona;

/// <summary>
/// Runs one visit of the candy table: the title and the tin choice (through the main animation),
/// the hold counter that drives the needle and cracks the toffee when it runs past the round's
/// limit, the 30-second countdown, the two continue offers (one after a crack, one after a
/// time-out, each once), and the endings that lead to the result screen.
/// </summary>
public sealed class GameManager : Behaviour
{
    public enum STATE { TITLE = 0, INTRO = 1, PLAY = 2, SUCCESS = 3, FAIL = 4 }

    public const string TRIGGER_SELECT_1 = "Select_1", TRIGGER_SELECT_2 = "Select_2", TRIGGER_SELECT_3 = "Select_3", TRIGGER_SELECT_4 = "Select_4";
    public const string TRIGGER_INTRO = "Intro", TRIGGER_SUCCESS = "Success", TRIGGER_FAIL = "Fail";
    public const string GUARD_IDLE = DalgonaFigureClips.IDLE, GUARD_PISTOL = DalgonaFigureClips.PISTOL, PLAYER_YELL = DalgonaFigureClips.YELL;
    private static readonly string[] SelectTriggers = [TRIGGER_SELECT_1, TRIGGER_SELECT_2, TRIGGER_SELECT_3, TRIGGER_SELECT_4];

    /// <summary>The state of the game; it keeps its value across loads of the scene until <see cref="OnPlay"/>.</summary>
    public static STATE state = STATE.TITLE;
    /// <summary>The manager of the scene, or null.</summary>
    public static GameManager? _instance;
    /// <summary>The needle is being driven this frame.</summary>
    public static bool IsNeddleMove;

    [StaticReset]
    private static void ResetStatics() { state = STATE.TITLE; _instance = null; IsNeddleMove = false; }

    [SerializeField] internal Animator? _animator, _playerAni, _guardAni;
    [SerializeField] internal Camera? _cam;
    [SerializeField] internal GameObject?[] _bgObjs = [];
    [SerializeField] internal GameObject? _tutorial;
    /// <summary>The muzzle flash the fail ending shows.</summary>
    [SerializeField] internal GameObject? _muzzleFlash;
    [SerializeField] internal DalgonaController? _dalgonaController;

    [NonSerializedState] internal float _limitTime = DalgonaTuning.LIMIT_ROUND_1;
    [NonSerializedState] internal float _touchCounter;
    [NonSerializedState] internal int _timer = DalgonaTuning.START_SECONDS;
    [NonSerializedState] internal bool _continueAsk, _isContiueAsk, _pause, _isStart;
    // the scene reports one verdict and opens the result screen once, whatever calls come after
    [NonSerializedState] private bool _decided, _resultShown;
    [NonSerializedState] private readonly ContinueQuestion _crackOffer = new(), _timeOffer = new();
    // a crack's continue paused the clock: the time-out offer waits for its answer
    [NonSerializedState] private bool _warned;
    [NonSerializedState] private float _playSeconds;

    /// <summary>Seconds since the first touch (for the log and the tuning notes).</summary>
    public float PlaySeconds => _playSeconds;

    /// <summary>The hold counter, 0 to 100.</summary>
    public float TouchCounter => _touchCounter;
    /// <summary>The hold counter's limit in this round.</summary>
    public float LimitTime => _limitTime;
    /// <summary>Seconds left on the countdown.</summary>
    public int Timer => _timer;
    public bool IsPaused => _pause;
    public bool IsStarted => _isStart;
    /// <summary>The crack's continue has been offered.</summary>
    public bool CrackOfferMade => _isContiueAsk;
    /// <summary>The time-out's continue has been offered.</summary>
    public bool TimeOfferMade => _continueAsk;

    protected override void Awake()
    {
        _instance = this;
        if (_guardAni.IsAlive()) _guardAni.SetTrigger(GUARD_IDLE);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        _limitTime = DalgonaTuning.LimitFor(UserData.Round);
        ChapterInfo.Show();
        DalgonaSounds.Prepare();
        SoundManager.PlayBGM(GameMusic.DALGONA);
        ChooseBackground();
        if (_tutorial.IsAlive()) _tutorial.SetActive(false);
    }

    private void ChooseBackground() => BackgroundModel.Show(_bgObjs);

    /// <summary>Keyboard shortcuts to decide a game while developing; a player's key press decides nothing.</summary>
    private static bool ShortcutsOn => GameSetup.Options.Development;

    protected override void Update()
    {
        if (ShortcutsOn)
        {
            if (Input.GetKeyDown(KeyCode.C)) ShowSuccess();
            if (Input.GetKeyDown(KeyCode.F)) ShowFail();
        }
        IsNeddleMove = false;
        if (state != STATE.PLAY || _pause) return;
        if (_isStart) _playSeconds += Time.deltaTime;
        if (Input.touchCount == 0)
        {
            _touchCounter = 0f;
            _warned = false;
        }
        else
        {
            if (!_isStart)
            {
                _isStart = true;
                StartCoroutine(nameof(Co_Timer));
                if (_tutorial.IsAlive()) _tutorial.SetActive(false);
            }
            var phase = Input.GetTouch(0).phase;
            if (phase is TouchPhase.Stationary or TouchPhase.Moved)
            {
                IsNeddleMove = true;
                _touchCounter = MathF.Min(DalgonaTuning.COUNTER_MAX, _touchCounter + DalgonaTuning.COUNTER_PER_SECOND * Time.deltaTime);
                if (!_warned && _touchCounter >= _limitTime * DalgonaTuning.STRAIN_FROM)
                {
                    // the strain starts: a warning beep and a nudge, once per hold
                    _warned = true;
                    DalgonaSounds.Play(DalgonaSounds.WARN);
                    GameHaptics.Play(HapticType.Warning);
                }
            }
        }
        UIController.UpdateGauge(_touchCounter / DalgonaTuning.COUNTER_MAX);
    }

    /// <summary>0 below the limit (and without a manager); from the limit on, the hold counter itself.</summary>
    public static float GetFailProbability()
    {
        if (!_instance.TryGetAlive(out var m) || m._touchCounter < m._limitTime) return 0f;
        return m._touchCounter;
    }

    /// <summary>The title's start: the chapter overlay goes and the intro plays.</summary>
    public static void OnStart()
    {
        ChapterInfo.Hide();
        var m = _instance;
        if (m.IsAlive() && m._animator.IsAlive()) m._animator.SetTrigger(TRIGGER_INTRO);
        DalgonaSounds.Play(DalgonaSounds.TIN);
    }

    /// <summary>Tin <paramref name="idx"/> (0 to 3) chosen: its animation plays and ends in <see cref="OnPlay"/>.</summary>
    public static void OnSelectCase(int idx)
    {
        if (idx < 0 || idx >= SelectTriggers.Length) return;
        var m = _instance;
        if (m.IsAlive() && m._animator.IsAlive()) m._animator.SetTrigger(SelectTriggers[idx]);
        DalgonaSounds.Play(DalgonaSounds.TIN);
        GameHaptics.Play(HapticType.LightImpact);
    }

    /// <summary>The end of the tin-choice animation: play begins, with the hint shown until the first touch.</summary>
    public void OnPlay()
    {
        state = STATE.PLAY;
        if (_dalgonaController.IsAlive()) _dalgonaController.Ready();
        if (_tutorial.IsAlive()) _tutorial.SetActive(true);
        UIController.ShowPlay();
    }

    /// <summary>The end of the intro: the tins are offered.</summary>
    public void OnIntroEnd() => UIController.ShowSelect();

    /// <summary>
    /// An inner point cracked. The first time, play halts for the continue offer: accepted, ten more
    /// seconds and <paramref name="continueCallback"/> puts the piece back; declined, the game is lost.
    /// </summary>
    public static void OnFail(Action? continueCallback)
    {
        var m = _instance;
        if (m == null) { Result.Show(false); return; }
        if (m._isContiueAsk) { ShowFail(); return; }
        m._isContiueAsk = true;
        m._pause = true;
        m.StartCoroutine(m.Co_OfferAfterCrack(continueCallback));
    }

    /// <summary>Seconds the crack shows (its shake, crumbs and sound) before the offer covers the plate.</summary>
    public const float CRACK_SHOW_SECONDS = 0.8f;

    private IEnumerator Co_OfferAfterCrack(Action? continueCallback)
    {
        yield return new WaitForSeconds(CRACK_SHOW_SECONDS);
        // answered through a callback, not the routine: the answer is heard even if this manager is gone by then
        _crackOffer.Ask(Continue.Reward.Time, Continue.Cause.Cracked, ok => OnCrackAnswer(ok, continueCallback));
    }

    private static void OnCrackAnswer(bool accepted, Action? continueCallback)
    {
        var m = _instance;
        if (m.IsAlive()) m._pause = false;
        if (!accepted) { ShowFail(); return; }
        if (m == null || continueCallback is null)
        {
            // the cracked piece cannot be put back (or there is no game to put it back in): the crack
            // stands, so the game is lost; it is never reported as won
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "_instance is {0}, continueCallback is {1}", m == null, continueCallback is null));
            if (m == null) Result.Show(false);
            else ShowFail();
            return;
        }
        m._timer += DalgonaTuning.CONTINUE_SECONDS;
        if (m._isStart) UIController.UpdateTimer(m._timer);
        continueCallback();
    }

    /// <summary>The countdown, from the first touch: a second at a time, the time-out offer once, then the loss.</summary>
    private IEnumerator Co_Timer()
    {
        while (true)
        {
            UIController.UpdateTimer(_timer);
            yield return new WaitForSeconds(1f);
            // a crack's offer is open: the clock waits with it, and no second offer opens over it
            while (_pause) yield return new WaitForSeconds(1f);
            _timer -= 1;
            if (_timer <= 0 && !_continueAsk)
            {
                _continueAsk = true;
                UIController.UpdateTimer(0);
                // the needle stays still while the offer covers the plate
                _pause = true;
                yield return _timeOffer.Ask(Continue.Reward.Time, Continue.Cause.CarveTimeUp);
                _pause = false;
                if (_timeOffer.Accepted) _timer += DalgonaTuning.CONTINUE_SECONDS;
            }
            while (_pause) yield return new WaitForSeconds(1f);
            if (_timer <= 0)
            {
                UIController.UpdateTimer(0);
                ShowFail();
                yield break;
            }
        }
    }

    /// <summary>The shape is carved: the clock stops and the success ending follows.</summary>
    public static void ShowSuccess() => Decide(true);

    /// <summary>The game is lost: the clock stops and the fail ending follows.</summary>
    public static void ShowFail() => Decide(false);

    private static void Decide(bool success)
    {
        if (!_instance.TryGetAlive(out var m) || m._decided) return;
        m._decided = true;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[Orvane.Dalgona.GameManager.{0}] after {1:0.0} s of play, {2} s left", success ? "ShowSuccess" : "ShowFail", m._playSeconds, m._timer));
        m.StopCoroutine(nameof(Co_Timer));
        state = success ? STATE.SUCCESS : STATE.FAIL;
        IsNeddleMove = false;
        DalgonaSounds.Play(success ? DalgonaSounds.WIN : DalgonaSounds.LOSE);
        GameHaptics.Play(success ? HapticType.Success : HapticType.Failure);
        if (success && m._dalgonaController.IsAlive())
        {
            m._dalgonaController.BreakRemaining();
            m._dalgonaController.HideNeedle();
        }
        UIController.ShowVerdict(success, m._timer <= 0);
        m.Invoke(success ? nameof(PlaySuccessEnding) : nameof(PlayFailEnding), DalgonaTuning.ENDING_DELAY);
    }

    private void PlaySuccessEnding() { if (_animator.IsAlive()) _animator.SetTrigger(TRIGGER_SUCCESS); }
    private void PlayFailEnding() { if (_animator.IsAlive()) _animator.SetTrigger(TRIGGER_FAIL); }

    /// <summary>The Next button: the result screen at once.</summary>
    public static void OnNext()
    {
        var m = _instance;
        if (m.IsAlive()) { m.ShowResult(); return; }
        Result.Show(state == STATE.SUCCESS);
    }

    /// <summary>Plays this stage again.</summary>
    public static void OnRetry() => Lobby.ReLoadCurrentScene();

    /// <summary>The end of an ending: the result screen, once.</summary>
    public void ShowResult()
    {
        if (_resultShown) return;
        _resultShown = true;
        Result.Show(state == STATE.SUCCESS);
    }

    /// <summary>The guard raises the pistol.</summary>
    public void SetPistolAni() { if (_guardAni.IsAlive()) _guardAni.SetTrigger(GUARD_PISTOL); }

    /// <summary>The player jumps up yelling.</summary>
    public void SetDanceAni() { if (_playerAni.IsAlive()) _playerAni.SetTrigger(PLAYER_YELL); }

    /// <summary>The fail ending's shot: a flash at the pistol, the bang, the player falls.</summary>
    public void FireShot()
    {
        DalgonaSounds.Play(DalgonaSounds.SHOT);
        GameHaptics.Play(HapticType.HeavyImpact);
        if (_muzzleFlash.IsAlive()) { _muzzleFlash.SetActive(true); Invoke(nameof(HideFlash), 0.12f); }
        if (_playerAni.IsAlive()) _playerAni.SetTrigger(DalgonaFigureClips.SHOT);
    }

    private void HideFlash() { if (_muzzleFlash.IsAlive()) _muzzleFlash.SetActive(false); }
}
