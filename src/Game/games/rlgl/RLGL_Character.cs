using System.Collections;
using System.Numerics;
using Engine;
using KelvoGame.RedLightGreenLight.Common;
using Orvane.Template;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>One runner of the crowd: states, the speed ramp, the bot behaviours, death, revival and the finish-line dive.</summary>
public sealed class RLGL_Character : Behaviour
{
    /// <summary>What the runner is doing.</summary>
    public enum EState
    {
        Ready = 0,
        Idle = 1,
        Run = 2,
        Die = 3,
        /// <summary>An animation kind only; no runner is put in this state.</summary>
        Dive = 4,
        Survived = 5,
    }

    /// <summary>Layer name of the finish line's collider.</summary>
    public const string FINISH_LINE_LAYER = "RLGL_FinishLine";

    [SerializeField] internal Animator? _animator;
    [SerializeField] internal string[] _aniTriggers_Idle = [], _aniTriggers_Run = [], _aniTriggers_Die = [], _aniTriggers_dive = [], _aniTriggers_Survived = [];
    [SerializeField] internal float _minMoveSpeed = RLGL_Tuning.MIN_MOVE_SPEED;
    [SerializeField] internal float _maxMoveSpeed = RLGL_Tuning.MAX_MOVE_SPEED;
    [SerializeField] internal float _maxSpeedArrivalTime = RLGL_Tuning.MAX_SPEED_ARRIVAL_TIME;
    /// <summary>How far from the field's centre line (world x = 0) the runner's centre may go: the side walls.</summary>
    [SerializeField] internal float _fieldHalfWidth = RLGL_Tuning.FIELD_HALF_WIDTH - RLGL_Tuning.RUNNER_RADIUS;
    [SerializeField] internal Renderer? _renderer;
    [SerializeField] internal Material? _matUser;
    [SerializeField] internal Transform? _nicknameTf;
    /// <summary>The figure's head: the tag sits over it once the runner has dived onto the ground.</summary>
    [SerializeField] internal Transform? _headTf;
    [SerializeField] internal GameObject? _bottomMark;

    public bool IsUser { get; private set; }
    public int Id { get; private set; } = -1;
    public EState State { get; private set; }

    private Vector3 _moveDir = Vec3Forward;
    private float _moveSpeed, _movingTimer, _moveSpeedDist;
    private Func<ELightState>? _onGetBossState;
    private Action<RLGL_Character>? _onSurvived;
    private string _animatorOldTrigger = "";
    private Coroutine? _coAiUpdate, _coChangeSmartAiRot;
    private int _finishLayer = -2;

    private static readonly Vector3 Vec3Forward = Vector3.UnitZ;

    // one wait object per routine, re-armed before each yield: a crowd of bots polls several times a second
    private readonly WaitForSeconds _waitAi = new(0f), _waitSmartAi = new(0f), _waitSmartRot = new(0f);

    /// <summary>Current speed in units per second.</summary>
    public float MoveSpeed => _moveSpeed;
    /// <summary>Unit direction of running on the ground.</summary>
    public Vector3 MoveDir => _moveDir;
    /// <summary>World position of the point the name tag tracks.</summary>
    public Vector3 NicknamePosition
    {
        get
        {
            // a finished runner lies on the ground after its dive, far below the standing anchor
            if (State == EState.Survived && _headTf.IsAlive()) return _headTf.position + SurvivedTagLift;
            return _nicknameTf.IsAlive() ? _nicknameTf.position : transform.position + new Vector3(0, 2.2f, 0);
        }
    }
    private static readonly Vector3 SurvivedTagLift = new(0f, 0.6f, 0f);
    /// <summary>Whether the last <see cref="StartIngame"/> gave this bot the smart routine.</summary>
    public bool IsSmartBot { get; private set; }
    /// <summary>True while a bot routine runs.</summary>
    public bool HasAiRoutine => _coAiUpdate is { IsRunning: true };

    /// <summary>Readies the runner as a bot: <paramref name="onGetBossState"/> answers the light, <paramref name="onSurvived"/> hears of the finish.</summary>
    public void Init(int id, Func<ELightState>? onGetBossState, Action<RLGL_Character>? onSurvived)
    {
        IsUser = false;
        Id = id;
        State = EState.Ready;
        _onGetBossState = onGetBossState;
        _onSurvived = onSurvived;
        if (_bottomMark.IsAlive()) _bottomMark.SetActive(false);
        PlayAnimation(EState.Idle);
    }

    /// <summary>Marks this runner as the player's.</summary>
    public void SetToUserCharacter()
    {
        IsUser = true;
        if (_bottomMark.IsAlive()) _bottomMark.SetActive(true);
        if (_renderer.IsAlive() && _matUser is not null) _renderer.sharedMaterial = _matUser;
        RLGL_RunnerLook.DressAsPlayer(this);
    }

    public void Release() => IsUser = false;

    private ELightState BossState => _onGetBossState?.Invoke() ?? ELightState.Red;
    private bool IsOut => State is EState.Die or EState.Survived;

    /// <summary>Play begins: bots start deciding when to run; the player's runner waits for the finger.</summary>
    public void StartIngame()
    {
        PlayAnimation(EState.Idle);
        _moveSpeedDist = _maxMoveSpeed - _minMoveSpeed;
        if (IsUser) return;
        _moveDir = Vec3Forward;
        IsSmartBot = Engine.Random.Range(0, RLGL_Tuning.SMART_BOT_ODDS) == 0;
        _coAiUpdate = IsSmartBot ? StartCoroutine(Co_SmartAiUpdate()) : StartCoroutine(Co_AiUpdate());
    }

    /// <summary>Stops the bot routines; with <paramref name="toDeath"/> the runner is shot.</summary>
    public void StopIngame(bool toDeath)
    {
        if (State == EState.Survived) return;
        StopRoutine(ref _coAiUpdate);
        StopRoutine(ref _coChangeSmartAiRot);
        if (!toDeath) return;
        if (IsUser) GameHaptics.Play(HapticType.Failure);
        if (State is not (EState.Die or EState.Survived))
        {
            State = EState.Idle;
            PlayAnimation(EState.Idle);
        }
        State = EState.Die;
        PlayAnimation(EState.Die);
    }

    private void StopRoutine(ref Coroutine? co)
    {
        if (co is not null) StopCoroutine(co);
        co = null;
    }

    /// <summary>Starts running at the bottom of the speed ramp.</summary>
    public void BeginMove()
    {
        if (IsOut) return;
        State = EState.Run;
        _movingTimer = 0f;
        _moveSpeed = _minMoveSpeed;
        PlayAnimation(EState.Run);
    }

    /// <summary>Stops and stands.</summary>
    public void FinishMove()
    {
        if (IsOut) return;
        State = EState.Idle;
        PlayAnimation(EState.Idle);
    }

    /// <summary>Runs in <paramref name="dir"/> (a unit vector on the ground) and faces it.</summary>
    public void SetMoveDir(Vector3 dir)
    {
        if (IsOut) return;
        _moveDir = dir;
        float len = dir.Length();
        float yaw = len > 0f ? MathF.Acos(Math.Clamp(dir.Z / len, -1f, 1f)) * Mathf.Rad2Deg : 0f;
        if (dir.X < 0f) yaw = -yaw;
        transform.rotation = Quat.Euler(0f, yaw, 0f);
    }

    /// <summary>The player stands up again after the continue.</summary>
    public void Revive()
    {
        if (State != EState.Die) return;
        State = EState.Idle;
        PlayAnimation(EState.Idle);
    }

    /// <summary>Plays a random clip of that kind, unless the runner's state refuses it.</summary>
    public void PlayAnimation(EState state)
    {
        switch (state)
        {
            case EState.Idle or EState.Run or EState.Dive when IsOut: return;
            case EState.Die when State == EState.Survived: return;
            case EState.Ready: return;
        }
        var list = state switch
        {
            EState.Idle => _aniTriggers_Idle,
            EState.Run => _aniTriggers_Run,
            EState.Die => _aniTriggers_Die,
            EState.Dive => _aniTriggers_dive,
            EState.Survived => _aniTriggers_Survived,
            _ => null,
        };
        if (list is null || list.Length == 0 || !_animator.IsAlive()) return;
        if (_animatorOldTrigger.Length > 0) _animator.ResetTrigger(_animatorOldTrigger);
        var trigger = list[Engine.Random.Range(0, list.Length)];
        _animator.SetTrigger(trigger);
        _animatorOldTrigger = trigger;
    }

    protected override void Update()
    {
        if (State != EState.Run) return;
        Move(Time.deltaTime);
        _movingTimer = MathF.Min(_movingTimer + Time.deltaTime, _maxSpeedArrivalTime);
        _moveSpeed = _maxSpeedArrivalTime > 0f ? _movingTimer / _maxSpeedArrivalTime * _moveSpeedDist + _minMoveSpeed : _maxMoveSpeed;
    }

    private void Move(float dt)
    {
        var p = transform.position + _moveDir * _moveSpeed * dt;
        // the walls stop a runner heading into them; it slides along them towards the line
        p.X = Math.Clamp(p.X, -_fieldHalfWidth, _fieldHalfWidth);
        transform.position = p;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_finishLayer == -2) _finishLayer = LayerMask.NameToLayer(FINISH_LINE_LAYER);
        if (other.gameObject.layer != _finishLayer || State == EState.Survived) return;
        ReachFinishLine();
    }

    /// <summary>What crossing the finish line does (also reached through the trigger).</summary>
    internal void ReachFinishLine()
    {
        if (State == EState.Survived) return;
        StopAllCoroutines();
        _coAiUpdate = null;
        _coChangeSmartAiRot = null;
        StartCoroutine(Co_Survived());
    }

    private IEnumerator Co_Survived()
    {
        PlayAnimation(EState.Dive);
        State = EState.Survived;
        float timer = 0f;
        float limit = _animator.IsAlive() ? Math.Max(1, _animator.GetCurrentAnimatorClipInfoCount(0)) : 1;
        while (timer < limit)
        {
            Move(Time.deltaTime);
            timer += Time.deltaTime;
            yield return null;
        }
        _onSurvived?.Invoke(this);
    }

    // ---- bots ----

    private IEnumerator Co_AiUpdate()
    {
        while (true)
        {
            yield return Wait(_waitAi, Engine.Random.Range(RLGL_Tuning.AI_POLL_MIN, RLGL_Tuning.AI_POLL_MAX));
            var light = BossState;
            if (!(light == ELightState.Green || light == ELightState.Orange && Engine.Random.Range(0, RLGL_Tuning.ORANGE_BURST_ODDS) == 0)) continue;

            // the burst, inline so that it costs no routine of its own; it does not look at the light once started
            float total = Engine.Random.Range(RLGL_Tuning.BURST_MIN, RLGL_Tuning.BURST_MAX);
            int turns = Engine.Random.Range(1, RLGL_Tuning.BURST_TURNS_MAX + 1);
            float step = total / turns;
            BeginMove();
            for (int i = 0; i < turns; i++)
            {
                TurnRandomly();
                yield return Wait(_waitAi, step);
            }
            FinishMove();
        }
    }

    private static WaitForSeconds Wait(WaitForSeconds w, float seconds)
    {
        w.Seconds = seconds;
        return w;
    }

    private void TurnRandomly()
    {
        float yaw = Engine.Random.Range(-RLGL_Tuning.BOT_YAW_RANGE, RLGL_Tuning.BOT_YAW_RANGE);
        SetMoveDir(Vector3.Transform(Vec3Forward, Quat.Euler(0f, yaw, 0f)));
    }

    private IEnumerator Co_SmartAiUpdate()
    {
        int g = 0, o = 0;
        while (true)
        {
            switch (BossState)
            {
                case ELightState.Green:
                    if (g == 0)
                    {
                        yield return Wait(_waitSmartAi, Engine.Random.Range(RLGL_Tuning.SMART_START_MIN, RLGL_Tuning.SMART_START_MAX));
                        g = 1;
                    }
                    else if (g == 1)
                    {
                        BeginMove();
                        StopRoutine(ref _coChangeSmartAiRot);
                        _coChangeSmartAiRot = StartCoroutine(Co_ChangeSmartAiRot());
                        g = 2;
                    }
                    break;
                case ELightState.Orange:
                    if (o == 0)
                    {
                        FinishMove();
                        StopRoutine(ref _coChangeSmartAiRot);
                        o = 1;
                    }
                    break;
                case ELightState.Red:
                    g = 0; o = 0;
                    break;
            }
            yield return null;
        }
    }

    private IEnumerator Co_ChangeSmartAiRot()
    {
        while (true)
        {
            yield return Wait(_waitSmartRot, Engine.Random.Range(RLGL_Tuning.SMART_START_MIN, RLGL_Tuning.SMART_START_MAX));
            TurnRandomly();
        }
    }
}
