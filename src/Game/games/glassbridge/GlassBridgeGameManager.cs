using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Orvane.Core;
using Orvane.Game.Common.Scripts;
using Orvane.Statics;
using Orvane.Template;
using Orvane.Util;
using Pellor_Template;
using Pellor_Template.CustomEvent;
using Pellor_Template.ScriptableObjects;
using R3;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// Runs one glass-bridge game: the preview of the solid panels, the jumps one tap at a time, the
/// falls and respawns, the one continue offer, the countdown, and the finish where the bridge
/// shatters behind the winner.
/// </summary>
public sealed class GlassBridgeGameManager : GameManagerBase
{
    /// <summary>The figure's phase.</summary>
    public enum ECharacterState
    {
        OnStartPoint = 0,
        Jumping = 1,
        JumpSuccessProc = 2,
        JumpFailProc = 3,
        FallDown = 4,
        OnGround = 5,
        Respawn = 6,
        OnBlock = 7,
        OnFinishLine = 8,
        InContinue = 9,
    }

    /// <summary>Seconds between a crash (or a time-over fall) and what follows it.</summary>
    public const float WAIT_AFTER_CRASH = 2f;
    /// <summary>Seconds between the end of the game and the result screen when nobody taps.</summary>
    public const float FORCED_NEXT_STEP_DELAY = 1.5f;
    /// <summary>Time given back by a continue.</summary>
    public const float CONTINUE_BONUS_SECONDS = 10f;
    /// <summary>Follow distance in front of the winner, looking back at the bridge.</summary>
    public const float FINISH_FOLLOW_Z = 5f;
    /// <summary>Pairs are this far apart along z.</summary>
    public const float PAIR_SPACING = 3f;

    public GlassBridgeRoundSheet round1DifficultySheet = null!, round2DifficultySheet = null!, round3DifficultySheet = null!;
    /// <summary>Test mode: the left panel of every step is solid.</summary>
    public bool isTestOn;
    public VirtualCameraShaker camShaker = null!;
    public GlassBridgePlayer player = null!;
    public GlassBridgeBG? originalBG, newBG;
    [NonSerializedState] public GlassBridgeBG selectedBGModel = null!;
    public Color nextBlockIndicateColor = new(0f, 0f, 1f, 1f);
    public GameEventVec3? showBloodEffectEvent;
    public SimpleParticleControllerList? _hitEffects, _bloodEffects;
    public GameEvent? showRememberGuide, hideRememberGuide, blinkRememberGuide;

    [NonSerializedState] public Camera? mainCamera;
    [NonSerializedState] public IDisposable? inputMouseDownStream;
    [NonSerializedState] public Tween? waitToFallSeq;
    [NonSerializedState] public int nextBlockIndex;
    [NonSerializedState] public bool isPlayerJumping;
    [NonSerializedState] public Tween? blockInitTweenSeq;
    [NonSerializedState] public Tween? waitingToRespawnSeq;
    [NonSerializedState] public IDisposable? timerStream;
    [NonSerializedState] public VirtualCamera? vCamBodyTransposer;
    [NonSerializedState] public Vector3 vCamFollowOffsetInitValue;
    [NonSerializedState] public bool _isFirstContinue = true;
    [NonSerializedState] public ECharacterState _characterState;
    [NonSerializedState] public bool _inContinueProc;
    [NonSerializedState] public GlassBridgeRoundSheet currentDifficultySheet = null!;

    private Action<Vector3>? _showBlood;
    private GlassBridgePlayer? _figureTemplate;
    private Action<Vector3>? _onLanded;
    // the respawn after a continue signals the end of its preview through this waiter
    private CoroutineWaiter? _waiter;
    private readonly ContinueQuestion _offer = new();
    private Countdown? _clock;
    private Countdown Clock => _clock ??= new Countdown(() => RemainTimer.RuntimeValue.Value, v => RemainTimer.RuntimeValue.Value = v);

    /// <summary>Steps in play this round.</summary>
    public int N => currentDifficultySheet.bridgeCount;
    public FloatVariable RemainTimer => currentDifficultySheet.remainTimer;
    public ECharacterState CharacterState => _characterState;

    protected override void Awake()
    {
        mainCamera = Camera.main;
        _onLanded = OnLanded;
    }

    protected override void OnEnable()
    {
        _showBlood ??= ShowBloodEffect;
        showBloodEffectEvent?.RegisterCallback(_showBlood);
    }

    protected override void OnDisable()
    {
        if (_showBlood is not null) showBloodEffectEvent?.UnregisterCallback(_showBlood);
    }

    /// <summary>The scene-start hook; the base's own start is not run.</summary>
    protected override void Start()
    {
        GlassBridgeSounds.Prepare();
        SoundManager.PlayBGM(GameMusic.GLASS_BRIDGE);
        ChooseBridgeModel();
        currentDifficultySheet = UserData.Round switch
        {
            1 => round1DifficultySheet,
            2 => round2DifficultySheet,
            _ => round3DifficultySheet,
        };
        if (N > selectedBGModel.blockPairs.Length)
        {
            Debug.LogError($"[Orvane.Game._5._Glass_bridge.Scripts.GlassBridgeGameManager.Start] {currentDifficultySheet.name} asks for {N} steps; the bridge has {selectedBGModel.blockPairs.Length}");
            currentDifficultySheet.bridgeCount = selectedBGModel.blockPairs.Length;
        }
        ChapterInfo.Show();
        MakeFigureTemplate();
        vCamBodyTransposer = camShaker.virtualCamera;
        if (vCamBodyTransposer != null)
        {
            vCamBodyTransposer.Priority = 11;
            vCamFollowOffsetInitValue = vCamBodyTransposer.FollowOffset;
        }
        _isFirstContinue = true;
        InitTimer();
        InitBridgeBlockPairs();
        InitLastBlockPosition();
        gameState.ChangeToWaiting();

        var go = gameObject;
        gameState.CurrentState.Pairwise().Subscribe(p => OnStatePair(p.Previous, p.Current)).AddTo(go);
        inputMouseDownStream = EngineObservables.EveryUpdate()
            .Where(_ => PointerWentDown())
            .Select(_ => PointerPosition())
            .ThrottleFirst(TimeSpan.FromSeconds(0.01), EngineObservables.GameTime)
            .Subscribe(MouseDown)
            .AddTo(go);
    }

    private void ChooseBridgeModel()
    {
        // two models: the original bridge is model 1, the new one model 2
        bool original = BackgroundModel.Pick(2) == 0;
        var chosen = original ? originalBG : newBG;
        var hidden = original ? newBG : originalBG;
        if (hidden != null) hidden.gameObject.SetActive(false);
        selectedBGModel = chosen!;
        selectedBGModel.gameObject.SetActive(true);
    }

    // an inactive copy of the figure before it has moved, kept for the respawns
    private void MakeFigureTemplate()
    {
        var copy = EngineObject.Instantiate(player.gameObject, transform, false);
        copy.name = player.name;
        copy.SetActive(false);
        _figureTemplate = copy.GetComponent<GlassBridgePlayer>();
    }

    private static bool PointerWentDown()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].phase == TouchPhase.Began) return true;
        return false;
    }

    private static Vector3 PointerPosition()
    {
        if (Input.GetMouseButtonDown(0)) return Input.mousePosition;
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].phase == TouchPhase.Began) return new Vector3(touches[i].position, 0f);
        return Input.mousePosition;
    }

    private void OnStatePair(GameState previous, GameState current) => FollowState(previous, current, () => { InitTimer(); Init(); }, OnFirstTimeGameStart);

    public override void Init()
    {
        if (vCamBodyTransposer != null)
        {
            vCamBodyTransposer.Priority = 11;
            vCamBodyTransposer.FollowOffset = vCamFollowOffsetInitValue;
        }
        InitBridgeBlockPairs();
        player.Init(selectedBGModel.startPosition!);
        camShaker.TurnOffShake();
    }

    public void InitTimer() => RemainTimer.Init();

    public void InitBridgeBlockPairs()
    {
        RespawnAllBlocks();
        RandomizeSolidBlocks();
        SetAllBlockColorToNormal();
    }

    /// <summary>The finish platform 3 units beyond step N; the side lines as long as the bridge.</summary>
    public void InitLastBlockPosition()
    {
        var bg = selectedBGModel;
        if (bg.lastBlock != null)
        {
            var t = bg.lastBlock.transform;
            t.position += new Vector3(0f, 0f, (bg.blockPairs.Length - N) * -PAIR_SPACING);
        }
        if (bg.linesRoot != null) bg.linesRoot.localScale = new Vector3(1f, 1f, N * PAIR_SPACING + 4f);
    }

    public void RespawnAllBlocks()
    {
        var pairs = selectedBGModel.blockPairs;
        for (int i = 0; i < pairs.Length; i++)
        {
            bool used = i < N;
            pairs[i].gameObject.SetActive(used);
            if (used) pairs[i].InitBlocks();
        }
    }

    /// <summary>Draws the solid panel of every step; the layout holds for the whole scene.</summary>
    public void RandomizeSolidBlocks()
    {
        var pairs = selectedBGModel.blockPairs;
        for (int i = 0; i < N; i++) pairs[i].SetSolidBlock(isTestOn || Engine.Random.Range(0, 2) == 0);
    }

    public void SetAllBlockColorToNormal()
    {
        var pairs = selectedBGModel.blockPairs;
        for (int i = 0; i < N; i++) pairs[i].SetNormalBlock();
    }

    /// <summary>Step <paramref name="index"/> blinks (the finish platform when it is N); the others rest.</summary>
    public void SetNextBlockPair(int index)
    {
        var pairs = selectedBGModel.blockPairs;
        for (int i = 0; i < N; i++)
        {
            if (i == index) pairs[i].SetNextBlock(nextBlockIndicateColor);
            else pairs[i].SetNormalBlock();
        }
        if (index >= N && selectedBGModel.lastBlock.TryGetAlive(out var last)) last.TurnOnBlink(nextBlockIndicateColor);
    }

    public void BreakAllGlassBlocks()
    {
        var pairs = selectedBGModel.blockPairs;
        for (int i = 0; i < N; i++) pairs[i].ExplodeAllBlocks();
        GlassBridgeSounds.Play(GlassBridgeSounds.SHATTER);
    }

    /// <summary>The preview to remember, then the start of the countdown.</summary>
    public void OnFirstTimeGameStart()
    {
        ChapterInfo.Hide();
        GameHaptics.Play(HapticType.LightImpact);
        ShowBlinkSequence(() =>
        {
            player.Init(selectedBGModel.startPosition!);
            nextBlockIndex = 0;
            ShowBlinkAllSolidBlocks(0.5f, () =>
            {
                StartTimer();
                SetNextBlockPair(nextBlockIndex);
            });
        }, null);
    }

    /// <summary>Step by step: the solid panel of step i flashes green at 0.5 × i seconds.</summary>
    public void ShowBlinkSequence(Action? onComplete, Action? eachBlinkStartCallback)
    {
        var seq = Tween.Sequence();
        var pairs = selectedBGModel.blockPairs;
        float each = currentDifficultySheet.blinkSafeBlockSequenceDurationForEachBlock;
        for (int i = 0; i < N; i++)
        {
            var pair = pairs[i];
            int step = i;
            seq.AppendCallback(() =>
            {
                eachBlinkStartCallback?.Invoke();
                pair.BlinkSolidBlock(each);
                GlassBridgeSounds.Play(GlassBridgeSounds.CHIME, 1f + 0.06f * step);
            });
            seq.AppendInterval(0.5f);
        }
        seq.AppendCallback(() =>
        {
            SetAllBlockColorToNormal();
            onComplete?.Invoke();
        });
        // inserted last, so it does not push the steps back; with few steps it outlasts them and
        // runs on after the all-at-once preview has taken over
        if (UserData.Round == 1)
        {
            showRememberGuide?.Raise();
            seq.InsertCallback(2f, () => hideRememberGuide?.Raise());
        }
        blockInitTweenSeq = seq.Play();
    }

    /// <summary>All solid panels flash together after <paramref name="sequenceStartDelay"/> seconds.</summary>
    public void ShowBlinkAllSolidBlocks(float sequenceStartDelay, Action? onComplete)
    {
        var seq = Tween.Sequence();
        seq.AppendInterval(sequenceStartDelay);
        var pairs = selectedBGModel.blockPairs;
        float all = currentDifficultySheet.blinkAllSafeBlockDuration;
        seq.AppendCallback(() => GlassBridgeSounds.Play(GlassBridgeSounds.CHIME, 1.3f));
        for (int i = 0; i < N; i++)
        {
            var pair = pairs[i];
            seq.AppendCallback(() => pair.BlinkSolidBlock(all));
        }
        seq.AppendInterval(2f);
        seq.AppendCallback(() =>
        {
            SetAllBlockColorToNormal();
            onComplete?.Invoke();
        });
        blockInitTweenSeq = seq.Play();
    }

    public bool IsPreviewing => blockInitTweenSeq is { } s && s.IsActive();

    /// <summary>A tap: a jump while the game runs, the result screen once it has ended.</summary>
    public void MouseDown(Vector3 v)
    {
        var state = gameState.CurrentState.Value;
        if (state == GameState.Running && !IsPreviewing) { OnTap(v); return; }
        if (state is GameState.GameFail or GameState.GameSuccess)
        {
            Result.Show(state == GameState.GameSuccess);
            gameState.CurrentState.Value = GameState.CheckingClearOrNot;
        }
    }

    /// <summary>A jump onto the tapped panel, if it is one of the next step (or the platform, when it is next).</summary>
    public void OnTap(Vector3 screenPosition)
    {
        if (mainCamera == null) mainCamera = Camera.main;
        if (mainCamera == null) return;
        var ray = mainCamera.ScreenPointToRay(screenPosition);
        if (!Physics.Raycast(ray, out var hit, Mathf.Infinity, Physics.DefaultRaycastLayers)) return;
        if (isPlayerJumping || waitToFallSeq is { } w && w.IsActive() || _inContinueProc) return;
        var panel = hit.collider.TryGetAlive(out var hitCollider) ? hitCollider.GetComponent<GlassBlock>() : null;
        if (panel == null) return;
        if (!ReferenceEquals(panel, selectedBGModel.lastBlock))
        {
            if (StepIndexOf(panel) != nextBlockIndex) return;
        }
        else if (nextBlockIndex != N) return;

        isPlayerJumping = true;
        _characterState = ECharacterState.Jumping;
        GlassBridgeSounds.Play(GlassBridgeSounds.JUMP);
        GameHaptics.Play(HapticType.LightImpact);
        player.onLanded = _onLanded;
        var target = panel;
        player.JumpTo(target,
            () => { isPlayerJumping = false; OnJumpSuccess(); },
            () => { isPlayerJumping = false; OnJumpFail(target); });
    }

    /// <summary>The step of <paramref name="panel"/> among steps 0 … N−1, or −1.</summary>
    public int StepIndexOf(GlassBlock panel)
    {
        var parent = panel.transform.parent;
        var pairs = selectedBGModel.blockPairs;
        for (int i = 0; i < N; i++)
            if (parent != null && ReferenceEquals(pairs[i].transform, parent)) return i;
        return -1;
    }

    private void OnLanded(Vector3 at) => GlassBridgeSounds.Play(GlassBridgeSounds.LAND);

    public void OnJumpSuccess()
    {
        _characterState = ECharacterState.JumpSuccessProc;
        camShaker.TurnOnNormalShake();
        nextBlockIndex++;
        if (nextBlockIndex > N)
        {
            GameHaptics.Play(HapticType.Success);
            ShowFinishTimeline();
            return;
        }
        GameHaptics.Play(HapticType.MediumImpact);
        SetNextBlockPair(nextBlockIndex);
        _characterState = ECharacterState.OnBlock;
    }

    /// <summary>The winner turns round and cheers while the bridge shatters behind; success 2 s later.</summary>
    public void ShowFinishTimeline()
    {
        _characterState = ECharacterState.OnFinishLine;
        if (selectedBGModel.lastBlock.IsAlive()) selectedBGModel.lastBlock.TurnOffBlink();
        if (vCamBodyTransposer != null)
        {
            vCamBodyTransposer.Priority = 10;
            vCamBodyTransposer.FollowOffset = vCamFollowOffsetInitValue with { Z = FINISH_FOLLOW_Z };
        }
        GlassBridgeSounds.Play(GlassBridgeSounds.WIN);
        player.ShowWinAnim(() =>
        {
            camShaker.TurnOffShake();
            BreakAllGlassBlocks();
            Tween.Sequence().AppendInterval(WAIT_AFTER_CRASH).AppendCallback(() =>
            {
                gameState.ChangeToGameSuccess();
                StartCoroutine(Co_ForcedNextStep());
            }).Play();
        });
    }

    /// <summary>The breakable panel shakes for 0.5 s, then shatters under the figure.</summary>
    public void OnJumpFail(GlassBlock glassBlock)
    {
        _characterState = ECharacterState.JumpFailProc;
        GameHaptics.Play(HapticType.HeavyImpact);
        camShaker.TurnOnFallingShake();
        GlassBridgeSounds.Play(GlassBridgeSounds.CRACK);
        var pair = glassBlock.transform.parent.TryGetAlive(out var row) ? row.GetComponent<BridgeBlockPair>() : null;
        waitToFallSeq = Tween.Sequence()
            .Append(glassBlock.transform.TweenShakePosition(0.5f, 0.1f, 10, 90f, true, false))
            .AppendCallback(() =>
            {
                _characterState = ECharacterState.FallDown;
                player.ShowFallAnim(OnPlayerFallDownOnGround);
                WatchTheFall();
                GlassBridgeSounds.Play(GlassBridgeSounds.SHATTER);
                GlassBridgeSounds.Play(GlassBridgeSounds.FALL);
                if (pair != null) pair.Explode(glassBlock);
                else Shatter.Explode(glassBlock.gameObject);
            })
            .Play();
    }

    // the camera stops aiming ahead and looks down at the falling figure, so the impact is in view
    private void WatchTheFall()
    {
        if (vCamBodyTransposer != null) vCamBodyTransposer.LookAt = player.transform;
    }

    /// <summary>The figure has hit the ground: after 2 s a new try, the continue offer, or the end.</summary>
    public void OnPlayerFallDownOnGround()
    {
        _characterState = ECharacterState.OnGround;
        SetAllBlockColorToNormal();
        waitingToRespawnSeq = Tween.Sequence().AppendInterval(WAIT_AFTER_CRASH).AppendCallback(AfterCrash).Play();
    }

    private void AfterCrash()
    {
        // the time ran out while the figure lay on the ground: the time-over (or its offer) decides, no new try
        if (Clock.IsOver || gameState.CurrentState.Value is GameState.GameFail or GameState.GameSuccess or GameState.CheckingClearOrNot) return;
        int life;
        try { life = DataBase.Get<RemoteConfig>(RemoteConfig.GLASS_BRIDGE_LIFE)?.value.IntValue() ?? throw new InvalidOperationException("no such key"); }
        catch (Exception e)
        {
            Debug.LogWarning($"[Orvane.Game._5._Glass_bridge.Scripts.GlassBridgeGameManager.OnPlayerFallDownOnGround] GLASS_BRIDGE_LIFE: {e.Message}");
            Fail();
            return;
        }
        if (life != 1) { OnRespawn(selectedBGModel.startPosition!, null); return; }
        if (_isFirstContinue) { _isFirstContinue = false; StartCoroutine(Co_Continue(Continue.Cause.FellThrough)); return; }
        // an offer already open (from a time-over during the fall) decides what follows
        if (_inContinueProc) return;
        Fail();
    }

    private void Fail()
    {
        gameState.ChangeToGameFail();
        GlassBridgeSounds.Play(GlassBridgeSounds.LOSE);
        GameHaptics.Play(HapticType.Failure);
        StartCoroutine(Co_ForcedNextStep());
    }

    /// <summary>Blood and hit particles at the impact point.</summary>
    public void ShowBloodEffect(Vector3 position)
    {
        GlassBridgeSounds.Play(GlassBridgeSounds.THUD);
        if (_bloodEffects.IsAlive()) _bloodEffects.Show(position, new Vector3(Engine.Random.Range(0.5f, 1f)), Quat.Euler(0f, Engine.Random.Range(0f, 360f), 0f));
        if (_hitEffects.IsAlive()) _hitEffects.Show(position, new Vector3(Engine.Random.Range(0.5f, 1f)), Quat.Euler(0f, Engine.Random.Range(0f, 360f), 0f));
    }

    /// <summary>A new figure at <paramref name="respawnPoint"/>, the all-at-once preview again, then play from step 0.</summary>
    public void OnRespawn(Transform respawnPoint, Action? doneCallback)
    {
        _characterState = ECharacterState.Respawn;
        if (_inContinueProc) return;
        camShaker.TurnOffShake();
        var old = player;
        // copied from the figure as it stood at the start: a copy of the crashed one would keep its crashed pose as its rest pose
        player = _figureTemplate != null ? ObjectPoolBase.Instantiate(_figureTemplate, respawnPoint) : ObjectPoolBase.Instantiate(old, respawnPoint);
        // a crashed figure stays where it lies; one still standing (a continue after a time-over) goes
        if (old.ragdollController == null || !old.ragdollController.isRagDoll) ObjectPoolBase.Destroy(old.gameObject);
        if (vCamBodyTransposer != null)
        {
            vCamBodyTransposer.Follow = player.transform;
            vCamBodyTransposer.LookAt = player.transform.Find(GlassBridgePlayer.CAMERA_AIM) ?? player.transform;
            // a cut back up to the start: a damped climb from the ground would pass under the bridge
            vCamBodyTransposer.ResetDamping();
        }
        player.Init(respawnPoint);
        nextBlockIndex = 0;
        // a step left blinking (a continue after a time-over) would give away its breaking panel in the preview
        SetAllBlockColorToNormal();
        if (selectedBGModel.lastBlock.IsAlive()) selectedBGModel.lastBlock.TurnOffBlink();
        ShowBlinkAllSolidBlocks(1.5f, () =>
        {
            SetNextBlockPair(nextBlockIndex);
            _characterState = ECharacterState.OnStartPoint;
            doneCallback?.Invoke();
        });
    }

    public void StartTimer()
    {
        timerStream?.Dispose();
        timerStream = EngineObservables.EveryUpdate().Subscribe(_ => OnTimeOver());
    }

    public void StopTimer()
    {
        timerStream?.Dispose();
        timerStream = null;
    }

    protected override void OnDestroy() => StopTimer();

    /// <summary>The countdown, each frame while the game runs; at zero the continue offer or the end.</summary>
    public void OnTimeOver()
    {
        if (gameState.CurrentState.Value != GameState.Running) return;
        bool timeUp = Clock.Tick(Time.deltaTime);
        SoundManager.SetTension(GameMusic.Tension(Clock.Left));
        if (!timeUp) return;
        StopTimer();
        if (_characterState == ECharacterState.OnFinishLine) return;
        if (_isFirstContinue) { _isFirstContinue = false; StartCoroutine(Co_Continue(Continue.Cause.BridgeTimeUp)); }
        else ShowTimeOver();
    }

    /// <summary>Everything shatters and the figure drops where it stands; the game fails 2 s later.</summary>
    public void ShowTimeOver()
    {
        BreakAllGlassBlocks();
        // a figure already lying on the ground stays there, and one on the start platform has no glass to lose
        bool crashed = player.ragdollController != null && player.ragdollController.isRagDoll;
        bool onStart = _characterState is ECharacterState.OnStartPoint or ECharacterState.Respawn;
        if (!crashed && !onStart)
        {
            player.ShowFallAnim(null);
            WatchTheFall();
            GlassBridgeSounds.Play(GlassBridgeSounds.FALL);
        }
        // a respawn still waiting from a fall would bring a new figure onto a lost bridge
        waitingToRespawnSeq?.Kill();
        waitingToRespawnSeq = Tween.Sequence().AppendInterval(WAIT_AFTER_CRASH).AppendCallback(Fail).Play();
    }

    /// <summary>The one continue offer: waits for the figure to come to rest, asks, then respawns with 10 s more or ends.</summary>
    public IEnumerator Co_Continue(Continue.Cause cause)
    {
        if (_characterState == ECharacterState.OnFinishLine) yield break;
        _inContinueProc = true;
        while (_characterState is not (ECharacterState.OnStartPoint or ECharacterState.OnGround or ECharacterState.Respawn or ECharacterState.OnBlock))
            yield return null;
        // the clock does not run while the player answers or watches the video
        StopTimer();
        yield return _offer.Ask(Continue.Reward.Time, cause);
        if (_offer.Accepted)
        {
            _inContinueProc = false;
            // the seconds are granted at the yes, so the clock shows them while the figure comes back
            // (after a time-up it would otherwise show red zeros until then); it runs from the start point
            Clock.Add(CONTINUE_BONUS_SECONDS);
            _waiter ??= new CoroutineWaiter();
            OnRespawn(selectedBGModel.startPosition!, _waiter.Signal);
            yield return _waiter.Wait();
            StartTimer();
            yield break;
        }
        ShowTimeOver();
    }

    /// <summary>Opens the result screen 1.5 s after the end, unless a tap already did.</summary>
    public IEnumerator Co_ForcedNextStep()
    {
        yield return new WaitForSeconds(FORCED_NEXT_STEP_DELAY);
        MouseDown(Vector3.Zero);
    }
}
