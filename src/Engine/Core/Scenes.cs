namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or loading) scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public bool IsValid() => isLoaded;
    public int rootCount => Roots.Count;
    public GameObject[] GetRootGameObjects() => Roots.Where(r => !r.IsDestroyed).ToArray();
    public override string ToString() => name;
}

/// <summary>Progress of a scene load or unload that takes effect at the end of a frame.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public bool isDone { get; internal set; }
    public float progress => isDone ? 1f : 0f;
    /// <summary>When false, a load waits (at 0.9 progress) until it is set to true.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    public override bool keepWaiting => !isDone;

    internal void Complete()
    {
        isDone = true;
        var c = completed;
        completed = null;
        try { c?.Invoke(this); } catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>Scene loading by name or build index. Loads and unloads take effect at the end of the frame.</summary>
public static class SceneManager
{
    private static SceneSystem S => Runtime.Current.Scenes;

    /// <summary>Registers a scene builder: the code that creates the scene's objects.</summary>
    public static void Register(string name, int buildIndex, Action<Scene> builder) => S.Register(name, buildIndex, builder);
    public static bool IsRegistered(string name) => S.Find(name) is not null;
    public static string? NameOfBuildIndex(int index) => S.Find(index)?.Name;
    /// <summary>Every registered scene's name, in the order they were registered.</summary>
    public static IReadOnlyList<string> RegisteredNames => S.Names;
    /// <summary>
    /// Runs a scene's builder without loading the scene and destroys what it made at once: no object
    /// wakes (no Awake, OnEnable or Start), nothing joins the world and the scene-wide render settings
    /// are put back, so no game code beyond the builder runs. It does the builder's first-time work
    /// (code compiled, shared meshes, materials and textures made) ahead of the real load. False for
    /// an unknown name.
    /// </summary>
    public static bool Prebuild(string name) => S.Prebuild(name);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(S.Find(name), name, mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(S.Find(buildIndex), $"#{buildIndex}", mode);
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(S.Find(name), name, mode);
    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(S.Find(buildIndex), $"#{buildIndex}", mode);
    public static AsyncOperation? UnloadSceneAsync(string name) => S.RequestUnload(S.GetLoaded(name));
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => S.RequestUnload(scene);

    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene scene) => S.SetActive(scene);
    public static Scene? GetSceneByName(string name) => S.GetLoaded(name);
    public static int sceneCount => S.LoadedScenes.Count;
    public static Scene GetSceneAt(int index) => S.LoadedScenes[index];
    public static int sceneCountInBuildSettings => S.BuildCount;

    /// <summary>Raised after a scene's objects have woken (Awake, OnEnable), before their Start.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    public static event Action<Scene>? sceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
    public static event Action<Scene, Scene>? activeSceneChanged { add => S.ActiveSceneChanged += value; remove => S.ActiveSceneChanged -= value; }
}

internal sealed class SceneSystem
{
    internal sealed record Entry(string Name, int BuildIndex, Action<Scene> Builder);

    private readonly Runtime _rt;
    private readonly Dictionary<string, Entry> _byName = new();
    private readonly Dictionary<int, Entry> _byIndex = new();
    internal readonly List<Scene> LoadedScenes = new();
    private readonly List<(Entry entry, LoadSceneMode mode, AsyncOperation op)> _pendingLoads = new();
    private readonly List<(Scene scene, AsyncOperation op)> _pendingUnloads = new();
    private Scene? _building;
    internal Action<Scene, LoadSceneMode>? SceneLoaded;
    internal Action<Scene>? SceneUnloaded;
    internal Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Holds objects that survive single loads.</summary>
    public readonly Scene Persistent = new("DontDestroyOnLoad", -1) { isLoaded = true };
    public Scene ActiveScene { get; private set; }

    public SceneSystem(Runtime rt)
    {
        _rt = rt;
        // Objects made before any scene loads (tests, tools) live in an untitled scene.
        ActiveScene = new Scene("", -1) { isLoaded = true };
        LoadedScenes.Add(ActiveScene);
    }

    public int BuildCount => _byIndex.Count;

    private readonly List<string> _names = new();
    public IReadOnlyList<string> Names => _names;

    public void Register(string name, int buildIndex, Action<Scene> builder)
    {
        var e = new Entry(name, buildIndex, builder);
        if (!_byName.ContainsKey(name)) _names.Add(name);
        _byName[name] = e;
        if (buildIndex >= 0) _byIndex[buildIndex] = e;
    }

    public bool Prebuild(string name)
    {
        if (Find(name) is not { } entry) return false;
        var scene = new Scene(entry.Name, entry.BuildIndex); // never loaded: no one finds its objects
        var settings = RenderSettings.Capture();
        var lc = _rt.Lifecycle;
        var prevBuilding = _building;
        var prevMade = _prebuilt;
        var made = _prebuilt = new List<GameObject>();
        _building = scene;
        lc.Suspend();
        try { entry.Builder(scene); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            _building = prevBuilding;
            _prebuilt = prevMade;
            // the scene's objects are copied later (pools, crowds, tags): their copying code is made now,
            // from their types on a worker thread, so the build's frame does not compile it
            var types = new HashSet<Type>();
            foreach (var go in made)
                if (!go.IsDestroyed && !go.isTemplate)
                    foreach (var c in go.Components) types.Add(c.GetType());
            Cloner.PrepareCopiersAhead(types);
            // destroyed before the lifecycle resumes, so none of them wakes; so is what the builder made
            // and hung outside its scene (under a kept object), but not the templates it loaded, which stay made
            foreach (var r in scene.Roots.ToArray()) _rt.DestroyNow(r);
            foreach (var go in made) if (!go.IsDestroyed && !go.isTemplate) _rt.DestroyNow(go);
            scene.Roots.Clear();
            lc.Resume();
            RenderSettings.Restore(settings);
        }
        return true;
    }

    public Entry? Find(string name) => _byName.GetValueOrDefault(name);
    public Entry? Find(int index) => _byIndex.GetValueOrDefault(index);
    public Scene? GetLoaded(string name) => LoadedScenes.FirstOrDefault(s => s.name == name);

    public AsyncOperation? RequestLoad(Entry? e, string what, LoadSceneMode mode)
    {
        if (e is null)
        {
            Debug.LogError($"Scene '{what}' couldn't be loaded because it has not been added to the build settings or the scene builder is missing.");
            return null;
        }
        var op = new AsyncOperation();
        _pendingLoads.Add((e, mode, op));
        return op;
    }

    public AsyncOperation? RequestUnload(Scene? scene)
    {
        if (scene is null || !scene.isLoaded || !LoadedScenes.Contains(scene)) { Debug.LogError("Scene to unload is invalid"); return null; }
        var op = new AsyncOperation();
        _pendingUnloads.Add((scene, op));
        return op;
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.isLoaded || !LoadedScenes.Contains(scene)) return false;
        var old = ActiveScene;
        ActiveScene = scene;
        if (!ReferenceEquals(old, scene)) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    // ---- roots ----

    /// <summary>Every object made while a scene is prebuilt, so that none outlives the prebuild.</summary>
    private List<GameObject>? _prebuilt;

    public void AdoptNewRoot(GameObject go)
    {
        _prebuilt?.Add(go);
        AddRootToScene(go, _building ?? ActiveScene);
    }

    public void AddRootToScene(GameObject go, Scene scene)
    {
        go.SceneRef = scene;
        scene.Roots.Add(go);
    }

    public void RemoveRoot(GameObject go)
    {
        go.SceneRef?.Roots.Remove(go);
    }

    public int RootIndex(GameObject go) => go.SceneRef?.Roots.IndexOf(go) ?? 0;

    public void MakePersistent(EngineObject? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null || go.IsDestroyed) return;
        var root = go.transform.root.gameObject;
        if (ReferenceEquals(root.SceneRef, Persistent)) return;
        RemoveRoot(root);
        AddRootToScene(root, Persistent);
    }

    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in LoadedScenes) foreach (var r in s.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
        foreach (var r in Persistent.Roots.ToArray()) if (!r.IsDestroyed) yield return r;
    }

    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in AllRoots())
            foreach (var go in Walk(r)) yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var c in go.transform.ChildList.ToArray())
            foreach (var g in Walk(c.gameObject)) yield return g;
    }

    // ---- end of frame ----

    public bool HasPending => _pendingLoads.Count > 0 || _pendingUnloads.Count > 0;
    public bool HasPendingSingleLoad => _pendingLoads.Exists(l => l.mode == LoadSceneMode.Single);

    public void ApplyPending()
    {
        // Unloads first, then loads, in request order; work requested by these callbacks waits for the next frame.
        var unloads = _pendingUnloads.ToArray();
        _pendingUnloads.Clear();
        foreach (var (scene, op) in unloads)
        {
            if (scene.isLoaded) Unload(scene);
            op.Complete();
        }
        var loads = _pendingLoads.ToArray();
        _pendingLoads.Clear();
        for (int i = 0; i < loads.Length; i++)
        {
            var (entry, mode, op) = loads[i];
            if (Load(entry, mode, op)) continue;
            // built and left asleep for the next frame to wake: what was asked after it waits for that frame
            _pendingLoads.InsertRange(0, loads[(i + 1)..]);
            break;
        }
    }

    /// <summary>A single load built and asleep, its lifecycle held suspended until <see cref="WakeAsleep"/> (spread loads).</summary>
    private (Scene scene, LoadSceneMode mode, AsyncOperation op)? _asleep;

    /// <summary>Wakes the objects of a spread load (Awake, OnEnable), then tells that the scene has loaded.</summary>
    public void WakeAsleep()
    {
        if (_asleep is not { } a) return;
        _asleep = null;
        _rt.Lifecycle.Resume();
        Loaded(a.scene, a.mode, a.op);
    }

    private void Loaded(Scene scene, LoadSceneMode mode, AsyncOperation op)
    {
        try { SceneLoaded?.Invoke(scene, mode); } catch (Exception e) { Debug.LogException(e); }
        op.Complete();
    }

    private void Unload(Scene scene, bool replacing = false)
    {
        foreach (var r in scene.Roots.ToArray()) _rt.DestroyNow(r);
        scene.Roots.Clear();
        scene.isLoaded = false;
        LoadedScenes.Remove(scene);
        // A single load sets the new scene active itself; a plain unload hands over to another loaded scene.
        if (!replacing && ReferenceEquals(ActiveScene, scene))
        {
            if (LoadedScenes.Count == 0) LoadedScenes.Add(new Scene("", -1) { isLoaded = true });
            SetActive(LoadedScenes[0]);
        }
        try { SceneUnloaded?.Invoke(scene); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Builds and wakes a scene; false when a spread single load left it built and asleep for the next frame.</summary>
    private bool Load(Entry entry, LoadSceneMode mode, AsyncOperation op)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in LoadedScenes.ToArray()) Unload(s, true);
        var scene = new Scene(entry.Name, entry.BuildIndex) { isLoaded = true };
        LoadedScenes.Add(scene);
        // An additive load does not change the active scene, except over nothing.
        if (mode == LoadSceneMode.Single || LoadedScenes.Count == 1 || ActiveScene.name == "") SetActive(scene);
        if (mode == LoadSceneMode.Single) _rt.Clock.SceneLoadTime = _rt.Clock.Time;
        var lc = _rt.Lifecycle;
        var prevBuilding = _building;
        _building = scene;
        lc.Suspend();
        try { entry.Builder(scene); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            _building = prevBuilding;
            foreach (var r in scene.Roots.ToArray()) lc.Defer(r);
        }
        if (mode == LoadSceneMode.Single && _rt.Options.SpreadSceneLoads)
        {
            _asleep = (scene, mode, op);
            _rt.HoldAfterSwitch();
            return false;
        }
        lc.Resume();
        Loaded(scene, mode, op);
        return true;
    }
}
