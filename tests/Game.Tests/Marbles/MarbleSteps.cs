using System.Numerics;
using Engine;
using KelvoGame.Marble.SceneObject;

namespace Orvane.Tests.Marbles;

/// <summary>A player's moves in the marble game: swipes through the input pipeline, and waits on the flow.</summary>
internal static class MarbleSteps
{
    public const int SWIPE_FRAMES = 12;

    /// <summary>Waits until a marble is ready, then swipes so that the shot has <paramref name="power"/> and leans <paramref name="side"/> (x over z) off the line.</summary>
    public static void Flick(this GameRun run, Marble_Stage stage, float power, float side = 0f)
    {
        run.Host.StepUntil(() => stage.State == Marble_Stage.EState.ReadyToFire && stage.InputController is { EnableInput: true }, 20f, "a marble ready to fire");
        float half = Screen.height * 0.5f;
        // the press is seen on the first frame and the release SWIPE_FRAMES + 1 frames later
        float seconds = (SWIPE_FRAMES + 1) / 60f;
        float share = (power - MarbleTuning.MIN_POWER) / MarbleTuning.POWER_RANGE;
        float len = share * MarbleTuning.FULL_POWER_SWIPE * half * seconds;
        var unit = Vector2.Normalize(new Vector2(2f * side, 1f));
        var from = new Vector2(Screen.width * 0.5f, Screen.height * 0.2f);
        run.Host.Drag(from, from + unit * len, SWIPE_FRAMES);
        // the release is read on the next frame and the impulse lands in the physics step after it
        run.Host.StepUntil(() => stage.State == Marble_Stage.EState.MarbleSimulating && stage.MarbleToFire!.MovingVelocity.LengthSquared() > 0.01f, 1f, "the shot");
    }

    /// <summary>Steps until the shot under way has been judged: a new marble is ready, the offer is asked, or the game has ended.</summary>
    public static void UntilJudged(this GameRun run, Marble_Stage stage, int shotsBefore, float timeout = 20f)
        => run.Host.StepUntil(() => !stage || stage.IsAskingContinue || Marble_Shell.LastResult is not null
            || (stage.Shots == shotsBefore && stage.State == Marble_Stage.EState.ReadyToFire), timeout, "the shot judged");

    /// <summary>Just over the pit's floor, on top of the mound.</summary>
    public const float IN_PIT_Y = MarbleTuning.DISH_RISE - MarbleTuning.PIT_DEPTH + MarbleTuning.MARBLE_RADIUS + 0.01f;

    /// <summary>Puts <paramref name="marble"/> at rest in the pit.</summary>
    public static void DropInHole(this GameRun run, Marble_Marble marble, float x = 0f, float z = 0f)
    {
        var body = marble.GetComponent<Rigidbody>()!;
        body.position = new Vector3(x, IN_PIT_Y, z);
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero; // a shot's spin would roll it out again
        run.Host.Step(3);
    }
}
