using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using KelvoGame.Marble.SceneObject;
using KelvoGame.RedLightGreenLight.Common;
using KelvoGame.RedLightGreenLight.SceneUI;
using Orvane.Core;
using Orvane.Game.Common.Scripts;
using Orvane.Template;
using Orvane.Util;
using Rect = Engine.Rect;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>Spawning, the light cycle, the kill rule, the timer, and the death and survival flows of Red Light Green Light.</summary>
public sealed class RLGL_Stage : Behaviour
{
    private const float TURN_DURATION = RLGL_Tuning.TURN_DURATION;

    [SerializeField] internal string _templatePath_Character = "";
    [SerializeField] internal RLGL_Boss? _boss;
    [SerializeField] internal Renderer? _finishLineRenderer;
    [SerializeField] internal Material? _matFinishLine_Red, _matFinishLine_Green;
    [SerializeField] internal Rect _characterSpawnRect = new(-8, -4, 16, 4);
    [SerializeField] internal Transform? _characterRoot;
    [SerializeField] internal float _openingDuration = RLGL_Tuning.OPENING_FLIGHT;
    [SerializeField] internal RLGL_MachineGun?[] _machineGuns = [];
    [SerializeField] internal SimpleParticleControllerList? _hitEffects, _bloodEffects;
    [SerializeField] internal HUDController? _hudController;
    [SerializeField] internal Sprite?[] _flags = [];
    [SerializeField] internal float[] _spawnOffsets = [0f];
    [SerializeField] internal Vector3 _hidingCharacterPos = new(0, 0, -100);

    private readonly List<RLGL_Character> _allCharacters = new();
    /// <summary>Runners copied at the scene's load, asleep under an inactive holder; <see cref="Init"/> wakes and places them.</summary>
    private readonly MadeAhead<RLGL_Character> _madeAhead = new("RunnersMadeAhead");
    private RLGL_Character? _userCharacter;
    private RLGL_SceneUI? _sceneUI;
    private RLGL_CameraPropertyController? _cameraProperties;
    private CameraController? _cameraController;
    private CharacterController? _characterController;
    private float _ingameDuration;
    private Action<bool>? _onFinish;
    private int _machineGunIndex;
    private bool _isUserLive, _timerPause, _isRevived;
    private readonly ContinueQuestion _offer = new();
    private Countdown? _clock;
    private Countdown Clock => _clock ??= new Countdown(() => _ingameDuration, v => _ingameDuration = v);
    private Coroutine? _coStartIngame, _coIngameUpdate, _coTimeOver;

    private readonly WaitForSeconds _waitTurn = new(TURN_DURATION);
    private readonly WaitForSeconds _waitShot = new(RLGL_Tuning.SHOT_INTERVAL);
    private readonly WaitForSeconds _waitVolley = new(RLGL_Tuning.VOLLEY_INTERVAL);
    private readonly WaitForSeconds _waitGreen = new(0f);
    private float _playSeconds;
    private int _redCount, _shotCount, _redsAtLine;
    private float _lineSeconds;

    /// <summary>Called with each green time drawn by the light cycle (tests and autoplay listen).</summary>
    internal Action<float>? OnGreenDrawn;

    public bool IsStateReady => _coStartIngame is { IsRunning: true };
    public bool IsStatePlaying => _coIngameUpdate is { IsRunning: true };
    public bool IsStateFinish => _coTimeOver is { IsRunning: true };
    public ELightState BossLightState => _boss.IsAlive() ? _boss.LightState : ELightState.Red;

    public IReadOnlyList<RLGL_Character> Characters => _allCharacters;
    public RLGL_Character? UserCharacter => _userCharacter;
    /// <summary>Seconds left on the clock.</summary>
    public float IngameDuration => _ingameDuration;
    public bool IsRevived => _isRevived;
    public bool IsTimerPaused => _timerPause;
    /// <summary>Seconds of play since the light cycle began (the clock's own pauses excluded).</summary>
    public float PlaySeconds => _playSeconds;
    /// <summary>Red lights so far this game.</summary>
    public int RedCount => _redCount;
    /// <summary>Runners shot so far this game (the player included).</summary>
    public int ShotCount => _shotCount;
    /// <summary>Play seconds when the player crossed the line, or −1.</summary>
    public float LineSeconds => _lineSeconds;
    internal CameraController? CameraControl => _cameraController;

    /// <summary>
    /// Copies <paramref name="count"/> runners and their name tags now, asleep, for <see cref="Init"/> to take: copying a
    /// crowd is most of the scene's start, and done at the load it leaves the first frame only
    /// waking and placing them. Nothing of the game runs and no random number is drawn, so the
    /// game that follows is the one <see cref="Init"/> alone would make.
    /// </summary>
    public void MakeCrowdAhead(int count)
    {
        var template = Resources.Load<GameObject>(_templatePath_Character);
        if (template is null || template.GetComponent<RLGL_Character>() is null) return; // Init reports it
        _madeAhead.Fill(template, transform, count);
        if (_hudController.IsAlive()) _hudController.MakeAhead(count);
    }

    /// <summary>A runner copied ahead, woken under <paramref name="parent"/> as a fresh copy would be placed; else a fresh copy.</summary>
    private RLGL_Character? NewRunner(GameObject template, Transform? parent)
        => _madeAhead.Take(parent) ?? ObjectUtil.Instantiate<RLGL_Character>(template, parent);

    /// <summary>Spawns the crowd, picks the player's runner and builds the name tags; false (with an error line) when no runner could be made.</summary>
    public bool Init(int totalCharCount, float ingameDuration, RLGL_SceneUI? sceneUI, RLGL_CameraPropertyController? cameraProperties)
    {
        Release();
        _sceneUI = sceneUI;
        _ingameDuration = ingameDuration;
        _cameraProperties = cameraProperties;

        var template = Resources.Load<GameObject>(_templatePath_Character);
        if (template is null || template.GetComponent<RLGL_Character>() is null)
        {
            Debug.LogError("[RedLightGreenLight.SceneObject.Stage.Init] 캐릭터 프리팹을 로드하지 못했습니다. path: " + _templatePath_Character);
            return false;
        }

        float o = _spawnOffsets.Length == 0 ? 0f : _spawnOffsets[Math.Min(Math.Max(0, UserData.Round - 1), _spawnOffsets.Length - 1)];
        var nicknames = new List<string>(totalCharCount);
        for (int id = 0; id < totalCharCount; id++)
        {
            var c = NewRunner(template, _characterRoot);
            if (c is null) continue;
            c.Init(id, GetBossState, OnSurvivedCharacter);
            c.transform.localPosition = new Vector3(
                Engine.Random.Range(_characterSpawnRect.xMin, _characterSpawnRect.xMax), 0f,
                Engine.Random.Range(o + _characterSpawnRect.yMin, o + _characterSpawnRect.yMax));
            c.transform.localScale = Vector3.One;
            RLGL_RunnerLook.Apply(c, id);
            nicknames.Add(NicknameUtil.GetRandomNickname());
            _allCharacters.Add(c);
        }
        _madeAhead.Drop();
        if (_allCharacters.Count == 0)
        {
            Debug.LogError("[RedLightGreenLight.SceneObject.Stage.Init] 단 하나의 캐릭터도 생성하지 못했습니다.");
            return false;
        }

        _userCharacter = _allCharacters[Engine.Random.Range(0, _allCharacters.Count)];
        _userCharacter.SetToUserCharacter();
        _userCharacter.gameObject.name = "USER";
        var lp = _userCharacter.transform.localPosition;
        _userCharacter.transform.localPosition = new Vector3(lp.X, lp.Y, o + _characterSpawnRect.yMin);

        var cam = Camera.main;
        if (_hudController.IsAlive())
        {
            _hudController.Init(cam, nicknames, OnGetCharacterNicknamePosition, GetRandomFlag);
            if (_hudController.GetHUD(_userCharacter.Id).TryGetAlive(out var alive)) alive.SetToUser();
        }

        if (_boss.IsAlive()) _boss.Init(ELightState.Red, a => { if (_sceneUI.IsAlive()) _sceneUI.WarningAlpha = a; });

        _characterController = new CharacterController();
        _characterController.Init(_userCharacter, _sceneUI);
        _cameraController = new CameraController();
        _cameraController.Init(this, cam, _userCharacter, _cameraProperties.IsAlive() && _cameraProperties.Following.TryGetAlive(out var f) ? f.Position : Vector3.Zero);

        _isUserLive = true;
        _timerPause = false;
        _isRevived = false;
        _playSeconds = 0f;
        _redCount = _shotCount = _redsAtLine = 0;
        _lineSeconds = -1f;
        return true;
    }

    private ELightState GetBossState() => BossLightState;

    private Sprite? GetRandomFlag() => _flags.Length == 0 ? null : _flags[Engine.Random.Range(0, _flags.Length)];

    private Vector3 OnGetCharacterNicknamePosition(int index)
        => index >= 0 && index < _allCharacters.Count && _allCharacters[index] ? _allCharacters[index].NicknamePosition : _hidingCharacterPos;

    /// <summary>Starts the opening; a second request while a game runs is refused with an error line.</summary>
    public void StartIngame(Action<bool> onFinish)
    {
        if (IsStateReady || IsStatePlaying)
        {
            Debug.LogError("[RedLightGreenLight.SceneObject.Stage.Init] 이미 게임이 진행 중 입니다.");
            return;
        }
        _onFinish = onFinish;
        _coStartIngame = StartCoroutine(Co_StartIngame());
    }

    /// <summary>Stops the opening, drops the controllers and destroys every runner.</summary>
    public void Release()
    {
        if (_coStartIngame is not null) { StopCoroutine(_coStartIngame); _coStartIngame = null; }
        _cameraController?.Release();
        _characterController?.Release();
        foreach (var c in _allCharacters)
        {
            if (!c) continue;
            c.Release();
            // the runner's whole object goes, not only its script
            EngineObject.Destroy(c.gameObject);
        }
        _allCharacters.Clear();
        _userCharacter = null;
    }

    // ---- opening ----

    private IEnumerator Co_StartIngame()
    {
        if (_sceneUI.IsAlive()) _sceneUI.ShowTimerUI(_ingameDuration, _allCharacters.Count);
        var following = _cameraProperties.IsAlive() ? _cameraProperties.Following : null;
        if (following.IsAlive() && _cameraController is not null && _userCharacter.IsAlive())
            yield return _cameraController.MoveTo(following, _userCharacter.transform.position, _openingDuration);
        foreach (var c in _allCharacters) c.StartIngame();
        if (_boss.IsAlive()) _boss.SetState(ELightState.Green, RLGL_Tuning.OPENING_TURN);
        SetFinishLine(true);
        _coIngameUpdate = StartCoroutine(Co_UpdateIngame());
        // the first green shows its banner like every later one
        if (_sceneUI.IsAlive()) _sceneUI.ShowLightMessage(true);
        if (_sceneUI.IsAlive()) _sceneUI.ShowStartMessage();
        if (_cameraController is not null) _cameraController.IsFollowingUser = true;
        _coStartIngame = null;
    }

    private void SetFinishLine(bool green)
    {
        if (!_finishLineRenderer.IsAlive()) return;
        var m = green ? _matFinishLine_Green : _matFinishLine_Red;
        if (m is not null) _finishLineRenderer.sharedMaterial = m;
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (!IsStatePlaying) return;
        _characterController?.Update();
        _cameraController?.Update();
        if (!_timerPause)
        {
            Clock.Tick(Time.deltaTime);
            _playSeconds += Time.deltaTime;
            if (_sceneUI.IsAlive()) _sceneUI.SetTimer(_ingameDuration);
            SoundManager.SetTension(GameMusic.Tension(_ingameDuration));
        }
        if (_lineSeconds < 0f && _userCharacter.IsAlive() && _userCharacter.State == RLGL_Character.EState.Survived)
        {
            _lineSeconds = _playSeconds;
            _redsAtLine = _redCount;
        }
        if (_ingameDuration <= 0f && _userCharacter.IsAlive() && _userCharacter.State != RLGL_Character.EState.Survived)
        {
            StopAllCoroutines();
            _coStartIngame = _coIngameUpdate = null;
            _coTimeOver = StartCoroutine(Co_TimeOver());
        }
    }

    // ---- light cycle ----

    private IEnumerator Co_UpdateIngame()
    {
        float level = 0f;
        bool first = true;
        _isUserLive = true;
        while (true)
        {
            float green = first ? RLGL_Tuning.FIRST_GREEN : Engine.Random.Range(RLGL_Tuning.GREEN_MIN - level, RLGL_Tuning.GREEN_MAX - level);
            first = false;
            OnGreenDrawn?.Invoke(green);
            if (_userCharacter.IsAlive() && _userCharacter.State != RLGL_Character.EState.Survived)
                RLGL_Shell.PlaySFX(RLGL_Shell.SFX_CHANT, 0f, RLGL_Tuning.CHANT_LENGTH / (green + TURN_DURATION));
            _waitGreen.Seconds = green;
            yield return _waitGreen;

            // every cue of the red comes with the start of the turn, so a player who lets go at
            // once is standing before the head faces the field
            if (_boss.IsAlive()) _boss.SetState(ELightState.Red, TURN_DURATION);
            if (_sceneUI.IsAlive()) _sceneUI.ShowLightMessage(false);
            if (_sceneUI.IsAlive()) _sceneUI.WarningAlpha = 1f;
            SetFinishLine(false);
            if (_userCharacter.IsAlive() && _userCharacter.State != RLGL_Character.EState.Survived) RLGL_Shell.PlaySFX(RLGL_Shell.SFX_RED_CUE, 0f, 1f);
            yield return _waitTurn;

            _redCount++;
            yield return Co_KillCharacters();
            yield return Co_UserDie();

            if (_boss.IsAlive()) _boss.SetState(ELightState.Green, TURN_DURATION);
            if (_sceneUI.IsAlive()) _sceneUI.ShowLightMessage(true);
            SetFinishLine(true);
            yield return _waitTurn;

            level = MathF.Min(level + RLGL_Tuning.LEVEL_STEP, RLGL_Tuning.LEVEL_MAX);
        }
    }

    private IEnumerator Co_KillCharacters()
    {
        float timer = 0f;
        int shots = 0;
        while (true)
        {
            // the player is looked at first in every scan: one still running when the head faces the
            // field is shot, however many bots the guns are busy with
            for (int i = -1; i < _allCharacters.Count; i++)
            {
                var c = i < 0 ? _userCharacter : _allCharacters[i];
                if (i >= 0 && c == _userCharacter) continue;
                if (!c.IsAlive() || c.State != RLGL_Character.EState.Run) continue;
                Shoot(c);
                timer = 0f;
                if (shots % 2 == 0)
                {
                    RLGL_Shell.PlaySFX(Engine.Random.Range(0, 2) == 0 ? RLGL_Shell.SFX_GUN_2 : RLGL_Shell.SFX_GUN_1, 0f, 1f);
                    GameHaptics.Play(HapticType.LightImpact);
                }
                shots++;
                yield return _waitShot;
            }
            HideLasers();
            yield return null;
            timer += Time.deltaTime;
            if (timer >= RLGL_Tuning.KILL_QUIET_LIMIT) yield break;
        }
    }

    /// <summary>Kills a runner: it dies, the counter drops, its tag hides, a gun fires at it.</summary>
    private void Shoot(RLGL_Character c)
    {
        c.StopIngame(true);
        _shotCount++;
        if (_sceneUI.IsAlive()) _sceneUI.TurnOffLive();
        if (_hudController.IsAlive()) _hudController.SetVisibleHUD(c.Id, false);
        ShowLaser(c);
    }

    private void ShowLaser(RLGL_Character c)
    {
        var p = c.transform.position;
        var up = new Vector3(0, 1, 0);
        if (_machineGuns.Length > 0)
        {
            if (_machineGunIndex >= _machineGuns.Length) _machineGunIndex = 0;
            if (_machineGuns[_machineGunIndex].TryGetAlive(out var gun)) gun.Fire(p + up);
            _machineGunIndex = (_machineGunIndex + 1) % _machineGuns.Length;
        }
        if (_bloodEffects.IsAlive()) _bloodEffects.Show(p, new Vector3(Engine.Random.Range(0.5f, 1f)), Quat.Euler(0, Engine.Random.Range(0f, 360f), 0));
        if (_hitEffects.IsAlive()) _hitEffects.Show(p + up, new Vector3(Engine.Random.Range(0.5f, 1f)), Quat.Euler(0, Engine.Random.Range(0f, 360f), 0));
    }

    private void HideLasers()
    {
        foreach (var g in _machineGuns) if (g.IsAlive()) g.HideLaser();
    }

    // ---- the player's death and the continue ----

    private IEnumerator Co_UserDie()
    {
        if (!_userCharacter.IsAlive() || _userCharacter.State != RLGL_Character.EState.Die) yield break;
        if (!_isUserLive) { Finish(false); yield break; }
        if (_isRevived)
        {
            _isUserLive = false;
            StartCoroutine(Co_DiedDirecting());
            yield break;
        }
        _timerPause = true;
        // the time-over volley shoots everybody still on the field: the clock, not a move on red, ended it
        var cause = IsStateFinish ? Continue.Cause.RedTimeUp : Continue.Cause.ShotOnRed;
        yield return _offer.Ask(Continue.Reward.Time, cause);
        _timerPause = false;
        if (!_offer.Accepted)
        {
            _isUserLive = false;
            StartCoroutine(Co_DiedDirecting());
            yield break;
        }
        Clock.Add(RLGL_Tuning.REVIVE_BONUS);
        _isRevived = true;
        _userCharacter.Revive();
        if (_sceneUI.IsAlive()) _sceneUI.RiviveLive();
        // the player is back on the field, and so is the tag that says which runner is theirs
        if (_hudController.IsAlive()) _hudController.SetVisibleHUD(_userCharacter.Id, true);
        if (IsStateFinish)
        {
            if (BossLightState != ELightState.Green)
            {
                if (_boss.IsAlive()) _boss.SetState(ELightState.Green, TURN_DURATION);
                if (_sceneUI.IsAlive()) _sceneUI.ShowLightMessage(true);
                SetFinishLine(true);
                yield return _waitTurn;
            }
            if (_sceneUI.IsAlive()) _sceneUI.SetTimer(_ingameDuration);
            if (_sceneUI.IsAlive()) _sceneUI.StartUpdateTimer();
            _coIngameUpdate = StartCoroutine(Co_UpdateIngame());
            _coTimeOver = null;
        }
    }

    private IEnumerator Co_TimeOver()
    {
        for (int i = 0; i < _allCharacters.Count; i++)
        {
            var c = _allCharacters[i];
            if (!c || c.State is not (RLGL_Character.EState.Ready or RLGL_Character.EState.Idle or RLGL_Character.EState.Run)) continue;
            Shoot(c);
            yield return _waitVolley;
        }
        HideLasers();
        yield return Co_UserDie();
    }

    // ---- endings ----

    private void OnSurvivedCharacter(RLGL_Character c)
    {
        if (!c.IsUser) return;
        GameHaptics.Play(HapticType.Success);
        StartCoroutine(Co_SurvivedDirecting());
    }

    private IEnumerator Co_DiedDirecting() => Co_Directing(_cameraProperties.IsAlive() ? _cameraProperties.Died : null, false);
    private IEnumerator Co_SurvivedDirecting() => Co_Directing(_cameraProperties.IsAlive() ? _cameraProperties.Survived : null, true);

    private IEnumerator Co_Directing(Marble_CameraProperty? marker, bool success)
    {
        if (_cameraController is not null)
        {
            _cameraController.IsFollowingUser = false;
            if (marker.IsAlive() && _userCharacter.IsAlive())
                yield return _cameraController.MoveTo(marker, _userCharacter.transform.position, RLGL_Tuning.FLOW_FLIGHT);
        }
        yield return new WaitForSeconds(RLGL_Tuning.FLOW_HOLD);
        Finish(success);
    }

    // one outcome per game, even when the light cycle finds the dead player again during the died flow
    private void Finish(bool success)
    {
        var f = _onFinish;
        _onFinish = null;
        if (f is null) return;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[RedLightGreenLight.SceneObject.Stage.Finish] success: {0}, play {1:0.0} s, line at {2:0.0} s after {3} reds, reds {4}, shot {5}, revived {6}",
            success, _playSeconds, _lineSeconds, _redsAtLine, _redCount, _shotCount, _isRevived));
        f(success);
    }
}
