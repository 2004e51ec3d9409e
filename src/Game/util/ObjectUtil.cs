using System.Numerics;
using Engine;

namespace Orvane.Util;

/// <summary>
/// Copies object templates into the scene under a parent with a given placement and hands back a
/// wanted component of the copy; removes components safely. Failures log one line and give null.
/// </summary>
public static class ObjectUtil
{
    private static readonly Vector3 DefaultScale = Vector3.One;

    // ---- object template ----

    public static GameObject? Instantiate(GameObject? template, Transform? parent)
        => Instantiate(template, parent, Vector3.Zero, DefaultScale, Quaternion.Identity);
    public static GameObject? Instantiate(GameObject? template, Transform? parent, Vector3 pos)
        => Instantiate(template, parent, pos, DefaultScale, Quaternion.Identity);
    public static GameObject? Instantiate(GameObject? template, Transform? parent, Vector3 pos, Vector3 scale)
        => Instantiate(template, parent, pos, scale, Quaternion.Identity);

    /// <summary>Copies <paramref name="template"/>, attaches it to <paramref name="parent"/> keeping its world placement,
    /// then sets the local position, the local scale and the world rotation.</summary>
    public static GameObject? Instantiate(GameObject? template, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot)
    {
        if (!template.IsAlive())
        {
            Debug.LogError("[ObjectUtil.Instantiate] 프리팹을 찾을 수 없습니다.");
            return null;
        }
        GameObject? copy;
        try { copy = EngineObject.Instantiate(template); }
        catch (ArgumentException) { copy = null; }
        if (!copy.IsAlive())
        {
            Debug.LogError("[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다.");
            return null;
        }
        if (parent != null) copy.transform.SetParent(parent, true);
        var t = copy.transform;
        t.localPosition = pos;
        t.localScale = scale;
        t.rotation = rot;
        return copy;
    }

    // ---- typed, object template ----

    public static T? Instantiate<T>(GameObject? template, Transform? parent) where T : class
        => Instantiate<T>(template, parent, Vector3.Zero, DefaultScale, Quaternion.Identity);
    public static T? Instantiate<T>(GameObject? template, Transform? parent, Vector3 pos) where T : class
        => Instantiate<T>(template, parent, pos, DefaultScale, Quaternion.Identity);
    public static T? Instantiate<T>(GameObject? template, Transform? parent, Vector3 pos, Vector3 scale) where T : class
        => Instantiate<T>(template, parent, pos, scale, Quaternion.Identity);

    /// <summary>As the object form, then component <typeparamref name="T"/> of the copy (null, logged, when it has none; the copy stays).</summary>
    public static T? Instantiate<T>(GameObject? template, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot) where T : class
    {
        var copy = Instantiate(template, parent, pos, scale, rot);
        if (!copy.IsAlive())
        {
            Debug.LogError($"[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다. type: {typeof(T).FullName}");
            return null;
        }
        var c = copy.GetComponent<T>();
        if (c is null) Debug.LogError($"[ObjectUtil.Instantiate] 해당 컴포넌트를 찾을 수 없습니다. type: {typeof(T).FullName}");
        return c;
    }

    // ---- typed, component template ----

    public static T? Instantiate<T>(T? template, Transform? parent) where T : Behaviour
        => Instantiate(template, parent, Vector3.Zero, DefaultScale, Quaternion.Identity);
    public static T? Instantiate<T>(T? template, Transform? parent, Vector3 pos) where T : Behaviour
        => Instantiate(template, parent, pos, DefaultScale, Quaternion.Identity);
    public static T? Instantiate<T>(T? template, Transform? parent, Vector3 pos, Vector3 scale) where T : Behaviour
        => Instantiate(template, parent, pos, scale, Quaternion.Identity);

    /// <summary>Copies the object that carries <paramref name="template"/> and gives the copy's <typeparamref name="T"/>.
    /// A null template is answered like a null object template.</summary>
    public static T? Instantiate<T>(T? template, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot) where T : Behaviour
        => Instantiate<T>(template.IsAlive() ? template.gameObject : null, parent, pos, scale, rot);

    // ---- load, then copy ----

    public static T? LoadAndInstantiate<T>(string path, Transform? parent) where T : class
        => LoadAndInstantiate<T>(path, parent, Vector3.Zero, DefaultScale, Quaternion.Identity);
    public static T? LoadAndInstantiate<T>(string path, Transform? parent, Vector3 pos) where T : class
        => LoadAndInstantiate<T>(path, parent, pos, DefaultScale, Quaternion.Identity);
    public static T? LoadAndInstantiate<T>(string path, Transform? parent, Vector3 pos, Vector3 scale) where T : class
        => LoadAndInstantiate<T>(path, parent, pos, scale, Quaternion.Identity);

    /// <summary>Copies the object template at resource <paramref name="path"/>; a missing template gives null without a log line.</summary>
    public static T? LoadAndInstantiate<T>(string path, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot) where T : class
    {
        var template = Resources.Load<GameObject>(path);
        return template is null ? null : Instantiate<T>(template, parent, pos, scale, rot);
    }

    public static T? LoadAndInstantiate<T>(int key, Transform? parent) where T : Behaviour
        => LoadAndInstantiate<T>(key, parent, Vector3.Zero, DefaultScale, Quaternion.Identity);
    public static T? LoadAndInstantiate<T>(int key, Transform? parent, Vector3 pos) where T : Behaviour
        => LoadAndInstantiate<T>(key, parent, pos, DefaultScale, Quaternion.Identity);
    public static T? LoadAndInstantiate<T>(int key, Transform? parent, Vector3 pos, Vector3 scale) where T : Behaviour
        => LoadAndInstantiate<T>(key, parent, pos, scale, Quaternion.Identity);

    /// <summary>Copies the template <see cref="PrefabLoader.GetPrefab{T}"/> gives for <paramref name="key"/> (null when it logged a failure).</summary>
    public static T? LoadAndInstantiate<T>(int key, Transform? parent, Vector3 pos, Vector3 scale, Quaternion rot) where T : Behaviour
    {
        var template = PrefabLoader.Instance.GetPrefab<T>(key);
        return template is null ? null : Instantiate(template, parent, pos, scale, rot);
    }

    // ---- removal and layers ----

    /// <summary>Destroys the component itself (deferred); its object stays. Null or destroyed: nothing.</summary>
    public static void SafeDestroy<T>(T? t) where T : Component
    {
        if (!t.IsAlive() || t.gameObject == null) return;
        EngineObject.Destroy(t);
    }

    /// <summary>Sets the layer of the object, then of each descendant, parents before children.</summary>
    public static void ChangeLayerWithAllChilds(GameObject? go, int layer)
    {
        if (!go.IsAlive()) return;
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) ChangeLayerWithAllChilds(t.GetChild(i).gameObject, layer);
    }
}
