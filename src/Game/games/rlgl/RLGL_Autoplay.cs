using System.Numerics;
using Engine;
using Engine.UI;
using KelvoGame.RedLightGreenLight.Common;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>
/// A built-in player for this game, driving the same input a finger would. To win it drags
/// towards the line while the light is green and lifts as soon as the head starts its last part
/// of the turn; to lose it keeps running into the red and declines the offer.
/// (To lose it sets off only once the boss turns, so it never reaches the line first.)
/// </summary>
public sealed class RLGL_Autoplay : Behaviour
{
    [SerializeField] internal bool _win = true;
    [SerializeField] internal bool _acceptContinue;

    private RLGL_SceneMain? _main;
    private bool _pressedStart, _holding;
    private int _waitFrames;
    private static readonly Vector2 DragFrom = new(270f, 300f);

    /// <summary>Plays to win (or to lose); <paramref name="acceptContinue"/> takes the offer when dead.</summary>
    public static RLGL_Autoplay Attach(bool win, bool acceptContinue = false)
        => new GameObject("RLGL_Autoplay").AddComponent<RLGL_Autoplay>(a => { a._win = win; a._acceptContinue = acceptContinue; });

    protected override void Start()
    {
        _main = FindObjectOfType<RLGL_SceneMain>();
        // taking over a game already under way
        if (_main && _main!.Stage is { } st && (st.IsStatePlaying || st.IsStateReady || st.IsStateFinish)) _pressedStart = true;
        // until the continue screen is merged, the offer is answered here
        RLGL_Shell.ContinueHandler = answer => answer(_acceptContinue);
    }

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        var stage = _main ? _main!.Stage : null;
        if (stage is null) return;
        if (!_pressedStart)
        {
            var btn = _main!.SceneUI ? _main.SceneUI!.BTN_StartIngame : null;
            if (btn is null || !btn.isActiveAndEnabled) return;
            var r = btn.rectTransform.GetScreenRect();
            var p = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
            if (_waitFrames++ == 0) { input.SetMousePosition(p); input.SetMouseButton(0, true); }
            else { input.SetMouseButton(0, false); _pressedStart = true; }
            return;
        }
        if (!stage.IsStatePlaying) { Release(input); return; }
        var user = stage.UserCharacter;
        if (user is null || user.State is RLGL_Character.EState.Die or RLGL_Character.EState.Survived) { Release(input); return; }
        // to lose, it sets off when the boss starts turning and keeps running into the red
        bool run = _win ? stage.BossLightState == ELightState.Green && !stage.IsTimerPaused : stage.BossLightState != ELightState.Green;
        if (run && !_holding)
        {
            input.SetMousePosition(DragFrom);
            input.SetMouseButton(0, true);
            _holding = true;
            _waitFrames = 0;
        }
        else if (run && _holding)
        {
            // keep the finger moving up so the runner heads for the line
            _waitFrames++;
            input.SetMousePosition(DragFrom + new Vector2(0f, 20f + _waitFrames));
        }
        else Release(input);
    }

    private void Release(InputState input)
    {
        if (!_holding) return;
        input.SetMouseButton(0, false);
        _holding = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(RLGL_Shell.ContinueHandler?.Target, this)) RLGL_Shell.ContinueHandler = null;
    }
}
