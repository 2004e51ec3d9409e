using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using KelvoGame.RedLightGreenLight.Common;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game._5._Glass_bridge.Scripts;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Tests;

/// <summary>What the player holds: the keyboard or a gamepad.</summary>
public enum Device { Keyboard, Pad }

/// <summary>The keyboard, or the gamepad, as the only input: what a player without a mouse presses.</summary>
internal sealed class KeyPlayer
{

    private readonly HeadlessHost _host;
    public Device On { get; }

    public KeyPlayer(HeadlessHost host, Device device) { _host = host; On = device; }

    /// <summary>Presses the focused button: Enter, or A.</summary>
    public void Press()
    {
        if (On == Device.Keyboard) _host.PressKey(KeyCode.Return);
        else _host.PressPad(PadButton.A);
    }

    /// <summary>Moves the focus down: the arrow, or the d-pad.</summary>
    public void Down()
    {
        if (On == Device.Keyboard) _host.PressKey(KeyCode.DownArrow);
        else _host.PressPad(PadButton.DPadDown);
    }

    /// <summary>Holds or lets go of the finger: Space, or A.</summary>
    public void Finger(bool down)
    {
        if (On == Device.Keyboard) { if (down) _host.KeyDown(KeyCode.Space); else _host.KeyUp(KeyCode.Space); }
        else if (down) _host.PadDown(PadButton.A);
        else _host.PadUp(PadButton.A);
    }

    /// <summary>A drag held forward: the up arrow, or the stick pushed up.</summary>
    public void Forward(bool on)
    {
        if (On == Device.Keyboard) { if (on) _host.KeyDown(KeyCode.UpArrow); else _host.KeyUp(KeyCode.UpArrow); }
        else _host.PadAxis(PadAxis.LeftY, on ? 1f : 0f);
    }

    private Vector2 _steer;

    /// <summary>Holds the arrows (or the stick) pointing along <paramref name="dir"/>, each axis −1, 0 or 1.</summary>
    public void Steer(Vector2 dir)
    {
        if (dir == _steer) return;
        if (On == Device.Keyboard)
        {
            SetKey(KeyCode.LeftArrow, dir.X < 0); SetKey(KeyCode.RightArrow, dir.X > 0);
            SetKey(KeyCode.DownArrow, dir.Y < 0); SetKey(KeyCode.UpArrow, dir.Y > 0);
        }
        else
        {
            // the stick at half travel: fine enough to stop on a panel
            _host.PadAxis(PadAxis.LeftX, dir.X * 0.5f);
            _host.PadAxis(PadAxis.LeftY, dir.Y * 0.5f);
        }
        _steer = dir;
    }

    private void SetKey(KeyCode k, bool down) { if (down) _host.KeyDown(k); else _host.KeyUp(k); }

    /// <summary>Esc, or B.</summary>
    public void Back()
    {
        if (On == Device.Keyboard) _host.PressKey(KeyCode.Escape);
        else _host.PressPad(PadButton.B);
    }

    /// <summary>Presses the focused button until <paramref name="done"/> holds (a screen may still be opening).</summary>
    public void PressUntil(Func<bool> done, string what, float timeout = 15f)
    {
        float until = Time.unscaledTime + timeout;
        while (!done())
        {
            if (Time.unscaledTime > until) throw new TimeoutException($"timed out pressing for {what}");
            Press();
            _host.StepSeconds(0.3f);
        }
    }
}

/// <summary>How the keys play one mini-game to a win, one frame at a time: its START, then the game itself.</summary>
internal interface IKeyPolicy
{
    void Frame(KeyPlayer keys);
}

/// <summary>Red Light: hold on green (Space with its forward push, or the stick up), let go before red.</summary>
internal sealed class RlglKeys : IKeyPolicy
{
    private bool _holding;

    public void Frame(KeyPlayer keys)
    {
        var stage = EngineObject.FindObjectOfType<RLGL_SceneMain>()?.Stage;
        if (stage is null) return;
        if (!stage.IsStatePlaying && !stage.IsStateReady)
        {
            if (Controls.focused != null && Time.frameCount % 20 == 0) keys.Press(); // the START under the chapter overlay
            return;
        }
        var user = stage.UserCharacter;
        bool run = stage.IsStatePlaying && user is not null && user.State is not (RLGL_Character.EState.Die or RLGL_Character.EState.Survived)
                   && stage.BossLightState == ELightState.Green && !stage.IsTimerPaused;
        if (run == _holding) return;
        _holding = run;
        if (keys.On == Device.Keyboard) keys.Finger(run);
        else keys.Forward(run);
    }
}

/// <summary>Tug of war: START, then a tap of Space (or A) whenever the marker sinks below the band's middle.</summary>
internal sealed class TugKeys : IKeyPolicy
{
    private float _next;
    private bool _down;

    public void Frame(KeyPlayer keys)
    {
        var m = EngineObject.FindObjectOfType<TugOfWarGameManager>();
        if (m == null) return;
        if (_down) { keys.Finger(false); _down = false; return; }
        var state = m!.gameState.CurrentState.Value;
        if (state == GameState.WaitingToStart)
        {
            if (Controls.focused != null && Time.frameCount % 20 == 0) keys.Press();
            return;
        }
        if (state != GameState.Running || !m.balanceSO.isRunning || Time.time < _next) return;
        var b = m.balanceSO;
        if (b.Balance >= (b.aliveBoundMin.Value + b.aliveBoundMax.Value) / 2f) return;
        keys.Finger(true);
        _down = true;
        _next = Time.time + 1f / 8f;
    }
}

/// <summary>Glass bridge: START, then the cursor carried by the arrows (or the stick) onto the solid panel, and Space (or A) there.</summary>
internal sealed class GlassBridgeKeys : IKeyPolicy
{
    private const float Near = 8f;
    private bool _tapped;
    private float _onTargetSince = -1f;

    public void Frame(KeyPlayer keys)
    {
        var m = EngineObject.FindObjectOfType<GlassBridgeGameManager>();
        if (m == null) return;
        if (_tapped) { keys.Finger(false); _tapped = false; return; }
        var state = m!.gameState.CurrentState.Value;
        if (state == GameState.WaitingToStart)
        {
            if (Controls.focused != null && Time.frameCount % 20 == 0) keys.Press();
            return;
        }
        bool ready = state == GameState.Running && !m.IsPreviewing && !m.isPlayerJumping && !m._inContinueProc
                     && m.CharacterState is GlassBridgeGameManager.ECharacterState.OnStartPoint or GlassBridgeGameManager.ECharacterState.OnBlock;
        if (!ready || m.mainCamera == null) { keys.Steer(Vector2.Zero); _onTargetSince = -1f; return; }
        var bg = m.selectedBGModel;
        int next = Orvane.Tests.GlassBridge.GlassBridgeKit.NextStep(m); // the step that blinks, as a player sees it
        if (next < 0) return;
        var target = next >= m.N ? bg.lastBlock : bg.blockPairs[next].GetSolidBlockInPair();
        if (target == null) return;
        var screen = m.mainCamera!.WorldToScreenPoint(GlassBridgePlayer.LandingPoint(target!));
        if (!Controls.TryGetCursor(out var cursor, out _)) { keys.Steer(Vector2.UnitY); return; } // the first key shows the cursor
        var d = new Vector2(screen.X, screen.Y) - cursor;
        if (d.Length() > Near)
        {
            _onTargetSince = -1f;
            keys.Steer(new Vector2(MathF.Abs(d.X) > Near / 2 ? MathF.Sign(d.X) : 0, MathF.Abs(d.Y) > Near / 2 ? MathF.Sign(d.Y) : 0));
            return;
        }
        keys.Steer(Vector2.Zero);
        if (_onTargetSince < 0f) { _onTargetSince = Time.time; return; }
        if (Time.time - _onTargetSince < 0.2f) return;
        keys.Finger(true);
        _tapped = true;
        _onTargetSince = -1f;
    }
}

/// <summary>Runner: an arrow (or the stick) drags the run into motion and steers it onto the food; then Space (or A) taps the boss down.</summary>
internal sealed class RunnerKeys : IKeyPolicy
{
    private const float Close = 0.4f;
    private List<Orvane.KelvoRun.CollisionObject>? _food;
    private bool _tapDown;
    private float _nextTap;

    public void Frame(KeyPlayer keys)
    {
        switch (Orvane.KelvoRun.GameManager.state)
        {
            case Orvane.KelvoRun.GameManager.State.READY:
                keys.Steer(Orvane.KelvoRun.GameManager._instance == null ? Vector2.Zero : new Vector2(1, 0)); // a drag, not a tap, starts it
                return;
            case Orvane.KelvoRun.GameManager.State.PLAY:
                var player = Orvane.KelvoRun.GameManager.Player;
                if (player == null) return;
                _food ??= Orvane.KelvoRun.KelvoRunAutoplay.Foods();
                var next = Orvane.KelvoRun.KelvoRunAutoplay.NextFood(player!.transform.position, _food);
                float dx = next is { } f ? f.X - player.transform.position.X : 0f;
                keys.Steer(new Vector2(dx > Close ? 1 : dx < -Close ? -1 : 0, 0));
                return;
            case Orvane.KelvoRun.GameManager.State.BATTLE:
                keys.Steer(Vector2.Zero);
                if (_tapDown) { keys.Finger(false); _tapDown = false; return; }
                if (Orvane.KelvoRun.GameManager._instance is not { _isBattleReady: true } || Time.time < _nextTap) return;
                keys.Finger(true);
                _tapDown = true;
                _nextTap = Time.time + 1f / 7f;
                return;
            default:
                keys.Steer(Vector2.Zero);
                return;
        }
    }
}

/// <summary>Candy cut: the title's start and a tin through the focus, then holds of Space (or A) let go before the crack.</summary>
internal sealed class DalgonaKeys : IKeyPolicy
{
    private bool _down;
    private float _restUntil;

    public void Frame(KeyPlayer keys)
    {
        var m = EngineObject.FindObjectOfType<Orvane.Dalgona.GameManager>();
        if (m == null) return;
        if (Orvane.Dalgona.GameManager.state != Orvane.Dalgona.GameManager.STATE.PLAY || m!.IsPaused)
        {
            if (_down) { keys.Finger(false); _down = false; }
            if (Controls.focused != null && Time.frameCount % 20 == 0) keys.Press();
            return;
        }
        if (_down)
        {
            if (m.TouchCounter < m.LimitTime * 0.8f) return;
            keys.Finger(false);
            _down = false;
            _restUntil = Time.time + 0.25f;
            return;
        }
        if (Time.time < _restUntil) return;
        keys.Finger(true);
        _down = true;
    }
}

/// <summary>Marbles: START through the focus, then Space (or A) held, the up arrow (or the stick) pulled for a moment, and let go: a flick.</summary>
internal sealed class MarbleKeys : IKeyPolicy
{
    private const float Rest = 0.2f, Pull = 0.3f;
    private float _readySince = -1f, _since;
    private int _phase; // 0 waiting, 1 finger down, 2 pulling

    public void Frame(KeyPlayer keys)
    {
        var stage = EngineObject.FindObjectOfType<KelvoGame.Marble.SceneObject.Marble_Stage>();
        if (stage == null) return;
        float now = Time.unscaledTime;
        if (_phase == 1 && now - _since >= Rest) { keys.Forward(true); _phase = 2; _since = now; return; }
        if (_phase == 2 && now - _since >= Pull) { keys.Forward(false); keys.Finger(false); _phase = 0; _readySince = -1f; return; }
        if (_phase != 0) return;
        if (Controls.focused != null) { if (Time.frameCount % 20 == 0) keys.Press(); return; }
        bool ready = stage!.State == KelvoGame.Marble.SceneObject.Marble_Stage.EState.ReadyToFire && stage.InputController is { EnableInput: true } && stage.MarbleToFire != null;
        if (!ready) { _readySince = -1f; return; }
        if (_readySince < 0f) { _readySince = now; return; }
        if (now - _readySince < 0.5f) return;
        keys.Finger(true);
        _phase = 1;
        _since = now;
    }
}

public class KeysAndPadPlayTests
{
    private static readonly Dictionary<string, Func<IKeyPolicy>> Policies = new()
    {
        ["RedLightGreenLightScene"] = () => new RlglKeys(),
        ["DalgonaGame"] = () => new DalgonaKeys(),
        ["Tug of war Scene"] = () => new TugKeys(),
        ["MarbledScene"] = () => new MarbleKeys(),
        ["Glass Bridge"] = () => new GlassBridgeKeys(),
        ["KelvoRun"] = () => new RunnerKeys(),
    };

    public static TheoryData<int, Device> Games => new()
    {
        { 1, Device.Keyboard },
        { 1, Device.Pad },
        { 2, Device.Keyboard },
        { 2, Device.Pad },
        { 3, Device.Keyboard },
        { 3, Device.Pad },
        { 4, Device.Keyboard },
        { 4, Device.Pad },
        { 5, Device.Keyboard },
        { 5, Device.Pad },
        { 6, Device.Keyboard },
        { 6, Device.Pad },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void From_the_lobby_through_the_game_to_its_result_and_on_with_keys_alone(int stage, Device device)
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "instant", Stage = stage });
        var keys = new KeyPlayer(run.Host, device);
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME, 15f);
        run.Host.Step(10);

        string game = Lobby.SceneOfStage(stage);
        var lobby = run.WaitFor<Lobby>();
        keys.Press(); // the focus starts on START
        Assert.Same(lobby[Lobby.BTN.Start], Controls.focused);
        run.StepUntilScene(game, 10f);

        var policy = Policies[game]();
        run.Host.StepUntil(() =>
        {
            if (Continue.IsShowing && Controls.focused != null && Time.frameCount % 20 == 0) keys.Press(); // REVIVE, should it come to that
            else policy.Frame(keys);
            return SceneManager.GetActiveScene().name == Result.SCENE_NAME;
        }, 120f, $"the result of {game}");
        keys.Finger(false);
        keys.Forward(false);
        keys.Steer(Vector2.Zero);

        var result = run.WaitFor<Result>();
        // a win shows NEXT, or HOME after the round's last game, which leads back to the lobby
        bool roundEnd = stage % 6 == 0;
        var onward = result[roundEnd ? Result.BTN.Home : Result.BTN.Next];
        run.Host.StepUntil(() => onward.isActiveAndEnabled, 10f, "the button shown for a win");
        Assert.False(result[Result.BTN.Retry_Reward].isActiveAndEnabled);
        run.Host.Step(2);
        if (Orvane.Services.StoreReviewService.DialogOpen)
        {
            // the review request over the result: the keys start on its gentle way out
            Assert.Same(InappReviewDialog.instance![InappReviewDialog.BTN.NotNow], Controls.focused);
            keys.Press();
            run.Host.StepUntil(() => !Orvane.Services.StoreReviewService.DialogOpen, 5f, "the review dialog to close");
            run.Host.Step(2);
        }
        Assert.Same(onward, Controls.focused);
        keys.PressUntil(() => SceneManager.GetActiveScene().name != Result.SCENE_NAME, "leaving the result");
        run.StepUntilScene(roundEnd ? Lobby.SCENE_NAME : Lobby.SceneOfStage(stage + 1), 10f);
        Assert.Equal(stage + 1, ShellSteps.SavedStage());
        if (!roundEnd) Assert.False(UserData.IsSkip(UserData.Level - 1));
    }

    [Fact]
    public void A_runner_held_into_the_red_gets_the_offer_on_REVIVE_and_esc_declines_it()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "instant" });
        var keys = new KeyPlayer(run.Host, Device.Keyboard);
        run.Host.LoadScene("RedLightGreenLightScene");
        run.Host.Step(30);
        var stage = run.WaitFor<RLGL_SceneMain>().Stage!;
        keys.PressUntil(() => stage.IsStatePlaying, "the START");
        keys.Finger(true); // and never let go
        run.Host.StepUntil(() => Continue.IsShowing, 60f, "the continue offer");
        keys.Finger(false);
        run.Host.Step(3);
        var offer = Continue.instance!;
        Assert.Same(offer[Continue.BTN.Revive], Controls.focused);
        keys.Back(); // Esc is the offer's "no"
        run.Host.StepUntil(() => RLGL_Shell.LastResult is not null, 10f, "the result");
        Assert.False(RLGL_Shell.LastResult);
    }

    [Fact]
    public void Options_opened_by_esc_in_the_middle_of_a_game_hold_its_clock_until_they_close()
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "instant", Stage = 3 });
        var keys = new KeyPlayer(run.Host, Device.Keyboard);
        run.Host.LoadScene("Tug of war Scene");
        run.Host.Step(30);
        var m = run.WaitFor<TugOfWarGameManager>();
        keys.PressUntil(() => m.gameState.CurrentState.Value == GameState.Running, "the START");
        run.Host.StepSeconds(1f);
        keys.Back();
        run.Host.Step(2);
        Assert.Equal(1, Orvane.Tests.Screens.ScreenKit.LoadedCount(PopupOption.SCENE_NAME));
        Assert.Equal(0f, Time.timeScale);
        float left = m.balanceSO.remainTime.Value;
        run.Host.StepSeconds(3f);
        Assert.Equal(left, m.balanceSO.remainTime.Value, 2);
        keys.Back();
        run.Host.Step(2);
        Assert.Equal(0, Orvane.Tests.Screens.ScreenKit.LoadedCount(PopupOption.SCENE_NAME));
        Assert.Equal(1f, Time.timeScale);
        run.Host.StepSeconds(1f);
        Assert.True(m.balanceSO.remainTime.Value < left - 0.5f, "the clock runs again");
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    public void Esc_opens_the_options_over_the_lobby_the_keys_reach_the_reduced_motion_switch_and_esc_closes_it(Device device)
    {
        using var run = new GameRun(new GameLaunchOptions { Headless = true, Ads = "instant" });
        var keys = new KeyPlayer(run.Host, device);
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME, 15f);
        run.Host.Step(10);

        keys.Back();
        run.Host.Step(2);
        var popup = run.WaitFor<PopupOption>();
        // the focus, shown since Esc was a key, starts on the sound switch, not on a link
        Assert.Same(popup[PopupOption.BTN.SoundOn], Controls.focused);
        keys.Down();
        Assert.Same(popup.MusicSlider, Controls.focused); // through the two volume bars
        keys.Down();
        keys.Down();
        keys.Down();
        Assert.Same(popup[PopupOption.BTN.MotionOff], Controls.focused);
        keys.Press();
        run.Host.Step();
        Assert.True(UserData.ReducedMotion);
        Assert.True(Motion.reduced);
        Assert.Equal(1, PlayerPrefs.GetInt("ReducedMotion", 0));
        Assert.Same(popup[PopupOption.BTN.MotionOn], Controls.focused); // the swapped button keeps the focus

        keys.Back();
        run.Host.Step(2);
        Assert.Equal(0, Orvane.Tests.Screens.ScreenKit.LoadedCount(PopupOption.SCENE_NAME));
        Assert.Same(run.WaitFor<Lobby>()[Lobby.BTN.Start], Controls.focused);
    }
}
