using Engine;

namespace Orvane.Services;

/// <summary>What a review-flow request returned, to launch the flow with.</summary>
public sealed record ReviewInfo(DateTime RequestedAt);

/// <summary>
/// The store review prompt on the desktop: a request answers on the main thread in the next frame, and
/// launching the flow opens the in-game review dialog, which the player closes.
/// </summary>
public static class StoreReviewService
{
    public const string ServiceName = "store_review";

    /// <summary>Opens the dialog; set by the dialog's code. Without it a launch is only recorded.</summary>
    public static Action? DialogOpener { get; set; }

    /// <summary>The dialog is on screen.</summary>
    public static bool DialogOpen { get; internal set; }

    /// <summary>Requests a review flow; <paramref name="onComplete"/> gets the info, or an error text.</summary>
    public static void RequestReviewFlow(Action<ReviewInfo?, string?> onComplete)
    {
        EventLog.Write(ServiceName, "request_review_flow");
        Runtime.Current.SyncContext.Post(_ => onComplete(new ReviewInfo(ServiceClock.Now()), null), null);
    }

    /// <summary>Launches the flow: the review dialog opens.</summary>
    public static void LaunchReviewFlow(ReviewInfo info)
    {
        EventLog.Write(ServiceName, "launch_review_flow");
        DialogOpen = true;
        DialogOpener?.Invoke();
    }

    /// <summary>The player closed the dialog, with the stars given (0 for none).</summary>
    public static void CloseDialog(int stars)
    {
        if (!DialogOpen) return;
        DialogOpen = false;
        EventLog.Write(ServiceName, "review_closed", [new("stars", stars)]);
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        DialogOpener = null;
        DialogOpen = false;
    }
}
