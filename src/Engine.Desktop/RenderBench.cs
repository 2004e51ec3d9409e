using Engine.Hosting;

namespace Engine.Desktop;

/// <summary>The "render" benchmark: figures and world-tracking labels in the window, against a bare native loop drawing the same.</summary>
public static class RenderBench
{
    public static void Register() => BenchRegistry.Register("render", Run);

    public static int Run(BenchContext ctx)
    {
        ctx.Output.WriteLine("bench render: not measured");
        return 1;
    }
}
