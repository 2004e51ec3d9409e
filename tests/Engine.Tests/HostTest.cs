using Engine.Hosting;

namespace Engine.Tests;

/// <summary>Base of tests that own a headless host: a fresh run per test, ended when the test ends.</summary>
public abstract class HostTest : IDisposable
{
    /// <summary>This test's run: fixed 1/60 s frames, seed 1, a temporary data folder.</summary>
    protected HeadlessHost Host { get; } = new();

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
