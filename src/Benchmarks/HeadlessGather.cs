using System.Diagnostics;
using Engine.Hosting;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// Has each headless frame gather what the window's draw phase gathers before any native call (the
/// main camera's culled lists and the UI draw list), timing it apart from the rest of the frame.
/// </summary>
internal sealed class HeadlessGather
{
    // the window's default shape
    private const float Aspect = 540f / 960f;

    public DrawList List { get; } = new();

    /// <summary>Time spent gathering since the last <see cref="Stopwatch.Reset"/>.</summary>
    public Stopwatch Time { get; } = new();

    public HeadlessGather(HeadlessHost host)
    {
        host.Runtime.RenderHook = () =>
        {
            Time.Start();
            RenderRegistry.Current.Collect(Camera.main!, List, Aspect);
            UIDrawList.Build();
            Time.Stop();
        };
    }
}
