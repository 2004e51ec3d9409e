using Engine;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>The kind of second chance the match asks the continue offer for.</summary>
public enum TugContinueReward { Time, Life }

/// <summary>
/// The match's calls into the game around it (chapter overlay, continue offer, result screen), kept
/// in one place so each is a single line to switch when those screens are wired in.
/// </summary>
public static class TugOfWarShell
{
    /// <summary>Answers a continue offer (the autoplay policy and tests set it); null declines at once.</summary>
    public static Action<TugContinueReward, Action<bool>>? ContinueAnswer;
    /// <summary>The outcome handed to the result screen, for tests.</summary>
    public static bool? LastResult { get; private set; }

    static TugOfWarShell() => Runtime.RegisterStaticReset(ResetStatics);

    internal static void ResetStatics() { ContinueAnswer = null; LastResult = null; }

    /// <summary>The chapter-progress overlay over the waiting screen.</summary>
    public static void ShowChapterInfo() => ChapterInfo.Show();

    /// <summary>Takes the overlay away when the match starts.</summary>
    public static void HideChapterInfo() => ChapterInfo.Hide();

    /// <summary>Offers the one continue of the scene; <paramref name="onResult"/> gets the answer.</summary>
    public static void ShowContinue(TugContinueReward reward, Action<bool> onResult)
    {
        // SHELL: Continue.Show(reward == Time ? Continue.Reward.Time : Continue.Reward.Life, onResult) once the offer is on main
        if (ContinueAnswer is { } answer) answer(reward, onResult);
        else onResult(false);
    }

    /// <summary>Hands the outcome to the result screen.</summary>
    public static void ShowResult(bool isSuccess)
    {
        LastResult = isSuccess;
        Debug.Log($"[Orvane.Game._3._Tug_of_war.Scripts.TugOfWarShell.ShowResult] {(isSuccess ? "success" : "fail")}");
        if (SceneManager.IsRegistered(Result.SCENE_NAME)) Result.Show(isSuccess);
        else SceneManager.LoadScene("Lobby"); // until the result scene is registered
    }
}
