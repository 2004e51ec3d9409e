using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Orvane.Core;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.Game.Common.Scripts;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using Orvane.Statics;
using Orvane.Template;
using Orvane.Util;
using Pellor_Template;
using Pellor_Template.CustomEvent;
using R3;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// Runs one tug-of-war match: taps lift the balance, the win check moves both sides along the rope,
/// the front figures of the losing side lose their footing, one continue is offered after a fall or
/// a time-over, and the ending cuts the rope before the result screen opens.
/// </summary>
public sealed class TugOfWarGameManager : GameManagerBase
{
    /// <summary>0: the play camera; 1: the ending camera.</summary>
    public VirtualCamera[] vCamArray = [];
    /// <summary>Close-up used while the match is being lost.</summary>
    public VirtualCamera? edgeVCam;
    public float edgeCameraOnBound = 40f;
    /// <summary>The player's side, the user first.</summary>
    public TugOfWarPlayer[] myTeamPlayers = [];
    public TugOfWarPlayer[] enemyTeamPlayers = [];
    public TugOfWarBalanceScriptableObject balanceSO = null!;
    public Transform centerOfRopeTR = null!;
    /// <summary>Parent of both sides and the rope; moved along z to show the tug.</summary>
    public Transform playerGroupParentTR = null!;
    public float winOrFailDistance = 7.5f;
    public TugOfWarBG? originalBG, newBG;
    [NonSerializedState] public TugOfWarBG? selectedBG;

    private Vector3 KnifeOrRopeCentre()
        => selectedBG.IsAlive() && selectedBG.cutRopeKnife.TryGetAlive(out var knife) ? knife.position : centerOfRopePosition;
    public GameObject? ropeGO;
    public GameEventColor? showAlertEvent;
    public GameEvent? hideAlertEvent;
    public GameEventVec3? showBloodEffectEvent;
    public SimpleParticleControllerList? _hitEffects, _bloodEffects;
    public GameEventVec3? showTapEvent;

    [NonSerializedState] public Vector3 centerOfRopePosition;
    [NonSerializedState] public float winPositionZ, failPositionZ;
    [NonSerializedState] public float balanceFactor = 1f;
    [NonSerializedState] public bool isRevived;
    [NonSerializedState] public (Vector3 position, Quaternion rotation)[] myTeamPlayerPositionsAndRotations = [];
    [NonSerializedState] public (Vector3 position, Quaternion rotation)[] enemyTeamPlayerPositionsAndRotations = [];
    [NonSerializedState] public Tween? gameFinishSeq;
    [NonSerializedState] public Vector3 cutKnifeInitialPosition;
    [NonSerializedState] public Coroutine? co_Fall, co_TimeOver;

    /// <summary>Seconds a continue gives back.</summary>
    public const float CONTINUE_SECONDS = 10f;
    /// <summary>The win check after a continue bought by a fall.</summary>
    public const float WIN_CHECK_AFTER_FALL_CONTINUE = 30f;

    private Action<Vector3>? _showBlood;
    private bool _finished;
    private readonly ContinueQuestion _offer = new();

    /// <summary>The scene-start hook; the base's own start is not run.</summary>
    protected override void Start()
    {
        ChooseBackground();
        ChapterInfo.Show();
        TugOfWarSounds.Prepare();
        SoundManager.PlayBGM(GameMusic.TUG_OF_WAR);
        SaveInitialPlayerPositions();
        OnWaitingToStart();
        centerOfRopePosition = centerOfRopeTR.position;
        balanceFactor = 1f;
        winPositionZ = centerOfRopePosition.Z - winOrFailDistance;
        failPositionZ = centerOfRopePosition.Z + winOrFailDistance;
        isRevived = false;
        _finished = false;
        gameState.ChangeToWaiting();

        var go = gameObject;
        gameState.CurrentState.Pairwise().Subscribe(p => OnStatePair(p.Previous, p.Current)).AddTo(go);
        EngineObservables.EveryUpdate().Subscribe(_ => ReadTaps()).AddTo(go);
        balanceSO.winCheckValue.RuntimeValue.ObserveEveryValueChanged(p => p.Value, go)
            .Pairwise().Subscribe(p => OnWinCheck(p.Previous, p.Current)).AddTo(go);
        balanceSO.isBalanceInSafeBoundary.ObserveEveryValueChanged(p => p.Value, go)
            .DebounceFrame(5, EngineObservables.UpdateProvider).Subscribe(OnSafeChanged).AddTo(go);
        balanceSO.remainTime.ObserveEveryValueChanged(p => p.Value, go).Subscribe(OnRemainTime).AddTo(go);
        if (myTeamPlayers.Length > 0)
            myTeamPlayers[0].isOnGround.Subscribe(OnUserGround).AddTo(go);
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

    private void ChooseBackground()
    {
        // two models: the original background is model 1, the new one model 2
        bool original = BackgroundModel.Pick(2) == 0;
        selectedBG = original ? originalBG : newBG;
        var hidden = original ? newBG : originalBG;
        if (hidden != null) hidden.gameObject.SetActive(false);
        if (selectedBG != null) selectedBG.gameObject.SetActive(true);
    }

    private void SaveInitialPlayerPositions()
    {
        myTeamPlayerPositionsAndRotations = Record(myTeamPlayers);
        enemyTeamPlayerPositionsAndRotations = Record(enemyTeamPlayers);
        if (selectedBG.IsAlive() && selectedBG.cutRopeKnife.TryGetAlive(out var knife)) cutKnifeInitialPosition = knife.position;
    }

    private static (Vector3, Quaternion)[] Record(TugOfWarPlayer[] side)
    {
        var poses = new (Vector3, Quaternion)[side.Length];
        for (int i = 0; i < side.Length; i++)
        {
            side[i].SetRightHanded(i % 2 == 0);
            poses[i] = (side[i].transform.position, side[i].transform.rotation);
        }
        return poses;
    }

    private void OnStatePair(GameState previous, GameState current) => FollowState(previous, current, OnWaitingToStart, OnFirstTimeGameStart);

    /// <summary>Cameras to play, balance reset with the band high, figures back in place.</summary>
    public void OnWaitingToStart()
    {
        if (edgeVCam != null) edgeVCam.Priority = 10;
        SetVCamPriorityHigh(0);
        _finished = false;
        balanceSO.Initialize();
        balanceSO.SetBalanceCenter(75f);
        SetPlayerPositionToInitialPosition();
    }

    public void SetPlayerPositionToInitialPosition()
    {
        if (selectedBG.IsAlive() && selectedBG.cutRopeKnife.TryGetAlive(out var knife)) knife.position = cutKnifeInitialPosition;
        Restore(myTeamPlayers, myTeamPlayerPositionsAndRotations);
        Restore(enemyTeamPlayers, enemyTeamPlayerPositionsAndRotations);
    }

    private static void Restore(TugOfWarPlayer[] side, (Vector3 position, Quaternion rotation)[] poses)
    {
        for (int i = 0; i < side.Length && i < poses.Length; i++)
        {
            if (side[i] == null) continue;
            side[i].transform.SetPositionAndRotation(poses[i].position, poses[i].rotation);
            side[i].SetIdle();
        }
    }

    /// <summary>Camera <paramref name="vCamIndex"/> to priority 11, the others to 10.</summary>
    public void SetVCamPriorityHigh(int vCamIndex)
    {
        if (vCamIndex >= vCamArray.Length) { Debug.LogError("vCam Index error"); return; }
        for (int i = 0; i < vCamArray.Length; i++)
            if (vCamArray[i] != null) vCamArray[i].Priority = i == vCamIndex ? 11 : 10;
    }

    public void OnFirstTimeGameStart()
    {
        ChapterInfo.Hide();
        GameHaptics.Play(HapticType.MediumImpact);
        balanceSO.StartBalanceGame(TugOfWarBalanceScriptableObject.Difficulty.Easy, gameObject);
        foreach (var p in myTeamPlayers) if (p != null) p.PullRope();
        foreach (var p in enemyTeamPlayers) if (p != null) p.PullRope();
    }

    /// <summary>The finger the mouse plays: its presses are counted once, as the mouse button's.</summary>
    public const int MOUSE_FINGER_ID = 0;

    private void ReadTaps()
    {
        // every other finger that touched down counts too, even in a frame where the mouse button went down
        if (Input.touchCount > 0)
        {
            var touches = Input.touches;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].phase == TouchPhase.Began && touches[i].fingerId != MOUSE_FINGER_ID)
                    OnInputUpdate(new Vector3(touches[i].position, 0f));
        }
        if (Input.GetMouseButtonDown(0)) OnInputUpdate(Input.mousePosition);
        if (Application.isEditor && Input.GetKeyDown(KeyCode.Space)) OnInputUpdate(new Vector3(1, 1, 1));
    }

    /// <summary>One counted tap: only while the model runs and the game is running.</summary>
    public void OnInputUpdate(Vector3 position)
    {
        if (!balanceSO.isRunning || gameState.CurrentState.Value != GameState.Running) return;
        balanceSO.ModifyCurrentValue(balanceSO.howMuchBalanceWillBeAddedPerKeyDown * balanceFactor);
        showTapEvent?.Raise(position);
        TugOfWarSounds.Play(TugOfWarSounds.TAP);
        GameHaptics.Play(HapticType.SoftImpact);
    }

    private void OnWinCheck(float p, float c)
    {
        var pos = playerGroupParentTR.position;
        playerGroupParentTR.position = pos with { Z = Mathf.Lerp(failPositionZ, winPositionZ, c / 100f) };
        if (c >= 100f) TugOfWarGameFinish(true);
        else if (c == 0f) TugOfWarGameFinish(false);
        if (p >= edgeCameraOnBound && c <= edgeCameraOnBound && edgeVCam != null) edgeVCam.Priority = 13;
        if (p <= edgeCameraOnBound && c >= edgeCameraOnBound && edgeVCam != null) edgeVCam.Priority = 10;
    }

    private void OnSafeChanged(bool inside)
    {
        if (gameState.CurrentState.Value != GameState.Running || balanceSO.IsBalanceInSafeBoundary()) hideAlertEvent?.Raise();
        else showAlertEvent?.Raise(Color.Red);
    }

    // a time-over and a fall in the same moment are one end of the match: the first one answers
    private bool Deciding => _finished || co_Fall is not null || co_TimeOver is not null;

    private void OnRemainTime(float t)
    {
        if (t <= 0f && gameState.CurrentState.Value == GameState.Running && !Deciding)
            co_TimeOver = StartCoroutine(Co_TimeOver());
    }

    private void OnUserGround(bool onGround)
    {
        if (!onGround && balanceSO.isRunning && !Deciding)
            co_Fall = StartCoroutine(Co_Fall());
    }

    private IEnumerator AskContinue(Continue.Reward reward, Continue.Cause cause)
    {
        SetPause(true);
        yield return _offer.Ask(reward, cause);
    }

    public IEnumerator Co_Fall()
    {
        var user = myTeamPlayers[0];
        if (isRevived)
        {
            user.Fall();
            TugOfWarGameFinish(false);
            co_Fall = null;
            yield break;
        }
        yield return AskContinue(Continue.Reward.Life, Continue.Cause.PulledOver);
        if (_offer.Accepted)
        {
            balanceSO.winCheckValue.RuntimeValue.Value = WIN_CHECK_AFTER_FALL_CONTINUE;
            Revive();
            co_Fall = null;
            SetPause(false);
        }
        else
        {
            SetPause(false);
            user.Fall();
            TugOfWarGameFinish(false);
            co_Fall = null;
        }
    }

    public IEnumerator Co_TimeOver()
    {
        if (balanceSO.WinCheck >= 50f) { TugOfWarGameFinish(true); co_TimeOver = null; yield break; }
        if (isRevived) { TugOfWarGameFinish(false); co_TimeOver = null; yield break; }
        yield return AskContinue(Continue.Reward.Time, Continue.Cause.TugTimeUp);
        if (_offer.Accepted)
        {
            Revive();
            co_TimeOver = null;
            SetPause(false);
        }
        else
        {
            SetPause(false);
            TugOfWarGameFinish(false);
            co_TimeOver = null;
        }
    }

    /// <summary>
    /// What a continue buys: taps worth 1.5, ten seconds back (the clock kept inside the match), the
    /// balance in the middle of the band with a moment before it sinks, and the fallen figures of
    /// the player's side back on their feet.
    /// </summary>
    private void Revive()
    {
        balanceFactor = 1.5f;
        isRevived = true;
        balanceSO.RewindClock(CONTINUE_SECONDS);
        balanceSO.CentreBalance(TugOfWarTuning.REVIVE_GRACE_SECONDS);
        StandFallenFigures();
        // back to the framing of play: the close-up of the edge came on as the side slid towards the pit,
        // and a win check set below its threshold would otherwise leave it on
        if (edgeVCam != null) edgeVCam.Priority = 10;
        SetVCamPriorityHigh(0);
    }

    /// <summary>Where the side stands for the current win check.</summary>
    private float GroupZ(float winCheck) => Mathf.Lerp(failPositionZ, winPositionZ, winCheck / 100f);

    // fallen figures return to their places; one whose place now hangs over the pit stands at the platform's front
    private void StandFallenFigures()
    {
        var group = playerGroupParentTR.position;
        playerGroupParentTR.position = group with { Z = GroupZ(balanceSO.WinCheck) };
        for (int i = 0; i < myTeamPlayers.Length && i < myTeamPlayerPositionsAndRotations.Length; i++)
        {
            var p = myTeamPlayers[i];
            if (p == null || !p.HasFallen) continue;
            var (pos, rot) = myTeamPlayerPositionsAndRotations[i];
            // the poses were recorded with the group at the middle of the rope
            pos.Z += playerGroupParentTR.position.Z - centerOfRopePosition.Z;
            p.StandAgain(TugOfWarScene.NearPlatformSpot(pos), rot);
        }
    }

    /// <summary>Pauses (true) or resumes the balance model and every figure's animation.</summary>
    public void SetPause(bool pause)
    {
        balanceSO.isRunning = !pause;
        SetPauseAnim_PlayerAll(pause);
    }

    private void SetPauseAnim_PlayerAll(bool pause)
    {
        foreach (var p in myTeamPlayers) if (p != null) p.SetAnimatorSpeed(pause ? 0f : 1f);
        foreach (var p in enemyTeamPlayers) if (p != null) p.SetAnimatorSpeed(pause ? 0f : 1f);
    }

    public void TugOfWarGameFinish(bool win)
    {
        if (_finished) return; // one outcome per match
        _finished = true;
        balanceSO.Stop();
        // the band no longer matters once the match is decided
        hideAlertEvent?.Raise();
        ShowEndingSequence(win, () =>
        {
            GameHaptics.Play(win ? HapticType.Success : HapticType.Failure);
            TugOfWarSounds.Play(win ? TugOfWarSounds.WIN : TugOfWarSounds.LOSE);
            if (win) gameState.ChangeToGameSuccess(); else gameState.ChangeToGameFail();
            StartCoroutine(Co_ForcedNextScene());
        });
    }

    /// <summary>Ending camera, the knife shakes and drops, the rope shatters, then <paramref name="onCompleteCallback"/>.</summary>
    public void ShowEndingSequence(bool win, Action? onCompleteCallback)
    {
        if (gameFinishSeq is { } old && old.IsActive()) old.Kill();
        var seq = Tween.Sequence();
        seq.InsertCallback(0f, () =>
        {
            // the close-up would outrank the ending camera
            if (edgeVCam != null) edgeVCam.Priority = 10;
            SetVCamPriorityHigh(1);
        });
        var knife = selectedBG.IsAlive() ? selectedBG.cutRopeKnife : null;
        if (selectedBG is not null && knife is not null)
        {
            seq.Insert(1f, knife.TweenShakePosition(1f, 0.3f, 10, 90f, true, false));
            float downY = selectedBG.knifeDownPosition.TryGetAlive(out var down) ? down.position.Y : knife.position.Y;
            seq.Insert(2f, knife.TweenMoveY(downY, 1f).SetEase(Ease.OutQuart));
            seq.InsertCallback(2f, () => TugOfWarSounds.Play(TugOfWarSounds.KNIFE));
        }
        seq.InsertCallback(2f, () =>
        {
            if (vCamArray.Length > 1 && vCamArray[1] != null && vCamArray[1].GetComponent<VirtualCameraShaker>() is { } shaker)
                shaker.PlayOnetimeShakeTween(3f, 1f);
        });
        seq.InsertCallback(2.1f, () =>
        {
            TugOfWarSounds.Play(TugOfWarSounds.ROPE_SNAP);
            CutRope();
            OnGameOver(win);
        });
        seq.InsertCallback(3f, () => onCompleteCallback?.Invoke());
        gameFinishSeq = seq.Play();
    }

    // the knife breaks the links under it; the two ends stay with their sides
    private void CutRope()
    {
        if (ropeGO == null) return;
        var at = KnifeOrRopeCentre();
        if (ropeGO.GetComponent<Rope.Rope>() is { } rope) rope.CutAt(at);
        else Shatter.Explode(ropeGO);
    }

    /// <summary>Winners play their fall-down; standing losers leap toward the cut and go limp.</summary>
    public void OnGameOver(bool win)
    {
        var knifePos = KnifeOrRopeCentre();
        EndSide(myTeamPlayers, win, knifePos - Vector3.UnitZ);
        EndSide(enemyTeamPlayers, !win, knifePos + Vector3.UnitZ);
    }

    private static void EndSide(TugOfWarPlayer[] side, bool won, Vector3 cut)
    {
        foreach (var p in side)
        {
            if (p == null) continue;
            if (won) p.SetWin();
            else if (p.ragdollController is { isRagDoll: true }) p.SetLose();
            else
            {
                // pulled off its feet over the edge toward the cut, at its own height, then into the pit
                var figure = p;
                var from = p.transform.position;
                p.StopGroundWatch();
                p.transform.TweenJump(new Vector3(from.X, from.Y, cut.Z), 1.5f, 1, 0.5f).OnComplete(() => figure.SetLose()).Play();
            }
        }
    }

    public IEnumerator Co_ForcedNextScene()
    {
        yield return new WaitForSeconds(3.5f);
        Result.Show(gameState.CurrentState.Value == GameState.GameSuccess);
        gameState.CurrentState.Value = GameState.CheckingClearOrNot;
    }

    /// <summary>Blood, then the hit particles, at an impact point.</summary>
    public void ShowBloodEffect(Vector3 position)
    {
        TugOfWarSounds.Play(TugOfWarSounds.THUD);
        if (_bloodEffects.IsAlive()) _bloodEffects.Show(position, new Vector3(Engine.Random.Range(0.5f, 1f)), Quat.Euler(0f, Engine.Random.Range(0f, 360f), 0f));
        if (_hitEffects.IsAlive()) _hitEffects.Show(position, new Vector3(Engine.Random.Range(0.5f, 1f)), Quat.Euler(0f, Engine.Random.Range(0f, 360f), 0f));
    }
}
