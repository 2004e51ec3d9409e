using Engine;

namespace Orvane.Util;

/// <summary>Finding a named child, and a component on it.</summary>
public static class ComponentExtensions
{
    /// <summary>The child transform the engine's find-by-name gives below the component's transform, or null.</summary>
    public static Transform? GetChildWith(this Component? component, string name)
        => component.IsAlive() ? component.transform.Find(name) : null;

    /// <summary>The child transform the engine's find-by-name gives below the object's transform, or null.</summary>
    public static Transform? GetChildWith(this GameObject? go, string name)
        => go.IsAlive() ? go.transform.Find(name) : null;

    /// <summary>Component <typeparamref name="T"/> of the child found by name below the object, or null.</summary>
    public static T? FindComponent<T>(this GameObject? go, string name) where T : class
        => go.IsAlive() ? FindComponent<T>(go.transform, name) : null;

    /// <summary>Component <typeparamref name="T"/> of the child found by name below the behaviour's object, or null.</summary>
    public static T? FindComponent<T>(this Behaviour? mb, string name) where T : class
        => mb.IsAlive() ? FindComponent<T>(mb.transform, name) : null;

    /// <summary>Component <typeparamref name="T"/> of the child found by name below the transform, or null.</summary>
    public static T? FindComponent<T>(this Transform? tf, string name) where T : class
    {
        if (!tf.IsAlive()) return null;
        var child = tf.Find(name);
        return child.IsAlive() ? child.GetComponent<T>() : null;
    }
}
