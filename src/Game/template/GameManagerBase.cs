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

    /// <summary>
    /// The template's state watcher, one call per (previous, current) pair: logs the pair; waiting calls
    /// <paramref name="onWaiting"/>; the first run after waiting calls <paramref name="onFirstStart"/>, a run
    /// after a pause lets time go again and a pause holds it; the end states change nothing.
    /// </summary>
    protected static void FollowState(GlobalGameState.GameState previous, GlobalGameState.GameState current, Action onWaiting, Action onFirstStart)
    {
        Debug.Log($"P : {previous}, C : {current}");
        switch (current)
        {
            case GlobalGameState.GameState.WaitingToStart: onWaiting(); break;
            case GlobalGameState.GameState.Running:
                if (previous == GlobalGameState.GameState.WaitingToStart) onFirstStart();
                else Time.timeScale = 1f;
                break;
            case GlobalGameState.GameState.OnPause: Time.timeScale = 0f; break;
            case GlobalGameState.GameState.CheckingClearOrNot:
            case GlobalGameState.GameState.GameFail:
            case GlobalGameState.GameState.GameSuccess: break;
            default: throw new ArgumentOutOfRangeException("state", current, null);
        }
    }

    /// <summary>Back to waiting for the start.</summary>
    public virtual void GotoNextLevel() => gameState.CurrentState.Value = GlobalGameState.GameState.WaitingToStart;

    /// <summary>Back to waiting for the start.</summary>
    public virtual void RetryLevel() => gameState.CurrentState.Value = GlobalGameState.GameState.WaitingToStart;
}
