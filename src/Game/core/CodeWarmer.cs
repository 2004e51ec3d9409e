using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace Orvane.Core;

/// <summary>
/// Compiles the game's own code ahead of its first call, on worker threads while the loader shows
/// its splash: without it, the first frame of each scene pays for compiling everything that scene
/// runs (a quarter of a second for Red Light Green Light). Only the application's own assemblies
/// are walked — the shared framework is precompiled — and generic definitions are skipped, since
/// only their uses can be compiled: the generic code they call with a value type is compiled
/// instead. Nothing is run: static constructors are compiled, not run, and no method body runs.
/// </summary>
public static class CodeWarmer
{
    /// <summary>Worker threads at most: enough to finish well inside the loader's wait, few enough to leave the main thread its core.</summary>
    public const int MAX_WORKERS = 4;

    // compiled code stays compiled for the life of the process, so the warm-up does too
    private static Task? _running;

    /// <summary>Methods compiled by the last warm-up (for the log and the tests).</summary>
    public static int Prepared { get; private set; }

    /// <summary>The warm-up of this process, started on first call; later calls return the same task.</summary>
    public static Task Start() => _running ??= Task.Run(() => Run(OwnAssemblies()));

    /// <summary>Compiles every non-generic method and constructor of <paramref name="assemblies"/> on worker threads.</summary>
    public static Task Run(IReadOnlyList<Assembly> assemblies)
    {
        var types = assemblies.SelectMany(TypesOf).Where(t => !t.ContainsGenericParameters).ToArray();
        var modules = assemblies.SelectMany(a => a.GetModules()).ToArray();
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, MAX_WORKERS);
        int next = -1, nextModule = -1, prepared = 0;
        var threads = new Task[workers];
        for (int w = 0; w < workers; w++)
        {
            threads[w] = Task.Factory.StartNew(() =>
            {
                int mine = 0;
                for (int i = Interlocked.Increment(ref next); i < types.Length; i = Interlocked.Increment(ref next)) mine += Prepare(types[i]);
                for (int i = Interlocked.Increment(ref nextModule); i < modules.Length; i = Interlocked.Increment(ref nextModule)) mine += PrepareInstantiations(modules[i]);
                Interlocked.Add(ref prepared, mine);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        return Task.WhenAll(threads).ContinueWith(_ => Prepared = prepared, TaskScheduler.Default);
    }

    /// <summary>
    /// The application's assemblies loaded now or referenced by those (the game, the engine, their
    /// libraries), without the framework's. Told apart by the framework's signing keys rather than by
    /// file location: a self-contained build ships the framework beside the executable, and a
    /// single-file build has no assembly files at all.
    /// </summary>
    internal static IReadOnlyList<Assembly> OwnAssemblies()
    {
        var seen = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            string key = a.FullName ?? "";
            if (a.IsDynamic || key.Length == 0 || seen.ContainsKey(key) || IsFramework(a)) continue;
            seen[key] = a;
            foreach (var r in a.GetReferencedAssemblies())
            {
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return seen.Values.ToArray();
    }

    // the public key tokens the .NET runtime's own assemblies are signed with
    private static readonly string[] FrameworkKeyTokens = ["b77a5c561934e089", "b03f5f7f11d50a3a", "7cec85d7bea7798e", "cc7b13ffcd2ddd51", "31bf3856ad364e35", "adb9793829ddae60"];

    internal static bool IsFramework(Assembly a)
    {
        var token = a.GetName().GetPublicKeyToken();
        return token is { Length: > 0 } && Array.IndexOf(FrameworkKeyTokens, Convert.ToHexStringLower(token)) >= 0;
    }

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static int Prepare(Type type)
    {
        int n = 0;
        MethodBase[] methods;
        try { methods = [.. type.GetMethods(All), .. type.GetConstructors(All)]; }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException) { return 0; }
        foreach (var m in methods)
        {
            // static constructors are compiled too (compiling one does not run it): a scene's first frame
            // meets dozens of them
            if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
            if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); n++; }
            // a method that cannot be compiled ahead (a hardware intrinsic this processor lacks, a
            // broken reference) is left to the first call, where it fails or not as it would anyway
            catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException
                or InvalidProgramException or MissingMethodException or NotSupportedException or InvalidOperationException)
            { }
        }
        return n;
    }

    // metadata tables of member references and generic method instances
    private const int MEMBER_REF_TABLE = 0x0A, METHOD_SPEC_TABLE = 0x2B;

    /// <summary>
    /// Compiles the generic code <paramref name="module"/> calls with a value type in it
    /// (List&lt;Vector3&gt;.Add, OrderBy&lt;GradientKey, float&gt;): each such instance is code of
    /// its own, which no type's own methods include and the framework has not precompiled.
    /// </summary>
    private static int PrepareInstantiations(Module module)
    {
        int n = 0;
        foreach (int table in (ReadOnlySpan<int>)[MEMBER_REF_TABLE, METHOD_SPEC_TABLE])
            for (int row = 1; ; row++)
            {
                MemberInfo? member;
                try { member = module.ResolveMember((table << 24) | row); }
                catch (ArgumentOutOfRangeException) { break; } // past the table's last row
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException or MissingMemberException) { continue; }
                if (member is not MethodBase m || m.IsAbstract || m.ContainsGenericParameters || !HasValueTypeInstance(m)) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); n++; }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException
                    or InvalidProgramException or MissingMethodException or NotSupportedException or InvalidOperationException)
                { }
            }
        return n;
    }

    private static bool HasValueTypeInstance(MethodBase m) =>
        (m.IsGenericMethod && m.GetGenericArguments().Any(t => t.IsValueType))
        || (m.DeclaringType is { IsConstructedGenericType: true } d && d.GenericTypeArguments.Any(t => t.IsValueType));

    [StaticReset]
    internal static void ResetStatics()
    {
        // compiled code stays compiled for the process; a new run only forgets the count
        Prepared = 0;
    }
}
