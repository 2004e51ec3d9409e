namespace Orvane.KelvoRun;

/// <summary>The keys of the runner's texts in the language tables.</summary>
public static class KelvoRunTexts
{
    public const string PLAYER_NAME = "runner.player";
    public const string BOSS_NAME = "runner.boss";
    public const string VS = "runner.vs";
    public const string MAX = "runner.max";
    public const string START = "runner.start";
    public const string TAP_FAST = "runner.tap_fast";
    public const string TUTORIAL = "runner.tutorial";
}
