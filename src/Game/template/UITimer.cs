/*
 * Two subscriptions made in Start drive the countdown: game state changes go to OnStatePair, which
 * can turn the timer background on, and changes in the remaining time go to ShowTime, which
 * rewrites both labels. Both are bound to this object's lifetime through AddTo. The class only
 * displays time and does not count it down.
 */
using Engine;
using Engine.UI;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using Pellor_Template.ScriptableObjects;
using R3;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Game.Pellor_Common.Scripts;

/// <summary>The countdown display: whole seconds and hundredths of the remaining time.</summary>
public sealed class UITimer : Behaviour
{
    public GlobalGameState gameState = null!;
    /// <summary>Remaining seconds, written by the game manager.</summary>
    public FloatVariable remainTimer = null!;
    public GameObject? OBJ_TimerBg;
    public Text? LBL_Timer_Seconds;
    public Text? LBL_Timer_Milliseconds;

    // "00" … "99", so the per-frame countdown writes no new strings
    private static readonly string[] TwoDigits = Enumerable.Range(0, 100).Select(i => i.ToString("00")).ToArray();

    protected override void Start()
    {
        // Pairwise emits nothing until a second state arrives, so the first state alone never
        // reaches OnStatePair.
        if (gameState is not null)
            gameState.CurrentState.Pairwise().Subscribe(OnStatePair).AddTo(gameObject);
        if (remainTimer is not null)
            remainTimer.RuntimeValue.ObserveEveryValueChanged(p => p.Value, gameObject).Subscribe(ShowTime).AddTo(gameObject);
    }

    private void OnStatePair((GameState Previous, GameState Current) p)
    {
        Debug.Log($"P : {p.Previous}, C : {p.Current}");
        // && binds before ||: WaitingToStart shows the background whatever came before, Running
        // only straight after WaitingToStart, so resuming from OnPause leaves it as it is.
        if (p.Current == GameState.WaitingToStart || p.Current == GameState.Running && p.Previous == GameState.WaitingToStart)
            if (OBJ_TimerBg != null) OBJ_TimerBg.SetActive(true);
    }

    /// <summary>Writes <paramref name="t"/> seconds into the two labels (red zeros when none is left).</summary>
    public void ShowTime(float t)
    {
        string sec, hundredths;
        Color color;
        // Overshoot below zero also reads as red 00 and 00.
        if (t <= 0f) { sec = hundredths = TwoDigits[0]; color = Color.Red; }
        else
        {
            float whole = MathF.Floor(t);
            int s = (int)whole;
            // Rounds down: 12.5 gives 12 and 50, while 0.004 gives white zeros. The clamp keeps
            // the index inside TwoDigits.
            int h = Math.Clamp((int)MathF.Floor((t - whole) * 100f), 0, 99);
            // From 100 seconds up the table has no entry, so 125 is formatted afresh.
            sec = s < 100 ? TwoDigits[s] : s.ToString("00");
            hundredths = TwoDigits[h];
            color = Color.White;
        }
        if (LBL_Timer_Seconds is { } a) { a.text = sec; a.color = color; }
        if (LBL_Timer_Milliseconds is { } b) { b.text = hundredths; b.color = color; }
    }
}
