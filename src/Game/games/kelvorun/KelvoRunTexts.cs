namespace Orvane.KelvoRun;

/// <summary>The runner's texts in one place, ready for the language tables.</summary>
public static class KelvoRunTexts
{
    public const string PLAYER_NAME = "YOU";
    public const string BOSS_NAME = "KELVO";
    public const string VS = "VS";
    public const string MAX = "MAX";
    public const string START = "START";
    public const string TAP_FAST = "TAP FAST!";
    public const string TUTORIAL = "Drag to steer.\nEat to stay strong!";
}
