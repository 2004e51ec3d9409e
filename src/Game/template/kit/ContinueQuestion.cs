using System.Collections;
using Engine;
using Orvane.Util;

namespace Orvane.Template;

/// <summary>
/// One continue offer as a step of a routine: <c>yield return question.Ask(reward, cause)</c> shows
/// the offer (the game stays paused behind it) and resumes in the first frame after the player's
/// answer; <see cref="Accepted"/> then says which. Every mini-game waits for its answer this way.
/// </summary>
public sealed class ContinueQuestion
{
    /// <summary>Answers in place of the offer screen (a rule test, a built-in player); null shows the screen.</summary>
    internal static Action<Action<bool>>? Answerer;

    /// <summary>The cause of the last offer asked in this run, or null.</summary>
    internal static Continue.Cause? LastCause;

    [StaticReset]
    private static void ResetStatics() { Answerer = null; LastCause = null; }

    private readonly CoroutineWaiter _waiter = new();

    /// <summary>An offer is open and not answered yet.</summary>
    public bool Pending { get; private set; }

    /// <summary>The last answer: true when the player watched the video to its reward.</summary>
    public bool Accepted { get; private set; }

    /// <summary>Shows the offer and waits for the answer.</summary>
    public IEnumerator Ask(Continue.Reward reward, Continue.Cause cause)
    {
        Open(reward, cause, null);
        yield return _waiter.Wait();
    }

    /// <summary>Shows the offer and calls <paramref name="onAnswer"/> with the answer, for a caller that is not a routine.</summary>
    public void Ask(Continue.Reward reward, Continue.Cause cause, Action<bool> onAnswer) => Open(reward, cause, onAnswer);

    private void Open(Continue.Reward reward, Continue.Cause cause, Action<bool>? onAnswer)
    {
        Pending = true;
        Accepted = false;
        LastCause = cause;
        void Answer(bool ok)
        {
            // the offer answers once; a late second call changes nothing
            if (!Pending) return;
            Pending = false;
            Accepted = ok;
            _waiter.Signal();
            onAnswer?.Invoke(ok);
        }
        if (Answerer is { } answerer) answerer(Answer);
        else Continue.Show(reward, Answer, cause);
    }
}
