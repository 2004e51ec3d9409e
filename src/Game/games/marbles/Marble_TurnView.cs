using Engine;
using Engine.UI;
using KelvoGame.Marble.SceneUI;
using Orvane.Core;

namespace KelvoGame.Marble.SceneObject;

/// <summary>
/// What the player is to do now: while a shot rolls, wait for the marbles to stop; once a marble
/// is ready, which shot it is and that a swipe up flicks it. Empty while the first-start hint
/// shows, during the continue offer and once the game is decided.
/// </summary>
public sealed class Marble_TurnView : Behaviour
{
    [SerializeField] internal Marble_Stage? _stage;
    [SerializeField] internal Marble_SceneUI? _sceneUI;
    [SerializeField] internal Text? _label;

    /// <summary>What the label shows now: nothing (0), wait (1) or a shot's turn (its number and the shots allowed).</summary>
    private (int kind, int shot, int allowed) _shown;

    protected override void LateUpdate()
    {
        if (!_stage || !_label) return;
        var stage = _stage!;
        var tutorial = _sceneUI.IsAlive() ? _sceneUI.Tutorial : null;
        bool ready = stage.State == Marble_Stage.EState.ReadyToFire && stage.InputController is { EnableInput: true } && stage.MarbleToFire;
        bool rolling = stage.IsSettling;
        var want = ready && !(tutorial.IsAlive() && tutorial.activeSelf) ? (2, stage.Shots + 1, stage.ShotsAllowed)
            : rolling ? (1, 0, 0)
            : (0, 0, 0);
        if (want == _shown) return;
        _shown = want;
        _label!.text = want.Item1 switch
        {
            2 => Texts.Format(MarbleTexts.TURN, want.Item2, want.Item3),
            1 => Texts.Get(MarbleTexts.WAIT),
            _ => "",
        };
    }
}
