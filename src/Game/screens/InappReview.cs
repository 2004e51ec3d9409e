using Orvane.Services;

namespace Orvane.Core;

/// <summary>Opens the store's review prompt.</summary>
public static class InappReview
{
    /// <summary>Reports the prompt, asks for a review flow and launches it when the request succeeds.</summary>
    public static void Show()
    {
        Analytics.LogEvent(nameof(Analytics.LOG_EVENT.prompt_ratings));
        StoreReviewService.RequestReviewFlow((info, error) =>
        {
            if (error is null && info is not null) StoreReviewService.LaunchReviewFlow(info);
        });
    }
}
