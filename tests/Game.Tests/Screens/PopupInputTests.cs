using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Core;
using Orvane.Services;
using Orvane.Tests.Screens;

namespace Orvane.Tests;

/// <summary>
/// Every popup over every mini-game owns the input: a press begun before it opened, or in its first
/// moments, presses nothing on it; a press on it reaches nothing of the game behind; Esc is its "no".
/// </summary>
public class PopupInputTests
{
    public enum Popup { Options, Continue, Result, AdvertCard }

    /// <summary>What the game's scene sees through the input view the mini-games read.</summary>
    private sealed class SceneProbe : Behaviour
    {
        public int Seen;

        protected override void Update()
        {
            if (Input.touchCount > 0 || Input.GetMouseButton(0) || Input.GetMouseButtonUp(0) || Input.anyKey || Input.anyKeyDown) Seen++;
        }
    }

    /// <summary>A mini-game at its start, with a probe in its scene, and one popup to open over it.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly GameRun Run;
        public readonly SceneProbe Probe;
        public readonly List<bool> Answers = new();
        private readonly Popup _kind;
        public readonly int Stage;

        public Fixture(int game, Popup kind)
        {
            _kind = kind;
            Stage = game + 1;
            Run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "rewardedSeconds=30", Stage = Stage });
            Run.BootToLobby();
            Run.Host.LoadScene(Lobby.GameSceneList[game]);
            Run.Host.Step(30);
            Probe = new GameObject("Probe").AddComponent<SceneProbe>();
        }

        public void Open()
        {
            switch (_kind)
            {
                case Popup.Options: PopupOption.Show(); break;
                case Popup.Continue: Continue.Show(Continue.Reward.Time, Answers.Add); break;
                case Popup.Result: Result.Show(false); break;
                case Popup.AdvertCard: RewardVideoHelper.ShowRewardedVideo(Answers.Add, RewardVideoHelper.PLACEMENT.game_continue); break;
            }
        }

        public bool Shown => _kind switch
        {
            Popup.Options => EngineObject.FindObjectOfType<PopupOption>() != null,
            Popup.Continue => Continue.IsShowing,
            Popup.Result => Result._instance != null,
            _ => HouseAds.Showing == HouseAdKind.Rewarded,
        };

        /// <summary>The button a press carried over from the game would hit: the popup's main action, or its close.</summary>
        public Button Target => _kind switch
        {
            Popup.Options => EngineObject.FindObjectOfType<PopupOption>()![PopupOption.BTN.Close],
            Popup.Continue => Continue.instance![Continue.BTN.Revive],
            Popup.Result => Result._instance![Result.BTN.Retry_Reward],
            _ => GameObject.Find("HouseAds")!.transform.Find("Rewarded/Close")!.GetComponent<Button>()!,
        };

        /// <summary>The popup answered something: closed, declined, or asked for a video.</summary>
        public bool Answered => _kind switch
        {
            Popup.Options => ScreenKit.LoadedCount(PopupOption.SCENE_NAME) == 0,
            Popup.Continue or Popup.Result => Answers.Count > 0 || !Runtime.Current.Input.EventsEnabled || HouseAds.Showing != HouseAdKind.None || SceneManager.GetActiveScene().name != Lobby.GameSceneList[Stage - 1] && SceneManager.GetActiveScene().name != "Result",
            _ => HouseAds.Showing == HouseAdKind.None || Answers.Count > 0,
        };

        public void OpenAndWait()
        {
            Open();
            Run.Host.StepUntil(() => Shown, 8f, _kind.ToString());
            Run.Host.Step();
        }

        public void Dispose() => Run.Dispose();
    }

    // Space tapped as fast as a player taps, about eight times a second
    private static void TapSpace(GameRun run, int taps)
    {
        for (int i = 0; i < taps; i++)
        {
            run.Host.KeyDown(KeyCode.Space); run.Host.Step(4);
            run.Host.KeyUp(KeyCode.Space); run.Host.Step(4);
        }
    }

    private static Vector2 Centre(Component c) => ((RectTransform)c.transform).GetScreenRect().center;

    public static TheoryData<int, Popup> EveryGameAndPopup()
    {
        var data = new TheoryData<int, Popup>();
        for (int g = 0; g < Lobby.GameSceneList.Length; g++)
            foreach (var p in Enum.GetValues<Popup>()) data.Add(g, p);
        return data;
    }

    public static TheoryData<int, Popup> EveryGameAndPopupOverIt()
    {
        var data = new TheoryData<int, Popup>();
        for (int g = 0; g < Lobby.GameSceneList.Length; g++)
            foreach (var p in Enum.GetValues<Popup>()) if (p != Popup.Result) data.Add(g, p); // the result replaces the game
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryGameAndPopup))]
    public void A_press_begun_before_the_popup_opened_or_in_its_first_moments_presses_nothing_on_it(int game, Popup popup)
    {
        // Space tapped through the moment it opens, as a player tapping through a fall
        using (var f = new Fixture(game, popup))
        {
            TapSpace(f.Run, 2);
            f.Open();
            f.Run.Host.StepUntil(() => { TapSpace(f.Run, 1); return f.Shown; }, 8f, popup.ToString());
            TapSpace(f.Run, 3);
            Assert.False(f.Answered, "a Space tap that began before the popup, or in its first moments, pressed it");
        }

        // a tap right on its button in its first moments
        using (var f = new Fixture(game, popup))
        {
            f.OpenAndWait();
            var host = f.Run.Host;
            host.TouchDown(Centre(f.Target)); host.Step(); host.TouchUp(); host.Step();
            Assert.False(f.Answered, "a tap in the popup's first moments pressed it");
        }

        // a finger put down before it opened, then slid onto its button and lifted there
        using (var f = new Fixture(game, popup))
        {
            var host = f.Run.Host;
            host.TouchDown(new Vector2(Screen.width * 0.5f, Screen.height * 0.12f));
            host.Step();
            f.OpenAndWait();
            host.StepSeconds(Modal.PRESS_GUARD_SECONDS + 0.1f);
            host.TouchMove(Centre(f.Target)); host.Step(2);
            host.TouchUp(); host.Step(2);
            Assert.False(f.Answered, "a press begun before the popup opened pressed it");

            // the popup itself still answers a fresh press
            host.Tap(Centre(f.Target));
            host.Step(2);
            Assert.True(f.Answered, "a fresh tap on the popup's button did nothing");
        }
    }

    [Theory]
    [MemberData(nameof(EveryGameAndPopupOverIt))]
    public void A_press_on_the_popup_reaches_nothing_behind_it_and_its_finger_carries_nothing_over_after_it_closes(int game, Popup popup)
    {
        using var f = new Fixture(game, popup);
        var host = f.Run.Host;
        f.OpenAndWait();
        host.WaitForPopup();
        f.Probe.Seen = 0;

        // a flick with a little upward drift on the popup's dimmed edge, then a held Space and an arrow
        var edge = new Vector2(Screen.width * 0.04f, Screen.height * 0.45f);
        host.Drag(edge, edge + new Vector2(0, 60), frames: 6);
        host.Tap(edge);
        Assert.Equal(0, f.Probe.Seen);
        Assert.False(f.Answered);

        // its button answers a press held on it; the lift after it closed is not the game's either
        host.TouchDown(Centre(f.Target));
        host.Step(3);
        host.TouchUp();
        host.Step(3);
        Assert.True(f.Answered);
        Assert.Equal(0, f.Probe.Seen);
    }

    [Theory]
    [MemberData(nameof(EveryGameAndPopup))]
    public void Esc_is_the_popups_no(int game, Popup popup)
    {
        using var f = new Fixture(game, popup);
        var host = f.Run.Host;
        f.OpenAndWait();
        if (popup == Popup.Result) host.StepUntil(() => Result._instance![Result.BTN.NoThanks].isActiveAndEnabled, 5f, "No thanks");
        host.PressKey(KeyCode.Escape);
        host.Step(3);
        switch (popup)
        {
            case Popup.Options:
                Assert.Equal(0, ScreenKit.LoadedCount(PopupOption.SCENE_NAME));
                break;
            case Popup.Continue:
                Assert.Equal([false], f.Answers);
                Assert.False(Continue.IsShowing);
                break;
            case Popup.Result:
                // skipped, as its "No thanks": the next stage, never the rewarded retry
                Assert.Equal(f.Stage + 1, User.Stage);
                Assert.True(Runtime.Current.Input.EventsEnabled);
                break;
            case Popup.AdvertCard:
                host.StepUntil(() => f.Answers.Count > 0, 2f, "the video's answer");
                Assert.Equal([false], f.Answers);
                Assert.Equal(HouseAdKind.None, HouseAds.Showing);
                break;
        }
    }
}
