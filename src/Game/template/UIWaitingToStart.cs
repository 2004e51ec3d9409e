using Engine;

namespace Orvane.Game.Scripts.UI;

/// <summary>Marks the panel shown while the game waits for the player to begin.</summary>
public sealed class UIWaitingToStart : Behaviour { }
