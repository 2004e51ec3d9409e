namespace KelvoGame.Marble.SceneObject;

/// <summary>The keys of the marble game's texts in the language tables (read with <see cref="Orvane.Core.Texts"/>).</summary>
public static class MarbleTexts
{
    public const string FLICK_FORWARD = "marbles.flick_forward";
    public const string OOPS = "marbles.oops";
    public const string TUTORIAL = "marbles.tutorial";
    public const string POWER = "marbles.power";
    /// <summary>Marbles in the hole: the player's ({0}), then the opponents' ({1}).</summary>
    public const string SCORE = "marbles.score";
    /// <summary>A shot judged with nothing in the hole.</summary>
    public const string MISSED = "marbles.missed";
    /// <summary>A marble waits at the fire point: the shot's number ({0}) of those the game allows ({1}).</summary>
    public const string TURN = "marbles.turn";
    /// <summary>A shot is rolling and is judged once the marbles stop.</summary>
    public const string WAIT = "marbles.wait";
    /// <summary>Between the timer's minutes and seconds; the same in every language.</summary>
    public const string TIMER_SEPARATOR = ":";
}
