using Engine;
using Orvane.Services;

public sealed partial class Result
{
    /// <summary>
    /// Registers the end of a level: the scenes "Result", "Continue" and the review dialog, the review
    /// stand-in's dialog, and the placeholder games' ends (a loss first offers the one continue of the scene).
    /// Called from the game's set-up after the shell's screens.
    /// </summary>
    public static void RegisterScenes()
    {
        ResetScreenStatics();
        Register();
        SceneManager.Register(Continue.SCENE_NAME, -1, Continue.Build);
        SceneManager.Register(InappReviewDialog.SCENE_NAME, -1, InappReviewDialog.Build);
        StoreReviewService.DialogOpener = InappReviewDialog.Open;
        PlaceholderGame.OnWin = () => Show(true);
        PlaceholderGame.OnLose = PlaceholderLose;
    }

    /// <summary>The bonus each level's placeholder shows on its continue offer (index = level − 1).</summary>
    public static readonly Continue.Reward[] PlaceholderRewards =
        [Continue.Reward.Time, Continue.Reward.Time, Continue.Reward.Life, Continue.Reward.Ball, Continue.Reward.Time, Continue.Reward.HP];

    /// <summary>A placeholder's loss: the scene's one continue if it is still unused, else the result screen.</summary>
    private static void PlaceholderLose()
    {
        var game = FindObjectOfType<PlaceholderGame>();
        if (!game.IsAlive() || game.GetComponent<ContinueUsed>() != null) { Show(false); return; }
        game.gameObject.AddComponent<ContinueUsed>();
        var reward = PlaceholderRewards[(UserData.Level - 1) % PlaceholderRewards.Length];
        Continue.Show(reward, revived =>
        {
            // revived: the level goes on; declined: it is over
            if (!revived) Show(false);
        });
    }

    /// <summary>Marks a scene whose continue has been offered.</summary>
    public sealed class ContinueUsed : Component { }

    [StaticReset]
    private static void ResetScreenStatics()
    {
        _instance = null;
        Continue.ResetStatics();
        InappReviewDialog.ResetStatics();
    }
}
