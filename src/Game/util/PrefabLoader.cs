using Engine;

namespace Orvane.Util;

/// <summary>
/// Loads object templates by numeric id through per-type path formats ("Items/Item_{0}") and caches
/// them. A type loads by id only after its format is registered with <see cref="AddResourcePathes"/>.
/// </summary>
public sealed class PrefabLoader
{
    private static PrefabLoader? _instance;
    private readonly Dictionary<Type, Dictionary<int, object?>> _resourceSetSet = new();
    private readonly Dictionary<Type, string> _resourcePathSet = new();

    /// <summary>The shared loader, created on first use.</summary>
    public static PrefabLoader Instance => _instance ??= new PrefabLoader();

    /// <summary>Registers the path format of each type; both arrays must be non-empty and of equal length, or nothing is registered.</summary>
    public void AddResourcePathes(Type[]? types, string[]? pathFormats)
    {
        if (types is null || pathFormats is null || types.Length == 0 || pathFormats.Length == 0 || types.Length != pathFormats.Length)
        {
            Debug.LogError("[PrefabLoader.AddResourcePathes] 매개변수가 정상적이지 않습니다.");
            return;
        }
        for (int i = 0; i < types.Length; i++) _resourcePathSet[types[i]] = pathFormats[i];
    }

    /// <summary>The template component of type <typeparamref name="T"/> with that id, loaded once and cached; null (logged) when it cannot be loaded.</summary>
    public T? GetPrefab<T>(int id) where T : Behaviour
    {
        if (!_resourceSetSet.TryGetValue(typeof(T), out var cache))
            _resourceSetSet[typeof(T)] = cache = new Dictionary<int, object?>();
        if (cache.TryGetValue(id, out var hit)) return hit as T;
        if (!_resourcePathSet.TryGetValue(typeof(T), out var format))
        {
            Debug.LogError("[PrefabLoader.GetPrefab] pathFormat 이 지정되지 않은 리소스를 로드하려 합니다. type: " + typeof(T).Name);
            return null;
        }
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, id);
        var asset = Resources.Load<T>(path);
        if (asset is null)
        {
            Debug.LogError("[PrefabLoader.GetPrefab] 프리팹 로드에 실패했습니다. type: " + typeof(T).Name + ",  path: " + path);
            return null;
        }
        cache[id] = asset;
        return asset;
    }

    /// <summary>Empties the cache of <typeparamref name="T"/>; the path format stays.</summary>
    public void ClearAllPrefabs<T>() where T : Behaviour
    {
        if (_resourceSetSet.TryGetValue(typeof(T), out var cache)) cache.Clear();
    }

    [StaticReset]
    internal static void ResetStatics() => _instance = null;
}
