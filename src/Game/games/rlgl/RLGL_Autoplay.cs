using System.Numerics;
using Engine;
using Engine.UI;
using KelvoGame.RedLightGreenLight.Common;
using Orvane.Core;
using Orvane.Template;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>
/// The built-in player of this game, driving the same input a finger would. To win it drags
/// towards the line while the light is green and lifts as soon as the head starts the last part
/// of its turn; to lose it sets off only once the boss turns (so it never reaches the line first)
/// and keeps running into the red. The shell's player answers the continue offer.
/// </summary>
public sealed class RLGL_AutoplayPolicy : IAutoplayGame
{
    private static readonly Vector2 DragFrom = new(270f, 300f);

    private RLGL_SceneMain? _main;
    private bool _pressedStart, _holding, _lookedForGame;
    private int _frames;

    /// <summary>A fresh player for a load of this game's scene.</summary>
    internal static IAutoplayGame Create() => new RLGL_AutoplayPolicy();

    public void Tick(AutoplayContext context)
    {
        if (context.SceneSeconds < Autoplay.ACTION_DELAY) return;
        Step(context.Goal == AutoplayGoal.Win);
    }

    /// <summary>One frame of play; <paramref name="win"/> picks the goal.</summary>
    internal void Step(bool win)
    {
        var input = Runtime.Current.Input;
        if (!_main.IsAlive())
        {
            _main = EngineObject.FindObjectOfType<RLGL_SceneMain>();
            if (!_main.IsAlive()) return;
        }
        var stage = _main.Stage;
        if (stage is null) return;
        if (!_lookedForGame)
        {
            // taking over a game already under way
            _lookedForGame = true;
            if (stage.IsStatePlaying || stage.IsStateReady || stage.IsStateFinish) _pressedStart = true;
        }
        if (!_pressedStart)
        {
            var btn = _main.SceneUI.IsAlive() ? _main.SceneUI.BTN_StartIngame : null;
            if (btn is null || !btn.isActiveAndEnabled || !ScreenTarget.TryGetCentre(btn, out var centre)) return;
            if (_frames++ == 0) { input.SetMousePosition(centre); input.SetMouseButton(0, true); }
            else { input.SetMouseButton(0, false); _pressedStart = true; }
            return;
        }
        var user = stage.UserCharacter;
        if (!stage.IsStatePlaying || user is null || user.State is RLGL_Character.EState.Die or RLGL_Character.EState.Survived) { Release(input); return; }
        bool run = win ? stage.BossLightState == ELightState.Green && !stage.IsTimerPaused : stage.BossLightState != ELightState.Green;
        if (run && !_holding)
        {
            input.SetMousePosition(DragFrom);
            input.SetMouseButton(0, true);
            _holding = true;
            _frames = 0;
        }
        else if (run)
        {
            // keep the finger moving up so the runner heads for the line
            _frames++;
            input.SetMousePosition(DragFrom + new Vector2(0f, 20f + _frames));
        }
        else Release(input);
    }

    /// <summary>Lifts the finger if it is down.</summary>
    internal void Release(InputState input)
    {
        if (!_holding) return;
        input.SetMouseButton(0, false);
        _holding = false;
    }
}

/// <summary>The same player as a scene object, for tests that steer one game without the shell's player.</summary>
public sealed class RLGL_Autoplay : Behaviour
{
    [SerializeField] internal bool _win = true;
    [SerializeField] internal bool? _acceptContinue;

    private readonly RLGL_AutoplayPolicy _policy = new();

    /// <summary>Plays to win (or to lose); <paramref name="acceptContinue"/> answers the offer at once, null leaves it to the offer screen.</summary>
    public static RLGL_Autoplay Attach(bool win, bool? acceptContinue = false)
        => new GameObject("RLGL_Autoplay").AddComponent<RLGL_Autoplay>(a => { a._win = win; a._acceptContinue = acceptContinue; });

    protected override void Start()
    {
        if (_acceptContinue is { } accept) ContinueQuestion.Answerer = answer => answer(accept);
    }

    protected override void Update() => _policy.Step(_win);

    protected override void OnDestroy()
    {
        _policy.Release(Runtime.Current.Input);
        if (_acceptContinue is not null) ContinueQuestion.Answerer = null;
    }
}
