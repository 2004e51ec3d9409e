namespace KelvoGame.Marble.SceneObject;

/// <summary>The texts the marble game shows, in one place until they move to the language tables.</summary>
public static class MarbleTexts
{
    public const string FLICK_FORWARD = "Flick UP, towards the hole!";
    public const string OOPS = "A tie! Shoot again";
    public const string TUTORIAL = "Swipe up to flick your marble\nSlower swipe, softer shot";
    public const string POWER = "POWER";
    /// <summary>Marbles in the hole: the player's, then the opponents'.</summary>
    public const string SCORE = "In the hole   You {0} : {1} Them";
    public const string TIMER_SEPARATOR = ":";
}
