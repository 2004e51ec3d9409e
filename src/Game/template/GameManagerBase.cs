using Engine;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;

namespace Pellor_Template;

/// <summary>Base of a template mini-game's manager: holds the scene's state asset.</summary>
public abstract class GameManagerBase : Behaviour
{
    /// <summary>The scene's shared state.</summary>
    public GlobalGameState gameState = null!;

    /// <summary>Nothing by default.</summary>
    protected override void Awake() { }

    /// <summary>Calls <see cref="Init"/> by default.</summary>
    protected override void Start() => Init();

    /// <summary>Set-up of a derived manager; empty here.</summary>
    public virtual void Init() { }

    /// <summary>Back to waiting for the start.</summary>
    public virtual void GotoNextLevel() => gameState.CurrentState.Value = GlobalGameState.GameState.WaitingToStart;

    /// <summary>Back to waiting for the start.</summary>
    public virtual void RetryLevel() => gameState.CurrentState.Value = GlobalGameState.GameState.WaitingToStart;
}
