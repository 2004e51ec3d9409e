namespace Engine;

/// <summary>
/// The one place that reads the wall clock, for dates a player or a file sees (save times, log and
/// event stamps). Game time is <see cref="Time"/>; everything else asks here or through a clock it was given.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // the clock service itself
    /// <summary>The local date and time.</summary>
    public static DateTime Now => DateTime.Now;
    /// <summary>The date and time in UTC.</summary>
    public static DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

/// <summary>Reading finished tasks without blocking.</summary>
public static class TaskResults
{
    /// <summary>The result of <paramref name="task"/> when it has completed successfully, else <paramref name="fallback"/>; never waits.</summary>
    public static T? ResultOrDefault<T>(this Task<T> task, T? fallback)
    {
#pragma warning disable RS0030 // guarded: a completed task's result is read without waiting
        return task.IsCompletedSuccessfully ? task.Result : fallback;
#pragma warning restore RS0030
    }
}
