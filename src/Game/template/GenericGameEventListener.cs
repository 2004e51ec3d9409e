using System.Numerics;
using Engine;
using Engine.UI;

namespace Pellor_Template.CustomEvent;

/// <summary>Answers a <see cref="GenericGameEvent{T}"/> with its argument-less <see cref="response"/> while enabled.</summary>
public class GenericGameEventListener<T> : Behaviour
{
    /// <summary>The channel this listener is on while enabled.</summary>
    public GenericGameEvent<T>? gameEvent;

    /// <summary>The calls made on each raise; the payload does not reach them.</summary>
    public UIEvent response { get; } = new();

    protected override void OnEnable() => gameEvent?.RegisterListener(this);
    protected override void OnDisable() => gameEvent?.UnregisterListener(this);

    public virtual void OnEventRaised() => response.Invoke();
}

/// <summary>The listener of a vector channel.</summary>
public sealed class GameEventListenerVec3 : GenericGameEventListener<Vector3> { }
