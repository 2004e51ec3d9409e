using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Game.Pellor_Common.Scripts;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using Orvane.Game.Scripts.UI;
using Pellor_Template.ScriptableObjects;

namespace Orvane.Template;

/// <summary>Where a start card's pieces sit: the shaded card, its title, its hint and its start button.</summary>
public readonly record struct StartCardLayout(Place Card, Place Title, Place Hint, Place Start);

/// <summary>
/// The two screens a timed template game builds the same way: the countdown box at the top and the card
/// that waits for the player to begin. The game picks the styles and texts; the pieces and their names are one.
/// </summary>
public static class StartAndTimer
{
    public static readonly Place TimerPlace = Place.Top(0, -60, 300, 120);
    private static readonly Place SecondsPlace = Place.Center(-62, 0, 150, 110);
    private static readonly Place HundredthsPlace = Place.Center(62, -10, 100, 80);

    /// <summary>
    /// The countdown box, hidden until play: large seconds with small hundredths beside them, kept current
    /// by a <see cref="UITimer"/> on <paramref name="root"/> from <paramref name="remainTimer"/>.
    /// </summary>
    public static RectTransform Timer(Transform root, GlobalGameState state, FloatVariable remainTimer, LabelStyle seconds, LabelStyle hundredths, string firstSeconds)
    {
        var timerBg = UiKit.Rect(root, "TimerBg", TimerPlace);
        UiKit.Panel(timerBg, Palette.Shade);
        var sec = UiKit.Label(timerBg, "Seconds", firstSeconds, SecondsPlace, seconds);
        var hundredthsLabel = UiKit.Label(timerBg, "Hundredths", "00", HundredthsPlace, hundredths);
        timerBg.gameObject.SetActive(false);
        root.gameObject.AddComponent<UITimer>(t =>
        {
            t.gameState = state; t.remainTimer = remainTimer; t.OBJ_TimerBg = timerBg.gameObject;
            t.LBL_Timer_Seconds = sec; t.LBL_Timer_Milliseconds = hundredthsLabel;
        });
        return timerBg;
    }

    /// <summary>The card shown while the game waits (<see cref="UIWaitingToStart"/>, returned); its button sets the game running.</summary>
    public static GameObject StartCard(Transform root, GlobalGameState state, StartCardLayout at, string title, LabelStyle titleStyle, string hint, LabelStyle hintStyle, string startCaption)
    {
        var waiting = UiKit.Fill(root, "Waiting").gameObject;
        waiting.AddComponent<UIWaitingToStart>();
        UiKit.Panel(UiKit.Rect(waiting.transform, "Card", at.Card), Palette.Shade);
        UiKit.Label(waiting.transform, "Title", title, at.Title, titleStyle);
        UiKit.Label(waiting.transform, "Hint", hint, at.Hint, hintStyle);
        UiKit.Button(waiting.transform, "StartButton", startCaption, at.Start, ButtonStyle.Start, Sprites.Play)
            .onClick.AddListener(state.ChangeToRunning);
        return waiting;
    }
}
