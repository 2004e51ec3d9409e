using Engine;

namespace Orvane.Game.Scripts.UI;

/// <summary>Marks the panel shown while the game is paused.</summary>
public sealed class UIOnPause : Behaviour { }
