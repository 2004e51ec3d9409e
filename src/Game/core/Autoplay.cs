using Engine;
using Engine.UI;
using Orvane.Services;

namespace Orvane.Core;

/// <summary>What the built-in player plays for.</summary>
public enum AutoplayGoal { Win, Lose }

/// <summary>
/// A mini-game's own built-in player, made fresh for each load of the game's scene and ticked every
/// frame while that scene is active and no shell screen (continue offer, loading overlay, ad card,
/// review dialog) is up.
/// </summary>
public interface IAutoplayGame
{
    /// <summary>One frame of play towards <see cref="AutoplayContext.Goal"/>.</summary>
    void Tick(AutoplayContext context);
}

/// <summary>What a mini-game's built-in player gets each frame.</summary>
public sealed class AutoplayContext
{
    internal AutoplayContext(AutoplayGoal goal) => Goal = goal;

    /// <summary>Play to win or to lose.</summary>
    public AutoplayGoal Goal { get; }
    /// <summary>Real seconds since the game's scene became active.</summary>
    public float SceneSeconds { get; internal set; }
    /// <summary>Frames ticked in this scene.</summary>
    public int Frames { get; internal set; }

    /// <summary>Clicks <paramref name="button"/> when it is on screen and interactable; true when it was clicked.</summary>
    public bool Press(Button? button) => Autoplay.Press(button);
}

/// <summary>
/// The built-in player of <c>--autoplay win|lose</c>: it drives everything around the mini-games — the
/// lobby's start, the continue offer (win: watch; lose: decline), the result screen (Next, Home,
/// Retry_Reward when playing to win, NoThanks when playing to lose), the review dialog — and hands
/// each mini-game's scene to that game's registered player. It waits a
/// moment on every screen before pressing, so a run in the window can be followed.
/// </summary>
public static class Autoplay
{
    /// <summary>Real seconds a screen stays untouched before the player presses.</summary>
    public const float ACTION_DELAY = 0.6f;
    /// <summary>Rewarded requests on one offer that may come back empty before the player gives up on it.</summary>
    public const int MAX_VIDEO_TRIES = 3;

    private static readonly Dictionary<string, Func<IAutoplayGame>> Games = new(StringComparer.Ordinal);

    /// <summary>The goal of this run, or null when no built-in player runs.</summary>
    public static AutoplayGoal? Goal { get; private set; }

    /// <summary>Parses "win" or "lose" and starts the player for this run; null does nothing; anything else is reported and ignored.</summary>
    public static void Install(string? mode)
    {
        Goal = null;
        if (mode is null) return;
        if (!TryParse(mode, out var goal))
        {
            Debug.LogError($"[Orvane.Core.Autoplay.Install] unknown autoplay mode \"{mode}\" (expected win or lose); no built-in player");
            return;
        }
        Goal = goal;
        Runtime.Current.GetSystem<AutoplaySystem>().Begin(goal);
    }

    /// <summary>"win" or "lose", in any case.</summary>
    public static bool TryParse(string? mode, out AutoplayGoal goal)
    {
        goal = AutoplayGoal.Win;
        if (string.Equals(mode, "win", StringComparison.OrdinalIgnoreCase)) return true;
        goal = AutoplayGoal.Lose;
        return string.Equals(mode, "lose", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Registers the built-in player of the mini-game whose scene is <paramref name="sceneName"/>;
    /// <paramref name="factory"/> makes a fresh player each time the scene loads. A later registration replaces an earlier one.
    /// </summary>
    public static void RegisterGame(string sceneName, Func<IAutoplayGame> factory)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(factory);
        Games[sceneName] = factory;
    }

    /// <summary>The registered player of a scene, or null.</summary>
    internal static Func<IAutoplayGame>? GameFor(string sceneName) => Games.GetValueOrDefault(sceneName);

    /// <summary>Clicks <paramref name="button"/> as a player would, when it is on screen and interactable.</summary>
    public static bool Press(Button? button)
    {
        if (!button.IsAlive() || !button.isActiveAndEnabled || !button.interactable) return false;
        button.onClick.Invoke();
        return true;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        Goal = null;
        Games.Clear();
    }
}

/// <summary>
/// Runs the built-in player once per frame, after the game's updates. The screens of a scene are
/// looked up once when the scene becomes active, and nothing is allocated per frame.
/// </summary>
internal sealed class AutoplaySystem : EngineSystem
{
    private AutoplayGoal _goal;
    private bool _running;
    private object? _target;
    private float _targetSince;
    private int _offerTries, _retryTries;
    private Scene? _scene;
    private int _lookups;
    private Lobby? _lobby;
    private Result? _result;
    private IAutoplayGame? _game;
    private AutoplayContext? _context;
    private float _sceneSince;

    public void Begin(AutoplayGoal goal)
    {
        _goal = goal;
        _running = true;
        _target = null;
        _scene = null;
    }

    public override void PostUpdate()
    {
        if (!_running) return;
        float now = Time.realtimeSinceStartup;
        TrackScene(now);
        // the loading overlay, a video or an interstitial is up: they answer by themselves
        if (!Runtime.Current.Input.EventsEnabled || HouseAds.Showing != HouseAdKind.None) { Hold(null, now); return; }

        var dialog = InappReviewDialog.instance;
        if (StoreReviewService.DialogOpen && dialog.IsAlive())
        {
            if (Ready(dialog, now)) { Autoplay.Press(dialog[InappReviewDialog.BTN.Star5]); Autoplay.Press(dialog[InappReviewDialog.BTN.Rate]); }
            return;
        }
        if (Continue.IsShowing) { AnswerOffer(now); return; }
        _offerTries = 0;

        if (_result.TryGetAlive(out var result)) { AnswerResult(result, now); return; }
        if (_lobby.TryGetAlive(out var lobby))
        {
            if (!lobby.IsStarted && Ready(lobby, now)) Autoplay.Press(lobby[Lobby.BTN.Start]);
            return;
        }
        if (_game is null || _context is null) return;
        _context.SceneSeconds = now - _sceneSince;
        _context.Frames++;
        _game.Tick(_context);
    }

    /// <summary>On a change of the active scene, finds its lobby, result screen or game player (tried for a few frames while the scene wakes).</summary>
    private void TrackScene(float now)
    {
        var scene = SceneManager.GetActiveScene();
        if (!ReferenceEquals(scene, _scene))
        {
            // a game's player may leave its finger down as its scene ends (a hold cut short by the result):
            // lifted here, or the next game would read it as the player's first touch
            if (_game is not null) Runtime.Current.Input.ReleaseAll();
            _scene = scene;
            _sceneSince = now;
            _lookups = 0;
            _lobby = null;
            _result = null;
            _game = null;
            _context = null;
            _retryTries = 0;
        }
        if (_lookups >= 3 || _lobby != null || _result != null || _game is not null) return;
        _lookups++;
        _result = Result._instance;
        if (_result != null) return;
        _lobby = EngineObject.FindObjectOfType<Lobby>();
        if (_lobby != null) return;
        _game = Autoplay.GameFor(scene.name)?.Invoke();
        if (_game is not null) _context = new AutoplayContext(_goal);
    }

    private void AnswerOffer(float now)
    {
        var offer = Continue.instance!;
        if (!Ready(offer, now)) return;
        if (_goal == AutoplayGoal.Win && _offerTries < Autoplay.MAX_VIDEO_TRIES) { _offerTries++; Autoplay.Press(offer[Continue.BTN.Revive]); }
        else Autoplay.Press(offer[Continue.BTN.NoThanks]);
    }

    private void AnswerResult(Result result, float now)
    {
        Button? pick = null;
        bool retry = false;
        if (Visible(result[Result.BTN.Next])) pick = result[Result.BTN.Next];
        else if (Visible(result[Result.BTN.Home])) pick = result[Result.BTN.Home];
        else if (_goal == AutoplayGoal.Win && _retryTries < Autoplay.MAX_VIDEO_TRIES && Visible(result[Result.BTN.Retry_Reward]) && !result.InputBlocked)
        { pick = result[Result.BTN.Retry_Reward]; retry = true; }
        else if (Visible(result[Result.BTN.NoThanks])) pick = result[Result.BTN.NoThanks];
        if (pick is null) { Hold(result, now); return; }
        if (!Ready(pick, now)) return;
        if (retry) _retryTries++;
        Autoplay.Press(pick);
    }

    private static bool Visible(Button b) => b.isActiveAndEnabled && b.interactable;

    /// <summary>True once <paramref name="target"/> has been on screen for the delay, and again after each further delay while it stays.</summary>
    private bool Ready(object target, float now)
    {
        if (!ReferenceEquals(target, _target)) { Hold(target, now); return false; }
        if (now - _targetSince < Autoplay.ACTION_DELAY) return false;
        _targetSince = now;
        return true;
    }

    private void Hold(object? target, float now)
    {
        if (ReferenceEquals(target, _target)) return;
        _target = target;
        _targetSince = now;
    }
}
