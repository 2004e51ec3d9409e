using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies an object hierarchy. Each component of the copy is a fresh instance (its constructor and
/// field initialisers run) that takes the original's authored state: public fields, public
/// auto-properties and fields marked [SerializeField]. References to objects and components inside the
/// copied hierarchy point to their copies; lists and arrays of them are copied; other references are
/// shared. Runtime state in private fields starts fresh, as in a newly made object.
/// </summary>
internal static class Cloner
{
    /// <summary>Copies the authored fields of one object to another of the same type, remapping references into the copy.</summary>
    internal delegate void FieldCopier(object src, object dst, Dictionary<EngineObject, EngineObject> map);

    private sealed record TypeFields(FieldInfo[] Fields)
    {
        public FieldCopier? Copier;
    }

    private static readonly Dictionary<Type, TypeFields> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? pos, Quaternion? rot, bool worldStays) where T : EngineObject
    {
        if (original is null || original.IsDestroyed) throw new ArgumentException("The object you want to instantiate is null.");
        var srcGo = original as GameObject ?? (original as Component)?.gameObject ?? throw new ArgumentException("only objects and components can be copied");
        var rt = Runtime.Current;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        rt.Lifecycle.Suspend();
        GameObject copy;
        try
        {
            copy = CopyTree(srcGo, null, map);
            foreach (var (o, c) in map) if (c is Component cc) Remap(o, cc, map);
            // placement after the copied fields, which include the transform's local values
            // a template's own root placement is kept unless given
            var scenes = rt.Scenes;
            if (parent is not null)
            {
                scenes.RemoveRoot(copy);
                var t = copy.transform;
                if (worldStays && pos is null)
                {
                    var wp = srcGo.transform.position; var wr = srcGo.transform.rotation;
                    t.SetParentForClone(parent);
                    t.position = wp; t.rotation = wr;
                }
                else t.SetParentForClone(parent);
            }
            else if (srcGo.transform.parent is not null)
            {
                copy.transform.position = srcGo.transform.position;
                copy.transform.rotation = srcGo.transform.rotation;
            }
            if (pos is not null) copy.transform.position = pos.Value;
            if (rot is not null) copy.transform.rotation = rot.Value;
            foreach (var (o, c) in map) if (c is Component cc) cc.OnCloned((Component)o);
            copy.name = srcGo.name + "(Clone)";
        }
        finally { rt.Lifecycle.Resume(); }
        rt.Lifecycle.Refresh(copy);
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var transformType = src.transform.GetType();
        var go = new GameObject(src.name, transformType == typeof(Transform) ? Type.EmptyTypes : [transformType]);
        go.layer = src.layer;
        go.tag = src.tag;
        if (!src.activeSelf) go.SetActiveSilently(false);
        map[src] = go;
        map[src.transform] = go.transform;
        if (parent is not null) { Runtime.Current.Scenes.RemoveRoot(go); go.transform.SetParentForClone(parent); }
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Attach(go);
            go.AttachCloned(nc);
            map[c] = nc;
        }
        foreach (var ch in src.transform.ChildList) CopyTree(ch.gameObject, go.transform, map);
        return go;
    }

    private static void Remap(EngineObject src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        CopierOf(src.GetType())(src, dst, map);
        dst.OnAttached();
    }

    internal static object? MapValue(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Array arr when arr.GetType().GetElementType() is { } et && !et.IsPrimitive:
            {
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(MapValue(arr.GetValue(i), map), i);
                return na;
            }
            case Array arr: return arr.Clone();
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) nl.Add(MapValue(item, map));
                return nl;
            }
            default: return v;
        }
    }

    internal static FieldInfo[] FieldsOf(Type t) => EntryOf(t).Fields;

    /// <summary>
    /// The copier of <paramref name="t"/>'s authored fields, compiled on the type's first copy: a
    /// crowd of a hundred figures copies thousands of components, and reading and writing each
    /// field through reflection (boxing every value) was most of the cost. Values are copied
    /// directly; references go through <see cref="MapValue"/>, as before.
    /// </summary>
    internal static FieldCopier CopierOf(Type t)
    {
        var e = EntryOf(t);
        lock (FieldCache) return e.Copier ??= Compile(t, e.Fields);
    }

    /// <summary>
    /// Makes and compiles the copiers of <paramref name="types"/> on a worker thread: they are read
    /// from the types alone (a copier run on no object compiles and returns), so no object is touched.
    /// </summary>
    internal static Task PrepareCopiersAhead(IReadOnlyCollection<Type> types) => Task.Run(() =>
    {
        foreach (var t in types)
            if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.ContainsGenericParameters) CopierOf(t)(null!, null!, null!);
    });

    private static TypeFields EntryOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var entry)) return entry;
            var list = new List<FieldInfo>();
            for (var x = t; x is not null && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.FieldType.IsSubclassOf(typeof(Delegate)) && !f.IsPublic) continue;
                    bool authored = f.IsPublic && f.GetCustomAttribute<NonSerializedStateAttribute>() is null
                                    || f.GetCustomAttribute<SerializeFieldAttribute>() is not null
                                    || IsPublicAutoProperty(x, f);
                    if (authored) list.Add(f);
                }
            entry = new TypeFields(list.ToArray());
            FieldCache[t] = entry;
            return entry;
        }
    }

    private static readonly MethodInfo MapValueMethod = typeof(Cloner).GetMethod(nameof(MapValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static FieldCopier Compile(Type t, FieldInfo[] fields)
    {
        // where code cannot be generated (an ahead-of-time build), the reflective copy does the same work
        if (!RuntimeFeature.IsDynamicCodeCompiled)
            return (src, dst, map) => { if (src is not null) foreach (var f in fields) f.SetValue(dst, MapValue(f.GetValue(src), map)); };
        var dm = new DynamicMethod("Copy_" + t.Name, null, [typeof(object), typeof(object), typeof(Dictionary<EngineObject, EngineObject>)], typeof(Cloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var s = il.DeclareLocal(t);
        var d = il.DeclareLocal(t);
        // no source, nothing to copy: how PrepareCopiersAhead compiles a copier without an object at hand
        var end = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Brfalse, end);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, s);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, d);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, d);
            il.Emit(OpCodes.Ldloc, s);
            il.Emit(OpCodes.Ldfld, f);
            if (!f.FieldType.IsValueType && !f.FieldType.IsPointer)
            {
                // a value type holds no reference the copy must remap (the reflective copy returned it as it was)
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, MapValueMethod);
                il.Emit(OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.MarkLabel(end);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<FieldCopier>();
    }

    private static bool IsPublicAutoProperty(Type t, FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(">k__BackingField")) return false;
        var pn = f.Name[1..f.Name.IndexOf('>')];
        var p = t.GetProperty(pn, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return p is not null && p.GetMethod is { IsPublic: true } && p.SetMethod is not null;
    }
}
