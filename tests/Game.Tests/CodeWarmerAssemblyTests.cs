using Orvane.Core;

namespace Orvane.Tests;

public class CodeWarmerAssemblyTests
{
    [Fact]
    public void The_warm_up_walks_our_assemblies_and_their_libraries_but_not_the_framework_without_asking_where_files_are()
    {
        var names = CodeWarmer.OwnAssemblies().Select(a => a.GetName().Name).ToHashSet();
        Assert.Superset(new HashSet<string?> { "Game", "Engine", "Engine.Desktop", "Raylib-cs", "R3", "Jitter2" }, names);
        Assert.DoesNotContain("System.Private.CoreLib", names);
        Assert.DoesNotContain("System.Runtime", names);
        Assert.DoesNotContain(names, n => n!.StartsWith("System.", StringComparison.Ordinal) || n.StartsWith("Microsoft.", StringComparison.Ordinal));
    }
}
