using Engine;
using Orvane.Core;

/// <summary>
/// Keeps what a player did in each mini-game, from the moments every game already marks: the
/// chapter overlay shown at the scene's start and hidden when play begins, a continue offer and its
/// answer, and the outcome handed to the result screen. At the outcome it reads what the game had
/// left (<see cref="LevelFigures"/>), keeps the run for the round's summary and the game's best, and
/// saves at once. A practice run is shown the same way and kept nowhere.
/// </summary>
public static class LevelRecorder
{
    private static Scene? _scene;
    private static float? _playStart;
    private static float? _offerSince;
    private static float _offerSeconds;
    private static int _revives;

    /// <summary>The run handed to the result screen last, or null.</summary>
    public static LevelRun? LastRun { get; private set; }
    /// <summary>The game's best before <see cref="LastRun"/> (null for none).</summary>
    public static LevelRun? PreviousBest { get; private set; }
    /// <summary><see cref="LastRun"/> is the game's new best.</summary>
    public static bool LastIsBest { get; private set; }

    /// <summary>A mini-game scene showed its chapter overlay: a new try begins (a refresh of the same scene's overlay is not one).</summary>
    public static void OverlayShown()
    {
        var scene = SceneManager.GetActiveScene();
        if (_scene is not null && ReferenceEquals(_scene, scene)) return;
        _scene = scene;
        _playStart = null;
        _offerSince = null;
        _offerSeconds = 0f;
        _revives = 0;
    }

    /// <summary>Play began: the game's clock counts from here.</summary>
    public static void PlayBegan()
    {
        OverlayShown();
        _playStart ??= Time.time;
    }

    /// <summary>A continue offer went up; the time it stays on screen is not play.</summary>
    public static void OfferOpened() => _offerSince ??= Time.time;

    /// <summary>The offer was answered; a revive counts as used.</summary>
    public static void OfferAnswered(bool revived)
    {
        if (_offerSince is { } since) _offerSeconds += Math.Max(0f, Time.time - since);
        _offerSince = null;
        if (revived) _revives++;
    }

    /// <summary>The game ended with <paramref name="cleared"/>: the run is kept and the save written.</summary>
    public static void Finish(bool cleared)
    {
        bool practice = Practice.IsActive;
        int level = practice ? Practice.Level : UserData.Level;
        float now = Time.time;
        if (_offerSince is not null) OfferAnswered(false);
        float start = _playStart ?? now - Time.timeSinceLevelLoad;
        var (leftSeconds, leftCount) = LevelFigures.Read(level);
        var run = new LevelRun
        {
            Stage = practice ? 0 : User.Stage,
            Level = level,
            Cleared = cleared,
            Seconds = Math.Max(0f, now - start - _offerSeconds),
            Revives = _revives,
            LeftSeconds = leftSeconds,
            LeftCount = leftCount,
        };
        _scene = null; // the next overlay, even of a retried scene, starts a new try
        LastRun = run;
        PreviousBest = User.BestRun(level);
        // a practice run shows its figures against the best but, like the rest of the campaign, keeps nothing
        LastIsBest = !practice && cleared && (PreviousBest is null || run.Seconds < PreviousBest.Seconds);
        if (practice) return;
        if (LastIsBest) User.SetBestRun(run);
        User.KeepRoundRun(run);
        User.Save();
    }

    /// <summary>The player skipped the game of <paramref name="stage"/> after failing it.</summary>
    public static void Skipped(int stage)
    {
        User.ReplaceRoundRun(stage, r => (r ?? new LevelRun { Stage = stage, Level = (stage - 1) % User.LEVELS + 1 }) with { Skipped = true, Cleared = false });
        User.Save();
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        _scene = null;
        _playStart = null;
        _offerSince = null;
        _offerSeconds = 0f;
        _revives = 0;
        LastRun = null;
        PreviousBest = null;
        LastIsBest = false;
    }
}
