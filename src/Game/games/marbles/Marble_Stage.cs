using System.Collections;
using System.Numerics;
using Engine;
using KelvoGame.Marble.SceneUI;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Game.Common.Scripts;
using Orvane.Template;
using Orvane.Util;

namespace KelvoGame.Marble.SceneObject;

/// <summary>
/// One game of marbles: five opponent marbles around the hole, five of the player's flicked one at
/// a time. After each shot settles, more of the player's marbles than the opponent's in the hole
/// wins, fewer loses, and a tie shoots again while marbles remain. A loss offers one continue
/// (two more marbles, the hole cleared).
/// </summary>
public sealed class Marble_Stage : Behaviour
{
    public enum EState { ReadyToFire = 0, MarbleSimulating = 1, Finish = 2 }

    /// <summary>Waits of the flow, in seconds.</summary>
    public const float WAIT_READY = 0.5f, WAIT_ENDING = 4f, WAIT_FINISH = 1.5f;
    /// <summary>Camera flights, in seconds.</summary>
    public const float MOVE_FOLLOWING = 1.5f, MOVE_DEFAULT = 0.5f, MOVE_SURVIVED = 2f, MOVE_DIED = 2f, MOVE_FINISH = 0.5f;
    /// <summary>The guard's shot lands this long after the guard raises the pistol.</summary>
    public const float GUARD_SHOT_DELAY = 0.6f;
    /// <summary>
    /// A shot is judged once no marble that can still change the outcome has moved for
    /// <see cref="SETTLE_HOLD"/> (on the mound outside the pit: moved faster than this, m/s). A
    /// marble climbing the mound or rebounding off the pit's wall slows to a near stop for a
    /// moment; judged then, its drop that comes after would go unjudged.
    /// </summary>
    public const float SETTLE_SPEED = 0.25f, SETTLE_HOLD = 0.4f;
    /// <summary>A shot still rolling this long after the flick is judged by where the marbles are (one circling in the pit counts).</summary>
    public const float SETTLE_TIMEOUT = 10f;
    /// <summary>A marble this far below the field has left it and is not waited for.</summary>
    public const float FELL_OFF_Y = -1f;

    [SerializeField] internal Transform? _margleFirePoint;
    [SerializeField] internal Transform? _marblesRoot;
    [SerializeField] internal Marble_Ground? _ground;
    [SerializeField] internal Animator? _guardAnimator;
    [SerializeField] internal string _guardAniTrigger = "pistol";
    [SerializeField] internal RLGL_Character? _character;
    [SerializeField] internal Marble_StageObstacle[] _obstacles = [];
    [SerializeField] internal Animator? _centerPointFxAnimator;
    [SerializeField] internal Marble_AimView? _aimView;
    [SerializeField] internal SimpleParticleController? _holeFx;

    private Marble_InputController? _inputController;
    private Marble_Marble? _marbleToFire;
    private Marble_CameraPropertyController? _cameraPropertyController;
    private Marble_CameraController? _cameraController;
    private Marble_SceneUI? _sceneUI;
    private int _marbleAmount = MarbleTuning.MARBLES_IN_HAND;
    private int _enteredMarblesCount_User;
    private int _enteredMarblesCount_Enemy;
    private float _maxSeconds = 60f;
    private readonly ContinueQuestion _offer = new();
    private bool _needTutorial;
    private bool _isRevived;
    private bool _onEnterdZoomInRect;
    private Marble_MarbleSpawnController? _marbleSpawnController;
    private Marble_StoneController? _stoneController;

    public EState State { get; private set; } = EState.ReadyToFire;
    public int MarbleAmount => _marbleAmount;
    public int UserCount => _enteredMarblesCount_User;
    public int EnemyCount => _enteredMarblesCount_Enemy;
    public bool IsRevived => _isRevived;
    public bool NeedTutorial => _needTutorial;
    public Marble_Marble? MarbleToFire => _marbleToFire;
    public Marble_InputController? InputController => _inputController;
    public Marble_MarbleSpawnController? SpawnController => _marbleSpawnController;
    public Marble_CameraController? CameraController => _cameraController;
    public Marble_CameraPropertyController? CameraProperties => _cameraPropertyController;

    private void MoveCameraTo(Func<Marble_CameraPropertyController, Marble_CameraProperty?> pose, float duration)
    {
        _cameraController?.MoveTo(_cameraPropertyController.IsAlive() ? pose(_cameraPropertyController) : null, duration);
    }
    public Transform? FirePoint => _margleFirePoint;
    /// <summary>The layout of this round (its index in the scene's list).</summary>
    public int ObstacleIndex { get; private set; } = -1;
    /// <summary>Shots fired in this game.</summary>
    public int Shots { get; private set; }
    /// <summary>The direction and power of the last shot.</summary>
    public (Vector3 dir, float power) LastShot { get; private set; }
    /// <summary>The game is won or finally lost: the marbles are frozen and what the hole holds no longer matters.</summary>
    public bool IsDecided { get; private set; }
    /// <summary>True while the flow waits for the continue offer's answer.</summary>
    public bool IsAskingContinue { get; private set; }
    /// <summary>The shot under way reached the zoom-in zone, and the camera follows it.</summary>
    public bool IsFollowingShot => _onEnterdZoomInRect;
    /// <summary>Shots this game allows so far: the marbles in hand at the start, and the continue's.</summary>
    public int ShotsAllowed => MarbleTuning.MARBLES_IN_HAND + (_isRevived ? MarbleTuning.CONTINUE_MARBLES : 0);
    /// <summary>True while the flow waits for the shot's marbles to settle before judging it.</summary>
    public bool IsSettling { get; private set; }
    /// <summary>The last shot was judged when its marbles were still rolling at the time-out.</summary>
    public bool LastJudgeTimedOut { get; private set; }

    public void Init(Marble_CameraPropertyController? cameraProperty, Marble_SceneUI? sceneUI)
    {
        Marble_Shell.ShowChapterInfo();
        Release();
        _sceneUI = sceneUI;
        if (sceneUI.IsAlive()) sceneUI.Init(_marbleAmount, _maxSeconds, OnStart);

        if (_obstacles.Length > 0)
        {
            ObstacleIndex = Math.Min(Math.Max(0, UserData.Round - 1), _obstacles.Length - 1);
            var obstacle = _obstacles[ObstacleIndex];
            obstacle.gameObject.SetActive(true);
            _marbleSpawnController = obstacle.MarbleSpawnController;
            _stoneController = obstacle.StoneController;
        }
        if (_marbleSpawnController.IsAlive()) _marbleSpawnController.Init(_marblesRoot, _margleFirePoint, OnEnterMarbleZoomInRect, OnEnterOrExitHole);
        if (_stoneController.IsAlive()) _stoneController.Init();

        _marbleToFire = CreateMarbleToFire();
        _marbleAmount -= 1;
        if (sceneUI.IsAlive()) sceneUI.SetLeftMarbleCount(_marbleAmount);
        State = EState.ReadyToFire;

        _inputController = new Marble_InputController();
        _inputController.Init(OnFireMarble, OnTouchBegin, OnWrongDirection);
        _inputController.EnableInput = false;

        _cameraPropertyController = cameraProperty;
        _cameraController = new Marble_CameraController();
        _cameraController.Init(this, Camera.main, cameraProperty.IsAlive() ? cameraProperty.Default : null);

        _enteredMarblesCount_User = 0;
        _enteredMarblesCount_Enemy = 0;
        _needTutorial = true;
        _isRevived = false;
        _onEnterdZoomInRect = false;
        StartCoroutine(Co_Start());
    }

    public void Release()
    {
        _cameraController?.Release();
        _cameraController = null;
        _inputController?.Release();
        _inputController = null;
        _marbleToFire = null;
        if (_marbleSpawnController.IsAlive()) _marbleSpawnController.Release();
        _marbleSpawnController = null;
        _sceneUI = null;
    }

    private void OnStart() { }

    private Marble_Marble? CreateMarbleToFire() => _marbleSpawnController.IsAlive() ? _marbleSpawnController.CreateMarbleToFire() : null;

    protected override void Update()
    {
        if (_inputController is null) return;
        _inputController.Update();
        if (_aimView.IsAlive()) _aimView.Show(_inputController, _marbleToFire);
    }

    private IEnumerator Co_Start()
    {
        yield return null;
        // the hint shows until the player has flicked once; a game left before any flick shows it again
        _needTutorial = !PlayerPrefs.HasKey(Marble_Shell.PREF_NEED_TUTORIAL);
        if (_sceneUI.IsAlive()) _sceneUI.SetVisibleTutorial(_needTutorial);
        if (_inputController is not null) _inputController.EnableInput = true;
        if (_centerPointFxAnimator.IsAlive()) _centerPointFxAnimator.SetTrigger("show");
    }

    private void OnTouchBegin()
    {
        Marble_Shell.HideChapterInfo();
        if (_sceneUI.IsAlive()) _sceneUI.SetVisibleTutorial(false);
    }

    private void OnWrongDirection() { if (_sceneUI.IsAlive()) _sceneUI.ShowWrongDirection(); }

    private void OnFireMarble(Vector3 dir, float power)
    {
        if (State != EState.ReadyToFire || !_marbleToFire) return;
        if (_centerPointFxAnimator.IsAlive()) _centerPointFxAnimator.SetTrigger("hide");
        _onEnterdZoomInRect = false;
        State = EState.MarbleSimulating;
        if (_inputController is not null) _inputController.EnableInput = false;
        if (_needTutorial)
        {
            _needTutorial = false;
            PlayerPrefs.SetInt(Marble_Shell.PREF_NEED_TUTORIAL, 0);
            PlayerPrefs.Save();
        }
        Shots++;
        LastShot = (dir, power);
        _marbleToFire!.Fire(dir, power);
        StartCoroutine(Co_AfterShot());
    }

    private void OnEnterMarbleZoomInRect()
    {
        // an opponent marble that comes to rest in the lane before any shot is no reason to leave the aim
        if (State != EState.MarbleSimulating) return;
        _onEnterdZoomInRect = true;
        MoveCameraTo(p => p.Following, MOVE_FOLLOWING);
    }

    private void OnEnterOrExitHole(bool entered, Marble_Marble marble)
    {
        Debug.Log(string.Format("HOLE] entered: {0},  isUser: {1}", entered, marble.IsUserMarble).Cyan());
        int delta = entered ? 1 : -1;
        if (marble.IsUserMarble) _enteredMarblesCount_User += delta;
        else _enteredMarblesCount_Enemy += delta;
        Debug.Log(string.Format("USER: {0},  ENEMY: {1}", _enteredMarblesCount_User, _enteredMarblesCount_Enemy).Magenta());
        if (!entered) return;
        Marble_Sounds.Play(Marble_Sounds.DROP);
        if (_holeFx.IsAlive()) _holeFx.Show();
    }

    private IEnumerator Co_AfterShot()
    {
        var fired = _marbleToFire;
        IsSettling = true;
        yield return Co_Settle(fired);
        IsSettling = false;
        _onEnterdZoomInRect = false;

        // the hole's reports keep the score live while marbles roll; the judgement takes where
        // the marbles lie, so a marble at rest in the pit counts whatever the reports said
        CountFromPositions();
        int u = _enteredMarblesCount_User, e = _enteredMarblesCount_Enemy;
        if (u > e) StartCoroutine(Co_Survived());
        else if (u == e && _marbleAmount != 0)
        {
            if (!_sceneUI.TryGetAlive(out var ui)) { }
            else if (u > 0) ui.ShowOops();
            else ui.ShowMissed();
            yield return Co_Ready();
        }
        else StartCoroutine(Co_Died());
    }

    /// <summary>
    /// Waits until no marble that can still change the outcome has moved for <see cref="SETTLE_HOLD"/>,
    /// or until <see cref="SETTLE_TIMEOUT"/> after the flick.
    /// </summary>
    private IEnumerator Co_Settle(Marble_Marble? fired)
    {
        float waited = 0f, still = 0f;
        LastJudgeTimedOut = false;
        // the flick's impulse lands in the next physics step: the fired marble is moving from then on
        while (true)
        {
            bool moving = fired.IsAlive() && IsRolling(fired);
            if (!moving && _marbleSpawnController.IsAlive())
            {
                // indexed: an enumerator through the list's interface would be garbage every frame
                var all = _marbleSpawnController.AllMarbles;
                for (int i = 0; i < all.Count && !moving; i++) moving = all[i] && IsRolling(all[i]);
            }
            still = moving ? 0f : still + Time.deltaTime;
            if (still >= SETTLE_HOLD) yield break;
            if (waited >= SETTLE_TIMEOUT)
            {
                LastJudgeTimedOut = true;
                Debug.Log("[Marble_Stage.Co_Settle] marbles still rolling at the time-out: judged where they are");
                yield break;
            }
            yield return null;
            waited += Time.deltaTime;
        }
    }

    /// <summary>
    /// Whether a marble may still change the outcome. In the pit, while it has the energy to climb
    /// out (one circling slowly on the pit's floor stays in). On the mound outside the pit, until its
    /// body sleeps: one that has stopped there (perched on the rim) may yet tip in. On the flat,
    /// while it has the energy to climb the mound: one rolling away along the field is not waited for.
    /// </summary>
    private static bool IsRolling(Marble_Marble m)
    {
        if (!m.isActiveAndEnabled || !m.EnablePhysic) return false;
        var p = m.transform.position;
        if (p.Y < FELL_OFF_Y) return false;
        bool onMound = new Vector2(p.X, p.Z).LengthSquared() < MarbleTuning.DISH_RADIUS * MarbleTuning.DISH_RADIUS;
        if (!onMound) return m.ClimbHeight >= MarbleTuning.DISH_RISE;
        if (m.IsInHole) return m.ClimbHeight >= MarbleTuning.PIT_DEPTH;
        return m.MovingVelocity.LengthSquared() > SETTLE_SPEED * SETTLE_SPEED || !m.IsAsleep;
    }

    /// <summary>Sets both hole counts to the marbles lying in the pit now.</summary>
    private void CountFromPositions()
    {
        if (!_marbleSpawnController) return;
        int u = 0, e = 0;
        foreach (var m in _marbleSpawnController!.AllMarbles)
        {
            if (!m || !m.gameObject.activeInHierarchy || !m.IsInHole) continue;
            if (m.IsUserMarble) u++; else e++;
        }
        if (u != _enteredMarblesCount_User || e != _enteredMarblesCount_Enemy)
            Debug.Log(string.Format("[Marble_Stage.CountFromPositions] the hole reported {0} : {1}, the pit holds {2} : {3}", _enteredMarblesCount_User, _enteredMarblesCount_Enemy, u, e));
        _enteredMarblesCount_User = u;
        _enteredMarblesCount_Enemy = e;
    }

    private IEnumerator Co_Ready()
    {
        _marbleAmount -= 1;
        if (_sceneUI.IsAlive()) _sceneUI.SetLeftMarbleCount(_marbleAmount);
        if (_marbleToFire.IsAlive()) _marbleToFire.EnableHaptic = false;
        _marbleToFire = CreateMarbleToFire();
        if (_inputController is not null) _inputController.EnableInput = true;
        MoveCameraTo(p => p.Default, MOVE_DEFAULT);
        yield return new WaitForSeconds(WAIT_READY);
        State = EState.ReadyToFire;
    }

    private IEnumerator Co_Survived()
    {
        IsDecided = true;
        if (_character.IsAlive()) _character.PlayAnimation(RLGL_Character.EState.Survived);
        if (_marbleSpawnController.IsAlive()) _marbleSpawnController.StopAllMarbles();
        MoveCameraTo(p => p.Survived, MOVE_SURVIVED);
        Marble_Sounds.Play(Marble_Sounds.WIN);
        GameHaptics.Play(HapticType.Success);
        yield return new WaitForSeconds(WAIT_ENDING);
        Marble_Shell.ShowResult(true);
    }

    private IEnumerator Co_Died()
    {
        if (_isRevived)
        {
            MoveCameraTo(p => p.Finish, MOVE_FINISH);
            yield return new WaitForSeconds(WAIT_FINISH);
        }
        else
        {
            IsAskingContinue = true;
            var cause = _enteredMarblesCount_User < _enteredMarblesCount_Enemy ? Continue.Cause.MarblesBehind : Continue.Cause.OutOfMarbles;
            yield return _offer.Ask(Continue.Reward.Ball, cause);
            IsAskingContinue = false;
            if (_offer.Accepted)
            {
                _isRevived = true;
                _marbleAmount += MarbleTuning.CONTINUE_MARBLES;
                _enteredMarblesCount_User = 0;
                _enteredMarblesCount_Enemy = 0;
                if (_marbleSpawnController.IsAlive()) _marbleSpawnController.RemoveMarblesAt(MarbleTuning.CONTINUE_CLEAR_RADIUS);
                yield return Co_Ready();
                yield break;
            }
            MoveCameraTo(p => p.Finish, MOVE_FINISH);
            yield return new WaitForSeconds(WAIT_FINISH);
        }

        IsDecided = true;
        if (_marbleSpawnController.IsAlive()) _marbleSpawnController.StopAllMarbles();
        Marble_Sounds.Play(Marble_Sounds.LOSE);
        GameHaptics.Play(HapticType.Failure);
        if (Marble_Shell.PlayGuardSequence)
        {
            if (_guardAnimator.IsAlive()) _guardAnimator.SetTrigger(_guardAniTrigger);
            MoveCameraTo(p => p.Died, MOVE_DIED);
            yield return new WaitForSeconds(GUARD_SHOT_DELAY);
            Marble_Sounds.Play(Marble_Sounds.GUARD_SHOT);
            if (_character.IsAlive()) _character.PlayAnimation(RLGL_Character.EState.Die);
            yield return new WaitForSeconds(WAIT_ENDING - GUARD_SHOT_DELAY);
            Marble_Shell.ShowResult(false);
        }
        else Marble_Shell.ShowResult(false);
    }
}
