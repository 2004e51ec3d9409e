using Engine;
using Engine.UI;

namespace Pellor_Template.CustomEvent;

/// <summary>Answers a <see cref="GameEvent"/> with its <see cref="response"/> while enabled.</summary>
public class GameEventListener : Behaviour
{
    /// <summary>The channel this listener is on while enabled.</summary>
    public GameEvent? gameEvent;

    /// <summary>The calls made on each raise, without arguments.</summary>
    public UIEvent response { get; } = new();

    protected override void OnEnable() => gameEvent?.RegisterListener(this);
    protected override void OnDisable() => gameEvent?.UnregisterListener(this);

    public virtual void OnEventRaised() => response.Invoke();
}
