using System.Collections;
using Engine;
using Engine.UI;

namespace KelvoGame.RedLightGreenLight.SceneUI;

/// <summary>The on-screen interface of Red Light Green Light: start button, countdown, alive counter, light banners, warning overlay and drag hint.</summary>
public sealed class RLGL_SceneUI : Behaviour
{
    [SerializeField] internal GameObject? OBJ_TimerBg;
    [SerializeField] internal Text? LBL_Timer_Seconds, LBL_Timer_Milliseconds;
    [SerializeField] internal Text? LBL_ReadyMessage;
    [SerializeField] internal GameObject? OBJ_State_RedLight, OBJ_State_GreenLight;
    [SerializeField] internal Button? BTN_StartIngame;
    [SerializeField] internal GameObject? OBJ_LiveBox;
    [SerializeField] internal Text? LBL_Lives;
    [SerializeField] internal GameObject? OBJ_Tutorial;
    [SerializeField] internal Image? IMG_Warning;

    // "00".."99", so the countdown writes its labels every frame without making strings
    private static readonly string[] TwoDigits = MakeTwoDigits();

    private float _timer;
    private int _liveCount;
    private Coroutine? _coUpdateTimer;

    /// <summary>Seconds the countdown shows.</summary>
    public float Timer => _timer;
    /// <summary>Runners the counter shows as alive.</summary>
    public int LiveCount => _liveCount;
    /// <summary>True while the countdown display runs.</summary>
    public bool IsTimerRunning => _coUpdateTimer is { IsRunning: true };

    private static string[] MakeTwoDigits()
    {
        var a = new string[100];
        for (int i = 0; i < 100; i++) a[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>Only the start button shows; a press calls <paramref name="onClickStartIngame"/>.</summary>
    public void Init(Action onClickStartIngame)
    {
        VisibleTutorialUI = false;
        SetActive(OBJ_TimerBg, false);
        if (LBL_ReadyMessage.IsAlive()) LBL_ReadyMessage.gameObject.SetActive(false);
        SetActive(OBJ_State_RedLight, false);
        SetActive(OBJ_State_GreenLight, false);
        SetActive(OBJ_LiveBox, false);
        WarningAlpha = 0f;
        if (BTN_StartIngame.IsAlive())
        {
            BTN_StartIngame.gameObject.SetActive(true);
            BTN_StartIngame.onClick.RemoveAllListeners();
            BTN_StartIngame.onClick.AddListener(onClickStartIngame);
        }
    }

    private static void SetActive(GameObject? go, bool on) { if (go.IsAlive()) go.SetActive(on); }

    /// <summary>Shows or hides the drag hint.</summary>
    public bool VisibleTutorialUI { set => SetActive(OBJ_Tutorial, value); }

    /// <summary>Opacity of the warning overlay, clamped to [0, 1]; its colour stays.</summary>
    public float WarningAlpha
    {
        set
        {
            if (!IMG_Warning.IsAlive()) return;
            IMG_Warning.color = IMG_Warning.color with { a = Mathf.Clamp01(value) };
        }
    }

    /// <summary>The red banner during red, the green one during green.</summary>
    public void ShowLightMessage(bool isGreenLight)
    {
        SetActive(OBJ_State_RedLight, !isGreenLight);
        SetActive(OBJ_State_GreenLight, isGreenLight);
    }

    /// <summary>Swaps the start button for the countdown and the alive counter.</summary>
    public void ShowTimerUI(float maxTime, int totalCharCount)
    {
        SetActive(OBJ_TimerBg, true);
        if (LBL_Timer_Seconds.IsAlive()) LBL_Timer_Seconds.text = Seconds(maxTime);
        if (LBL_Timer_Milliseconds.IsAlive()) LBL_Timer_Milliseconds.text = TwoDigits[0];
        _timer = maxTime;
        _liveCount = totalCharCount;
        ShowLives();
        SetActive(OBJ_LiveBox, true);
        if (BTN_StartIngame.IsAlive()) BTN_StartIngame.gameObject.SetActive(false);
    }

    /// <summary>One runner fewer on the counter (never below 0).</summary>
    public void TurnOffLive()
    {
        _liveCount = Math.Max(0, _liveCount - 1);
        ShowLives();
    }

    /// <summary>One runner more on the counter (the player came back).</summary>
    public void RiviveLive()
    {
        _liveCount += 1;
        ShowLives();
    }

    private void ShowLives()
    {
        if (LBL_Lives.IsAlive()) LBL_Lives.text = _liveCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a free message line.</summary>
    public void SetReadyMessage(string message)
    {
        if (!LBL_ReadyMessage.IsAlive()) return;
        LBL_ReadyMessage.gameObject.SetActive(true);
        LBL_ReadyMessage.text = message;
    }

    /// <summary>The value the countdown shows from the next frame.</summary>
    public void SetTimer(float time) => _timer = time;

    /// <summary>Shows the drag hint and starts the countdown display.</summary>
    public void ShowStartMessage()
    {
        VisibleTutorialUI = true;
        StartUpdateTimer();
    }

    /// <summary>Starts (or restarts) the countdown display.</summary>
    public void StartUpdateTimer()
    {
        if (_coUpdateTimer is not null) StopCoroutine(_coUpdateTimer);
        _coUpdateTimer = StartCoroutine(Co_UpdateTimer());
    }

    private IEnumerator Co_UpdateTimer()
    {
        while (true)
        {
            if (_timer < 0f)
            {
                SetTimerText(TwoDigits[0], TwoDigits[0]);
                _coUpdateTimer = null;
                yield break;
            }
            SetTimerText(_timer);
            yield return null;
        }
    }

    private void SetTimerText(float time)
    {
        int whole = (int)MathF.Floor(time);
        int hundredths = Math.Clamp((int)MathF.Floor((time - whole) * 100f), 0, 99);
        SetTimerText(Seconds(time), TwoDigits[hundredths]);
    }

    private void SetTimerText(string seconds, string hundredths)
    {
        if (LBL_Timer_Seconds.IsAlive()) LBL_Timer_Seconds.text = seconds;
        if (LBL_Timer_Milliseconds.IsAlive()) LBL_Timer_Milliseconds.text = hundredths;
    }

    private static string Seconds(float time)
    {
        int whole = (int)MathF.Floor(time);
        return whole is >= 0 and < 100 ? TwoDigits[whole] : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}", whole);
    }
}
