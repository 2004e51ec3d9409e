using Engine;

namespace Orvane.Util;

/// <summary>Finding a named child, and a component on it.</summary>
public static class ComponentExtensions
{
    /// <summary>The child transform the engine's find-by-name gives below the component's transform, or null.</summary>
    public static Transform? GetChildWith(this Component? component, string name)
        => component == null ? null : component!.transform.Find(name);

    /// <summary>The child transform the engine's find-by-name gives below the object's transform, or null.</summary>
    public static Transform? GetChildWith(this GameObject? go, string name)
        => go == null ? null : go!.transform.Find(name);

    /// <summary>Component <typeparamref name="T"/> of the child found by name below the object, or null.</summary>
    public static T? FindComponent<T>(this GameObject? go, string name) where T : class
        => go == null ? null : FindComponent<T>(go!.transform, name);

    /// <summary>Component <typeparamref name="T"/> of the child found by name below the behaviour's object, or null.</summary>
    public static T? FindComponent<T>(this Behaviour? mb, string name) where T : class
        => mb == null ? null : FindComponent<T>(mb!.transform, name);

    /// <summary>Component <typeparamref name="T"/> of the child found by name below the transform, or null.</summary>
    public static T? FindComponent<T>(this Transform? tf, string name) where T : class
    {
        if (tf == null) return null;
        var child = tf!.Find(name);
        return child == null ? null : child!.GetComponent<T>();
    }
}
