using Engine;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using R3;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Orvane.Game.Scripts.UI;

/// <summary>Shows the one panel of the state the game stands in at each frame's check.</summary>
public sealed class UIManager : Behaviour
{
    public GlobalGameState gameState = null!;
    public GameObject? uiViewWaitingToStart;
    public GameObject? uiViewRunning;
    public GameObject? uiViewOnPause;
    /// <summary>Shown in place of <see cref="uiViewOnPause"/> when set.</summary>
    public GameObject? uiViewOnPauseDev;
    public GameObject? uiCheckingClearOrNot;
    public GameObject? uiViewGameFail;
    public GameObject? uiViewSuccess;

    protected override void Awake()
    {
        if (gameState is null) { Debug.LogError("[Orvane.Game.Scripts.UI.UIManager.Awake] no game state"); return; }
        // a per-frame check: a change undone within one frame is never shown
        gameState.CurrentState.ObserveEveryValueChanged(p => p.Value, gameObject)
            .Subscribe(OnState).AddTo(gameObject);
    }

    private void OnState(GameState state) => ShowUI(state switch
    {
        GameState.WaitingToStart => uiViewWaitingToStart,
        GameState.Running => uiViewRunning,
        GameState.OnPause => uiViewOnPauseDev != null ? uiViewOnPauseDev : uiViewOnPause,
        GameState.CheckingClearOrNot => uiCheckingClearOrNot,
        GameState.GameFail => uiViewGameFail,
        GameState.GameSuccess => uiViewSuccess,
        _ => null,
    });

    /// <summary>Each set panel becomes active exactly when it is <paramref name="view"/>.</summary>
    public void ShowUI(GameObject? view)
    {
        Set(uiViewWaitingToStart, view);
        Set(uiViewRunning, view);
        Set(uiViewOnPause, view);
        Set(uiViewOnPauseDev, view);
        Set(uiCheckingClearOrNot, view);
        Set(uiViewGameFail, view);
        Set(uiViewSuccess, view);
    }

    private static void Set(GameObject? panel, GameObject? view)
    {
        if (panel != null) panel.SetActive(ReferenceEquals(panel, view));
    }
}
