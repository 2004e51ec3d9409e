using System.Numerics;
using Engine;

namespace Pellor_Template.CustomEvent;

/// <summary>
/// An event channel with one payload value (a data asset). Listener components answer without the
/// payload; code callbacks receive it. Listeners run first, then callbacks, each in registration order.
/// </summary>
public class GenericGameEvent<T>
{
    /// <summary>Listener components, at most once each.</summary>
    public readonly List<GenericGameEventListener<T>> listeners = new();
    /// <summary>Code callbacks, at most once each.</summary>
    public readonly List<Action<T>> actionCallBacks = new();

    /// <summary>Asset name, for logs.</summary>
    public string name { get; set; } = typeof(T).Name + " event";

    public void RegisterListener(GenericGameEventListener<T> listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void UnregisterListener(GenericGameEventListener<T> listener) => listeners.Remove(listener);

    public void RegisterCallback(Action<T> action)
    {
        if (!actionCallBacks.Contains(action)) actionCallBacks.Add(action);
    }

    public void UnregisterCallback(Action<T> action) => actionCallBacks.Remove(action);

    /// <summary>Runs every listener's response, then every callback with <paramref name="param"/>.</summary>
    public void Raise(T param)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i].OnEventRaised();
        for (int i = 0; i < actionCallBacks.Count; i++) actionCallBacks[i](param);
    }
}

/// <summary>A colour channel (the alert border).</summary>
public sealed class GameEventColor : GenericGameEvent<Color> { }

/// <summary>A vector channel (screen or world positions).</summary>
public sealed class GameEventVec3 : GenericGameEvent<Vector3> { }
