using Pellor_Template;

namespace Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;

/// <summary>
/// The shared state of a template mini-game: one observable <see cref="GameState"/> that the game
/// manager and the in-game panels follow. A data asset: every object of a scene that names it shares
/// the one instance.
/// </summary>
public sealed class GlobalGameState
{
    /// <summary>The phases of a template mini-game.</summary>
    public enum GameState
    {
        WaitingToStart = 0,
        Running = 1,
        OnPause = 2,
        CheckingClearOrNot = 3,
        GameFail = 4,
        GameSuccess = 5,
    }

    /// <summary>Asset name, for logs.</summary>
    public string name { get; set; } = nameof(GlobalGameState);

    /// <summary>
    /// The current state. A different value notifies every subscriber synchronously, in subscription
    /// order; the same value notifies nobody; a new subscriber receives the current value at once. A
    /// subscriber that changes the state while told of a change is heard by everyone after it, so
    /// every subscriber sees the changes in the order they were made and ends on the held value.
    /// </summary>
    public OrderedReactiveProperty<GameState> CurrentState { get; } = new(GameState.WaitingToStart);

    /// <summary>Assigns <paramref name="state"/>; any state may follow any other.</summary>
    public void ChangeStateTo(GameState state) => CurrentState.Value = state;
    public void ChangeToWaiting() => CurrentState.Value = GameState.WaitingToStart;
    public void ChangeToRunning() => CurrentState.Value = GameState.Running;
    public void ChangeToPause() => CurrentState.Value = GameState.OnPause;
    public void ChangeToCheckClearOrNot() => CurrentState.Value = GameState.CheckingClearOrNot;
    public void ChangeToGameFail() => CurrentState.Value = GameState.GameFail;
    public void ChangeToGameSuccess() => CurrentState.Value = GameState.GameSuccess;
}
