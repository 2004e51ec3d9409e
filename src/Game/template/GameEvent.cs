namespace Pellor_Template.CustomEvent;

/// <summary>
/// An event channel without payload (a data asset). Raising it runs the registered listener
/// components first, then the code callbacks, each group in registration order.
/// </summary>
public class GameEvent
{
    /// <summary>Listener components, at most once each.</summary>
    public readonly List<GameEventListener> listeners = new();
    /// <summary>Code callbacks, at most once each (delegates for the same method and object are equal).</summary>
    public readonly List<Action> actionCallBacks = new();

    /// <summary>Asset name, for logs.</summary>
    public string name { get; set; } = nameof(GameEvent);

    public void RegisterListener(GameEventListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void UnregisterListener(GameEventListener listener) => listeners.Remove(listener);

    public void RegisterCallback(Action action)
    {
        if (!actionCallBacks.Contains(action)) actionCallBacks.Add(action);
    }

    public void UnregisterCallback(Action action) => actionCallBacks.Remove(action);

    /// <summary>Runs every listener's response, then every callback; returns after the last one.</summary>
    public void Raise()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i].OnEventRaised();
        for (int i = 0; i < actionCallBacks.Count; i++) actionCallBacks[i]();
    }
}
