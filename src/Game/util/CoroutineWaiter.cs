using System.Collections;

namespace Orvane.Util;

/// <summary>
/// Lets a timed routine wait until a callback signals: yield <see cref="Wait"/>, hand a callback that
/// calls <see cref="Signal"/> to whoever answers. A signal that comes first lets the wait end at once;
/// the waiter re-arms itself when a wait ends.
/// </summary>
public sealed class CoroutineWaiter
{
    private bool _isWait = true;

    /// <summary>A routine that finishes in the first step after <see cref="Signal"/>.</summary>
    public IEnumerator Wait() => new WaitRoutine(this);

    /// <summary>Ends the current (or the next) wait.</summary>
    public void Signal() => _isWait = false;

    private sealed class WaitRoutine(CoroutineWaiter owner) : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext()
        {
            if (owner._isWait) return true;
            owner._isWait = true;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
