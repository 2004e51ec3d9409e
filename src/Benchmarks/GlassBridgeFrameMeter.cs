using Engine;
using Orvane.Game._5._Glass_bridge.Scripts;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Benchmarks;

/// <summary>
/// Measures the real frame time of a glass-bridge game from the start until the result screen
/// opens, and separately the frames from the finish on (the turn and the whole bridge
/// shattering), and prints both means. Sums only: nothing is allocated per frame.
/// </summary>
public sealed class GlassBridgeFrameMeter : Behaviour
{
    public GlassBridgeGameManager? manager;

    /// <summary>Puts a meter on the running game's manager, once there is one; true when one is on it.</summary>
    public static bool AttachToGame()
    {
        var m = FindObjectOfType<GlassBridgeGameManager>();
        if (m == null) return false;
        if (m!.GetComponent<GlassBridgeFrameMeter>() == null) m.gameObject.AddComponent<GlassBridgeFrameMeter>(f => f.manager = m);
        return true;
    }

    private int _frames, _finishFrames;
    private double _seconds, _finishSeconds, _worst, _finishWorst;
    private bool _reported;

    protected override void Update()
    {
        if (manager == null || _reported) return;
        var state = manager.gameState.CurrentState.Value;
        if (state == GameState.CheckingClearOrNot || state == GameState.GameFail)
        {
            if (_frames > 0) Report();
            return;
        }
        if (state is not (GameState.Running or GameState.GameSuccess)) return;
        double dt = Time.unscaledDeltaTime;
        _frames++;
        _seconds += dt;
        if (dt > _worst) _worst = dt;
        if (manager.CharacterState == GlassBridgeGameManager.ECharacterState.OnFinishLine)
        {
            _finishFrames++;
            _finishSeconds += dt;
            if (dt > _finishWorst) _finishWorst = dt;
        }
    }

    // the result screen replaces the scene in the frame the game hands over
    protected override void OnDestroy()
    {
        if (!_reported && _frames > 0) Report();
    }

    private void Report()
    {
        _reported = true;
        double mean = _seconds * 1000.0 / _frames;
        double finishMean = _finishFrames == 0 ? 0 : _finishSeconds * 1000.0 / _finishFrames;
        // straight to the console: a release run's engine log keeps only errors
        Console.Error.WriteLine(FormattableString.Invariant(
            $"[Benchmarks.GlassBridgeFrameMeter] game frames {_frames}, mean {mean:0.00} ms, fps {1000.0 / mean:0.0}, worst {_worst * 1000.0:0.0} ms; finish and shattering frames {_finishFrames}, mean {finishMean:0.00} ms, fps {(finishMean > 0 ? 1000.0 / finishMean : 0):0.0}, worst {_finishWorst * 1000.0:0.0} ms"));
    }
}
