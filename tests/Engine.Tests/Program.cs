using Engine.Tests.Physics;

namespace Engine.Tests;

/// <summary>The test assembly's entry point: the test runner never calls it; a test starts it as a child process to play a scene in a fresh process.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args is [ProcessDeterminismTests.ReplayArgument])
        {
            Console.WriteLine(ProcessDeterminismTests.BreakShot());
            return 0;
        }
        Console.Error.WriteLine($"usage: Engine.Tests {ProcessDeterminismTests.ReplayArgument}");
        return 2;
    }
}
