using Engine;
using Engine.Tweening;
using Pellor_Template.ScriptableObjects;
using R3;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// The tug-of-war balance model (a data asset, one instance for the run): the balance sinks by
/// itself, taps lift it, and time spent inside the moving safe band fills the win check while time
/// outside drains it. Holds the tuning, the live values and the per-frame update of a match.
/// </summary>
public sealed class TugOfWarBalanceScriptableObject
{
    /// <summary>Selects the half-width of the safe band.</summary>
    public enum Difficulty { Easy = 0, Normal = 1, Hard = 2 }

    /// <summary>Asset name, for logs.</summary>
    public string name { get; set; } = nameof(TugOfWarBalanceScriptableObject);

    // ---- tuning ----

    /// <summary>Initial value: match length in seconds; run-time value: seconds left.</summary>
    public FloatVariable timeLimit = FloatVariable.Create("TimeLimit", 60f);
    /// <summary>Sinking speed in balance units per second, by match time (<see cref="timeSinceGameStart"/>).</summary>
    public AnimationCurve balanceReducePerSecondCurve = AnimationCurve.Constant(0f, 1f, 10f);
    public Color colorInBoundary = Color.Green;
    public Color colorOutBoundary = Color.Red;
    /// <summary>Balance added by one tap (before the match's tap factor).</summary>
    public float howMuchBalanceWillBeAddedPerKeyDown = 5f;
    public float easyBoundHalfWidth = 25f;
    public float normalBoundHalfWidth = 17.5f;
    public float hardBoundHalfWidth = 15f;
    /// <summary>Win-check change per second: added inside the band, subtracted outside.</summary>
    public float howMuchAddToWinCheckValuePerSecondWithInBoundary = 10f;
    public TugOfWarBalanceCenterMoveSO? round1_BalanceCenterMoveSO;
    public TugOfWarBalanceCenterMoveSO? round2_BalanceCenterMoveSO;
    /// <summary>Scripts that round 3 and later draw from.</summary>
    public TugOfWarBalanceCenterMoveSO[] randomBalanceCenterMovecandidates = [];
    public FloatVariable balanceValue = FloatVariable.Create("BalanceValue", 50f);
    public FloatVariable winCheckValue = FloatVariable.Create("WinCheckValue", 50f);
    public float minValue = 0f;
    public float maxValue = 100f;
    public float balanceInitialValue = 50f;
    /// <summary>Match time at which round 3 and later go from Easy to Normal.</summary>
    public float changeToNormalDifficultyTime = 15f;
    /// <summary>Match time at which round 3 and later go from Normal to Hard.</summary>
    public float changeToHardDifficultyTime = 30f;

    // ---- live values ----

    /// <summary>Seconds left.</summary>
    public readonly ReactiveProperty<float> remainTime = new(60f);
    /// <summary>Match clock in seconds.</summary>
    public float timeSinceGameStart;
    /// <summary>Current band half-width (tweened).</summary>
    public readonly ReactiveProperty<float> smoothBoundHalfWidth = new(25f);
    /// <summary>Current band centre (tweened).</summary>
    public readonly ReactiveProperty<float> aliveBoundCenter = new(50f);
    public readonly ReactiveProperty<float> aliveBoundMin = new(30f);
    public readonly ReactiveProperty<float> aliveBoundMax = new(70f);
    /// <summary>Whether the balance lay in the band at the start of this frame's update.</summary>
    public readonly ReactiveProperty<bool> isBalanceInSafeBoundary = new(false);
    public Difficulty difficulty = Difficulty.Easy;
    public Tween? smoothChangeBoundSeq;
    /// <summary>The per-frame update of the current match.</summary>
    public IDisposable? timeUpdate;
    public TugOfWarBalanceCenterMoveSO? selectedBalanceCenterMovement;
    /// <summary>Match times at which the band centre moves, one per entry of the script.</summary>
    public readonly List<float> balanceCenterChangeTimeTable = new();
    public Tween? balanceCenterChangeSeq;
    /// <summary>The per-frame update acts only while true.</summary>
    public bool isRunning;
    /// <summary>Match time until which the balance does not sink (a grace after a continue).</summary>
    public float sinkHeldUntil;

    // the watchers this asset put on its own band values during an earlier visit
    private readonly List<IDisposable> _boundWatchers = new(2);
    private readonly Func<float> _getHalfWidth, _getCenter;
    private readonly Action<float> _setHalfWidth, _setCenter;
    private readonly Action<Unit> _onFrame;
    private readonly Action<float> _onCenterSeen, _onHalfWidthSeen;

    public TugOfWarBalanceScriptableObject()
    {
        _getHalfWidth = () => smoothBoundHalfWidth.Value;
        _setHalfWidth = v => smoothBoundHalfWidth.Value = v;
        _getCenter = () => aliveBoundCenter.Value;
        _setCenter = v => aliveBoundCenter.Value = v;
        _onFrame = _ => FrameUpdate();
        _onCenterSeen = _ => UpdateBoundEdges();
        _onHalfWidthSeen = _ => UpdateBoundEdges();
    }

    /// <summary>The balance (0–100).</summary>
    public float Balance => balanceValue.RuntimeValue.Value;
    /// <summary>The win check (0–100).</summary>
    public float WinCheck => winCheckValue.RuntimeValue.Value;

    // ---- operations ----

    /// <summary>Balance and win check to their starting values, match clock to 0, full time left.</summary>
    public void Initialize()
    {
        balanceValue.RuntimeValue.Value = balanceInitialValue;
        winCheckValue.RuntimeValue.Value = 50f;
        timeSinceGameStart = 0f;
        sinkHeldUntil = 0f;
        timeLimit.Init();
        remainTime.Value = timeLimit.RuntimeValue.Value;
    }

    /// <summary>Starts a match; its watchers and per-frame update end with <paramref name="host"/>.</summary>
    public void StartBalanceGame(Difficulty difficulty, GameObject host)
    {
        Initialize();
        isRunning = true;
        SetDifficulty(difficulty);

        for (int i = 0; i < _boundWatchers.Count; i++) _boundWatchers[i].Dispose();
        _boundWatchers.Clear();
        _boundWatchers.Add(aliveBoundCenter.ObserveEveryValueChanged(p => p.Value, host).Subscribe(_onCenterSeen).AddTo(host));
        _boundWatchers.Add(smoothBoundHalfWidth.ObserveEveryValueChanged(p => p.Value, host).Subscribe(_onHalfWidthSeen).AddTo(host));

        timeUpdate?.Dispose();
        timeUpdate = EngineObservables.EveryUpdate().Subscribe(_onFrame).AddTo(host);

        int round = UserData.Round;
        Debug.Log($"Round => {round}");
        selectedBalanceCenterMovement = ChooseScript(round);

        balanceCenterChangeTimeTable.Clear();
        int n = selectedBalanceCenterMovement?.centerPositions.Length ?? 0;
        float t = remainTime.Value;
        for (int i = 1; i <= n; i++) balanceCenterChangeTimeTable.Add(t * i / (n + 1));
    }

    private TugOfWarBalanceCenterMoveSO? ChooseScript(int round)
    {
        if (round == 1) return round1_BalanceCenterMoveSO;
        if (round == 2) return round2_BalanceCenterMoveSO;
        var candidates = randomBalanceCenterMovecandidates;
        if (candidates.Length == 0) return null;
        var chosen = candidates[Engine.Random.Range(0, candidates.Length)];
        var positions = chosen.centerPositions;
        var keys = new int[positions.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = Engine.Random.Range(0, int.MaxValue);
        var shuffled = (float[])positions.Clone();
        Array.Sort(keys, shuffled);
        chosen.centerPositions = shuffled;
        return chosen;
    }

    /// <summary>Pauses (true) or resumes the per-frame update; the band tweens run on.</summary>
    public void SetPause(bool _pause) => isRunning = !_pause;

    /// <summary>Ends the match's per-frame update.</summary>
    public void Stop()
    {
        isRunning = false;
        timeUpdate?.Dispose();
        timeUpdate = null;
    }

    /// <summary>Stores the difficulty and tweens the band half-width to its width over 1 s.</summary>
    public void SetDifficulty(Difficulty difficulty)
    {
        float target = difficulty switch
        {
            Difficulty.Easy => easyBoundHalfWidth,
            Difficulty.Normal => normalBoundHalfWidth,
            Difficulty.Hard => hardBoundHalfWidth,
            _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, null),
        };
        this.difficulty = difficulty;
        if (smoothChangeBoundSeq is { } old && old.IsActive()) old.Kill();
        smoothChangeBoundSeq = Tween.To(_getHalfWidth, _setHalfWidth, target, 1f).SetEase(Ease.OutQuad).Play();
    }

    /// <summary>Adds <paramref name="amount"/> to the balance, kept inside [min, max].</summary>
    public void ModifyCurrentValue(float amount)
    {
        var v = balanceValue.RuntimeValue;
        v.Value = Mathf.Clamp(v.Value + amount, minValue, maxValue);
    }

    /// <summary>Tweens the band centre to <paramref name="amount"/> (kept inside [min, max]) over 1 s.</summary>
    public void SetBalanceCenter(float amount)
    {
        amount = Mathf.Clamp(amount, minValue, maxValue);
        if (balanceCenterChangeSeq is { } old && old.IsActive()) old.Kill();
        balanceCenterChangeSeq = Tween.To(_getCenter, _setCenter, amount, 1f).SetEase(Ease.OutQuad).Play();
        SetDifficulty(difficulty);
    }

    /// <summary>One step of the sinking and of the win check.</summary>
    public void UpdateBalanceValue()
    {
        // match time, not scene time: waiting on the start screen or on an offer must not make it harder
        float r = timeSinceGameStart < sinkHeldUntil ? 0f : balanceReducePerSecondCurve.Evaluate(timeSinceGameStart);
        float d = Time.smoothDeltaTime;
        if (r != 0f) ModifyCurrentValue(-r * d);
        float step = howMuchAddToWinCheckValuePerSecondWithInBoundary * d;
        var w = winCheckValue.RuntimeValue;
        w.Value = Mathf.Clamp(w.Value + (isBalanceInSafeBoundary.Value ? step : -step), 0f, 100f);
    }

    /// <summary>
    /// Winds the match clock back by <paramref name="seconds"/>, never below the start of the match,
    /// and sets the seconds left from it (so never above the match length).
    /// </summary>
    public void RewindClock(float seconds)
    {
        timeSinceGameStart = MathF.Max(0f, timeSinceGameStart - seconds);
        remainTime.Value = timeLimit.InitialValue - timeSinceGameStart;
        timeLimit.RuntimeValue.Value = remainTime.Value;
    }

    /// <summary>The balance to the middle of the band as it stands, and no sinking for <paramref name="graceSeconds"/> of match time.</summary>
    public void CentreBalance(float graceSeconds)
    {
        UpdateBoundEdges();
        balanceValue.RuntimeValue.Value = Mathf.Clamp((aliveBoundMin.Value + aliveBoundMax.Value) / 2f, minValue, maxValue);
        sinkHeldUntil = timeSinceGameStart + graceSeconds;
    }

    public bool IsBalanceInSafeBoundary() => isBalanceInSafeBoundary.Value;
    public bool IsLowerThanMinSafeBoundary() => Balance < aliveBoundMin.Value;
    public bool IsHigherThanMaxSafeBoundary() => aliveBoundMax.Value < Balance;

    private void UpdateBoundEdges()
    {
        float c = aliveBoundCenter.Value, h = smoothBoundHalfWidth.Value;
        aliveBoundMin.Value = Mathf.Clamp(c - h, minValue, maxValue);
        aliveBoundMax.Value = Mathf.Clamp(c + h, minValue, maxValue);
    }

    private void FrameUpdate()
    {
        if (!isRunning) return;
        float b = Balance;
        isBalanceInSafeBoundary.Value = aliveBoundMin.Value <= b && b <= aliveBoundMax.Value;
        UpdateBalanceValue();

        float t0 = timeSinceGameStart, t1 = t0 + Time.deltaTime;
        var table = balanceCenterChangeTimeTable;
        var script = selectedBalanceCenterMovement;
        for (int i = 0; i < table.Count; i++)
            if (t0 <= table[i] && table[i] <= t1 && script is not null && i < script.centerPositions.Length)
                SetBalanceCenter(script.centerPositions[i]);
        timeSinceGameStart = t1;

        remainTime.Value = timeLimit.InitialValue - timeSinceGameStart;
        timeLimit.RuntimeValue.Value = remainTime.Value;

        if (UserData.Round >= 3)
        {
            if (difficulty == Difficulty.Easy && timeSinceGameStart >= changeToNormalDifficultyTime) SetDifficulty(Difficulty.Normal);
            if (difficulty == Difficulty.Normal && timeSinceGameStart >= changeToHardDifficultyTime) SetDifficulty(Difficulty.Hard);
        }
    }
}
