namespace Engine;

/// <summary>A text or binary resource loaded by path.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    public TextAsset(string name, byte[] bytes) { this.name = name; _bytes = bytes; }
    public byte[] bytes => _bytes;
    public string text => System.Text.Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? _bytes.AsSpan(3) : _bytes);
}

/// <summary>
/// Loading by resource path ("Folder/Name", no extension). Text resources are files under the
/// resource folders; object templates are builder functions registered in code; other kinds
/// (audio clips) register a loader.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<GameObject>> TemplateBuilders = new();
    private static readonly Dictionary<string, GameObject> Templates = new();
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();
    private static readonly Dictionary<(Type, string), object?> Cache = new();
    private static readonly List<string> Roots = new();
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".csv", ".tsv", ".xml", ""];

    /// <summary>Folders searched for file resources, first match wins. The app's own "Resources" folder is always last.</summary>
    public static void AddRoot(string dir) { if (!Roots.Contains(dir)) Roots.Insert(0, dir); }

    public static IEnumerable<string> SearchRoots()
    {
        foreach (var r in Roots) yield return r;
        yield return Path.Combine(AppContext.BaseDirectory, "Resources");
    }

    /// <summary>Registers an object template: <paramref name="builder"/> makes it once, on first load.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> builder) { TemplateBuilders[path] = builder; Templates.Remove(path); }

    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class => Loaders[typeof(T)] = p => loader(p);

    /// <summary>Resolves a resource path to a file, or null. Paths with ".." or rooted paths never resolve.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        if (!IsSafePath(path)) return null;
        foreach (var root in SearchRoots())
            foreach (var ext in extensions.Length > 0 ? extensions : TextExtensions)
            {
                var f = Path.Combine(root, path + ext);
                if (File.Exists(f)) return f;
            }
        return null;
    }

    public static bool IsSafePath(string path)
        => !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Split('/', '\\').Any(p => p == "..") && !path.Contains('\0');

    public static T? Load<T>(string path) where T : class
    {
        if (Cache.TryGetValue((typeof(T), path), out var cached)) return cached as T;
        object? result = null;
        if (typeof(T) == typeof(GameObject)) result = LoadTemplate(path);
        else if (typeof(T) == typeof(TextAsset))
        {
            var f = FindFile(path);
            if (f is not null)
            {
                try { result = new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f)); }
                catch (IOException e) { Debug.LogError($"[Resources.Load] could not read '{path}': {e.Message}"); }
            }
        }
        else if (Loaders.TryGetValue(typeof(T), out var loader)) result = loader(path);
        else if (typeof(Component).IsAssignableFrom(typeof(T))) result = LoadTemplate(path)?.GetComponent<T>();
        if (result is not null) Cache[(typeof(T), path)] = result;
        return result as T;
    }

    public static GameObject? LoadTemplate(string path)
    {
        if (Templates.TryGetValue(path, out var t) && !t.IsDestroyed) return t;
        if (!TemplateBuilders.TryGetValue(path, out var b)) return null;
        var go = BuildTemplate(b);
        if (go is not null) Templates[path] = go;
        return go;
    }

    /// <summary>Every registered template path.</summary>
    public static IReadOnlyCollection<string> TemplatePaths => TemplateBuilders.Keys;

    /// <summary>
    /// Builds the template at <paramref name="path"/> if it is not built yet and makes one copy of it
    /// that is destroyed before it wakes, so the first real copy finds the template made and the
    /// copying paths ready. No game code of the template's behaviours runs. False for an unknown path.
    /// </summary>
    public static bool PrebuildTemplate(string path)
    {
        if (LoadTemplate(path) is not { } template) return false;
        var rt = Runtime.Current;
        rt.Lifecycle.Suspend();
        try
        {
            var copy = Cloner.Instantiate(template, null, null, null, false);
            rt.DestroyNow(copy);
        }
        catch (Exception e) { Debug.LogException(e); }
        finally { rt.Lifecycle.Resume(); }
        return true;
    }

    /// <summary>Runs a builder as template: the objects it makes are inert (never awake) until copied.</summary>
    public static GameObject? BuildTemplate(Func<GameObject> builder)
    {
        var rt = Runtime.Current;
        rt.Lifecycle.Suspend();
        GameObject? go = null;
        try
        {
            go = builder();
            rt.Scenes.RemoveRoot(go);
            go.SceneRef = null;
            go.IsAsset = true;
        }
        catch (Exception e) { Debug.LogException(e); }
        finally { rt.Lifecycle.Resume(); }
        return go;
    }

    public static void UnloadUnusedAssets() { }

    [StaticReset]
    internal static void ResetState()
    {
        Templates.Clear();
        Cache.Clear();
        // builders, loaders and roots are code, registered once per process
    }
}
