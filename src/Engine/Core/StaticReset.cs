using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a class's reset of its class-wide (static) state: a static, parameterless method that puts
/// every static field of the class back to its start-up value. <see cref="Runtime.Reset"/> runs every
/// such method of the engine and of each loaded assembly that uses the engine, so each run starts
/// like a fresh process.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StaticResetAttribute : Attribute { }

/// <summary>Finds the <see cref="StaticResetAttribute"/> methods of the loaded assemblies and runs them.</summary>
internal static class StaticResets
{
    private const BindingFlags AnyStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // The discovery cache lives for the process: it lists code, not state.
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly List<MethodInfo> Methods = new();

    /// <summary>Every reset method found so far, the engine's first, in a fixed order.</summary>
    public static IReadOnlyList<MethodInfo> All()
    {
        lock (Gate)
        {
            ScanNewAssemblies();
            return Methods.ToArray();
        }
    }

    public static void RunAll()
    {
        foreach (var m in All())
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new InvalidOperationException($"The class-wide reset {m.DeclaringType?.FullName}.{m.Name} failed: {e.InnerException.Message}", e.InnerException);
            }
        }
    }

    private static void ScanNewAssemblies()
    {
        var engine = typeof(StaticResets).Assembly;
        var found = new List<MethodInfo>();
        // the engine first: the game's resets may use engine facades that were reset before them
        var candidates = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && !Scanned.Contains(a) && (a == engine || UsesEngine(a, engine)))
            .OrderBy(a => a == engine ? 0 : 1).ThenBy(a => a.FullName, StringComparer.Ordinal);
        foreach (var asm in candidates)
        {
            Scanned.Add(asm);
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
                foreach (var m in t.GetMethods(AnyStatic).OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    if (m.GetCustomAttribute<StaticResetAttribute>() is null) continue;
                    if (m.GetParameters().Length != 0 || m.ReturnType != typeof(void) || m.ContainsGenericParameters)
                        throw new InvalidOperationException($"[StaticReset] {t.FullName}.{m.Name} must be a static void method without parameters on a non-generic class");
                    found.Add(m);
                }
        }
        Methods.AddRange(found);
    }

    private static bool UsesEngine(Assembly a, Assembly engine)
    {
        var name = engine.GetName().Name;
        return a.GetReferencedAssemblies().Any(r => r.Name == name);
    }
}
