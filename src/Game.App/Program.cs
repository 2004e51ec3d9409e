using Engine;
using Engine.Hosting;

namespace Game.App;

/// <summary>Entry point: the command line decides between the window and the headless host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help")) { Console.WriteLine("usage: Game.App [--headless] [--bench NAME] [--help]"); return 0; }
        using var host = new HeadlessHost(logToStdErr: true);
        host.StepSeconds(1f);
        Console.WriteLine($"ran {Time.frameCount} frames headless");
        return 0;
    }
}
