using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Hosting;
using Orvane;

namespace Orvane.Tests;

/// <summary>
/// Every class-wide field of the engine and the game must be put back by a <see cref="StaticResetAttribute"/>
/// method (or be on the allow-list below with its reason), so that each run starts like a new process.
/// </summary>
public sealed class ClassWideStateTests
{
    // Fields that may keep their value from run to run. Keep this short: each entry says why.
    private static readonly Dictionary<string, string> AllowList = new(StringComparer.Ordinal)
    {
        ["Engine.Runtime._current"] = "the run itself; Runtime.Reset replaces it",
        ["Engine.StaticResets.Scanned"] = "which assemblies were searched for reset methods: code, not state",
        ["Engine.StaticResets.Methods"] = "the reset methods found: code, not state",
        ["Engine.EngineObject._nextId"] = "instance ids stay unique for the process, so an object kept from an earlier run never shares one",
        ["Engine.AnimationClip.EditEpoch"] = "a stamp that only grows; going back would let a stale cache look fresh",
        ["Engine.AnimatorStateTransition.EditEpoch"] = "a stamp that only grows; going back would let a skipped transition check look current",
        ["Engine.AnimationClip.Accessors"] = "reflection cache of property paths: code, not state",
        ["Engine.BehaviourInfo.Cache"] = "per-type reflection of a behaviour's methods: code, not state",
        ["Benchmarks.EngineBenchScenario+Ticker.Pause"] = "one shared wait that nothing changes, so the benchmark's routines allocate nothing",
        ["Engine.Cloner.FieldCache"] = "reflection cache of copied fields: code, not state",
        ["Orvane.Util.ExtensionMethod.RecordFields"] = "reflection cache of record fields: code, not state",
        ["Engine.Resources.TemplateBuilders"] = "template builders are code, registered once per process",
        ["Engine.Resources.Loaders"] = "resource loaders by type are code, registered once per process",
        ["Engine.Resources.Roots"] = "resource folders of the installation, added once per process",
        ["Orvane.Core.CodeWarmer._running"] = "the warm-up of the process: what it compiled stays compiled, so it runs once",
        ["Orvane.Core.SlackLogger.Http"] = "one HTTP client for the process, as the client is meant to be shared; it holds no game state",
    };

    private const BindingFlags AnyStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags AnyMember = AnyStatic | BindingFlags.Instance;

    private static readonly Assembly[] Checked = { typeof(Runtime).Assembly, typeof(GameSetup).Assembly, typeof(Benchmarks.BenchRegistry).Assembly };

    [Fact]
    public void Every_class_wide_field_is_reset_or_allowed_with_a_reason()
    {
        var reset = FieldsTouchedByResets();
        var offenders = MutableStaticFields()
            .Where(f => !reset.Contains(Key(f)) && !AllowList.ContainsKey(NameOf(f)))
            .Select(NameOf).Order(StringComparer.Ordinal).ToList();
        Assert.True(offenders.Count == 0,
            "These class-wide fields are neither reset by a [StaticReset] method of their class nor allowed:\n  "
            + string.Join("\n  ", offenders)
            + "\nGive the class a [StaticReset] static void method that puts them back to their start-up values.");
    }

    [Fact]
    public void The_allow_list_names_only_fields_that_exist()
    {
        var names = MutableStaticFields().Select(NameOf).ToHashSet(StringComparer.Ordinal);
        var stale = AllowList.Keys.Where(k => !names.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "allowed fields that no longer exist: " + string.Join(", ", stale));
    }

    [Fact]
    public void A_new_run_puts_class_wide_state_back()
    {
        using (var host = new HeadlessHost(seed: 3))
        {
            GameSetup.Install(new GameLaunchOptions { Headless = true });
            Input.multiTouchEnabled = false;
            Assert.True(LayerMask.Define(30, "Leftover"));
            AudioSystem.Backend = new NullAudio();
            ScreenCapture.Backend = () => (1, 1, new byte[4]);
        }
        using var fresh = new HeadlessHost(seed: 3);
        Assert.True(Input.multiTouchEnabled);
        Assert.Equal(-1, LayerMask.NameToLayer("Leftover"));
        Assert.Null(AudioSystem.Backend);
        Assert.Null(ScreenCapture.Capture());
    }

    [Fact]
    public void The_engine_refuses_to_be_used_before_a_run_exists()
    {
        var current = typeof(Runtime).GetField("_current", BindingFlags.Static | BindingFlags.NonPublic)!;
        var saved = current.GetValue(null);
        current.SetValue(null, null);
        try
        {
            Assert.False(Runtime.HasCurrent);
            var e = Assert.Throws<InvalidOperationException>(() => Time.deltaTime);
            Assert.Contains("Runtime.Reset", e.Message, StringComparison.Ordinal);
        }
        finally { current.SetValue(null, saved); }
    }

    private sealed class NullAudio : IAudioBackend
    {
        public void StartVoice(AudioVoice voice) { }
        public void StopVoice(AudioVoice voice) { }
        public void UpdateVoice(AudioVoice voice) { }
    }

    // ---- finding the fields ----

    private static IEnumerable<FieldInfo> MutableStaticFields()
    {
        foreach (var t in Checked.SelectMany(a => a.GetTypes()))
        {
            if (IsCompilerGenerated(t)) continue;
            foreach (var f in t.GetFields(AnyStatic))
            {
                if (f.IsLiteral) continue;
                if (IsCompilerGenerated(f) && !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)) continue;
                if (f.IsInitOnly && (IsImmutable(f.FieldType) || IsConstantTable(f.FieldType))) continue;
                yield return f;
            }
        }
    }

    /// <summary>
    /// Types whose value a readonly field cannot change: values, strings, delegates, reflection
    /// objects, lock objects, and our own classes whose every field is readonly and immutable
    /// (records with init-only members, stateless singletons).
    /// </summary>
    private static bool IsImmutable(Type t) => IsImmutable(t, new HashSet<Type>());

    private static bool IsImmutable(Type t, HashSet<Type> seen)
    {
        if (t.IsValueType || t == typeof(string) || t == typeof(object) || typeof(MemberInfo).IsAssignableFrom(t)
            || typeof(Delegate).IsAssignableFrom(t)) return true;
        if (t.FullName?.StartsWith("System.Collections.Immutable.", StringComparison.Ordinal) == true
            || t.FullName?.StartsWith("System.Collections.Frozen.", StringComparison.Ordinal) == true) return true;
        if (t.IsArray || t.IsInterface || t.IsAbstract || !Checked.Contains(t.Assembly)) return false;
        if (!seen.Add(t)) return true;
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            if (!Checked.Contains(c.Assembly)) return false;
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !IsImmutable(f.FieldType, seen)) return false;
        }
        return true;
    }

    /// <summary>
    /// A readonly array of immutable values (or of such arrays) is a constant table: colours, names,
    /// tuning curves. An array that holds state is not caught by this rule, so its class's reset must clear it.
    /// </summary>
    private static bool IsConstantTable(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 && (IsImmutable(t.GetElementType()!) || IsConstantTable(t.GetElementType()!));

    private static bool IsCompilerGenerated(MemberInfo m) =>
        m.IsDefined(typeof(CompilerGeneratedAttribute), false) || m.Name.Contains('<');

    private static string NameOf(FieldInfo f)
    {
        string name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        return $"{f.DeclaringType!.FullName}.{name}";
    }

    private static (Module, int) Key(FieldInfo f) => (f.Module, f.MetadataToken);

    // ---- what the resets touch ----

    /// <summary>
    /// The static fields that the reset methods read or write, following calls into their own class
    /// (its other methods, property setters, lambdas), so a field counts only when its own class resets it.
    /// </summary>
    private static HashSet<(Module, int)> FieldsTouchedByResets()
    {
        var touched = new HashSet<(Module, int)>();
        var visited = new HashSet<MethodBase>();
        var roots = Runtime.StaticResetMethods().Cast<MethodBase>()
            .Append(typeof(Runtime).GetMethod(nameof(Runtime.Reset))!);
        foreach (var root in roots) Walk(root, Outermost(root.DeclaringType!), touched, visited);
        return touched;
    }

    private static Type Outermost(Type t) { while (t.DeclaringType is not null) t = t.DeclaringType; return t; }

    private static void Walk(MethodBase m, Type owner, HashSet<(Module, int)> touched, HashSet<MethodBase> visited)
    {
        if (!visited.Add(m)) return;
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il is null) return;
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        foreach (var (op, token) in Instructions(il))
        {
            if (op.OperandType == OperandType.InlineField)
            {
                if (TryResolve<FieldInfo>(() => m.Module.ResolveField(token, typeArgs, methodArgs)) is { IsStatic: true } f) touched.Add(Key(f));
            }
            else if (op.OperandType == OperandType.InlineMethod || op == OpCodes.Ldftn)
            {
                if (TryResolve<MethodBase>(() => m.Module.ResolveMethod(token, typeArgs, methodArgs)) is { } callee
                    && callee.DeclaringType is { } ct && Outermost(ct) == owner && callee.Module == m.Module)
                    Walk(callee, owner, touched, visited);
            }
        }
    }

    private static T? TryResolve<T>(Func<T?> resolve) where T : class
    {
        try { return resolve(); }
        catch (ArgumentException) { return null; }
        catch (BadImageFormatException) { return null; }
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The opcodes of a method body with their 4-byte token operands (0 for other operands).</summary>
    private static IEnumerable<(OpCode op, int token)> Instructions(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[++i]) : il[i];
            i++;
            var op = OpCodesByValue[value];
            int token = 0;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: token = BitConverter.ToInt32(il, i); i += 4; break;
            }
            yield return (op, token);
        }
    }
}
