using Engine;

namespace Orvane.Services;

/// <summary>What the cloud-services dependency check found.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableOther }

/// <summary>
/// The cloud-services dependency check on the desktop: the services keep their state in the data
/// folder, so the check is that the folder can be written. It runs as background work of the run.
/// </summary>
public static class CloudServices
{
    /// <summary>When set, the check answers this instead of looking (tests, or a build that turns the services off).</summary>
    public static DependencyStatus? ForcedStatus { get; set; }

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var forced = ForcedStatus;
        string dir;
        try { dir = Application.persistentDataPath; }
        catch (Exception) { return Task.FromResult(DependencyStatus.UnavailableOther); }
        return Task.Factory.StartNew(() => forced ?? Probe(dir), CancellationToken.None, TaskCreationOptions.None, Runtime.Current.Background);
    }

    private static DependencyStatus Probe(string dir)
    {
        try
        {
            if (!Directory.Exists(dir)) return DependencyStatus.UnavailableMissing;
            var probe = Path.Combine(dir, $".cloud-check.{Environment.ProcessId}.tmp");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
        catch (IOException) { return DependencyStatus.UnavailableOther; }
    }

    [StaticReset]
    internal static void ResetStatics() => ForcedStatus = null;
}
