using Engine;
using Orvane.Services;

public sealed partial class Result
{
    /// <summary>
    /// Registers the end of a level: the scenes "Result", "Continue" and the review dialog, and the
    /// review stand-in's dialog. Called from the game's set-up after the shell's screens.
    /// </summary>
    public static void RegisterScenes()
    {
        ResetScreenStatics();
        Register();
        SceneManager.Register(Continue.SCENE_NAME, -1, Continue.Build);
        SceneManager.Register(InappReviewDialog.SCENE_NAME, -1, InappReviewDialog.Build);
        StoreReviewService.DialogOpener = InappReviewDialog.Open;
    }

    [StaticReset]
    private static void ResetScreenStatics()
    {
        _instance = null;
        Continue.ResetStatics();
        InappReviewDialog.ResetStatics();
    }
}
