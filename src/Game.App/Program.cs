using Engine;
using Engine.Hosting;

namespace Game.App;

/// <summary>Entry point: the command line decides between the window and the headless host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help")) { Console.WriteLine("usage: Game.App [--headless] [--bench NAME] [--help]"); return 0; }
        int bi = Array.IndexOf(args, "--bench");
        if (bi >= 0 && bi + 1 < args.Length && BenchRegistry.TryGet(args[bi + 1], out var run))
            return run(new BenchContext(null, 1, true, Console.Out));
        using var host = new HeadlessHost(logToStdErr: true);
        host.StepSeconds(1f);
        Console.WriteLine($"ran {Time.frameCount} frames headless");
        return 0;
    }
}
