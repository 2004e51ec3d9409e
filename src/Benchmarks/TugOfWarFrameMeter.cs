using Engine;
using Orvane.Game._3._Tug_of_war.Scripts;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using static Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState;

namespace Benchmarks;

/// <summary>
/// Measures the real frame time while the match runs and logs the mean once the match stops
/// running, so a window run can report its frames per second. Sums only: nothing is allocated per frame.
/// </summary>
public sealed class TugOfWarFrameMeter : Behaviour
{
    public GlobalGameState? gameState;

    /// <summary>Puts a meter on the running match's manager, once there is one; true when one is on it.</summary>
    public static bool AttachToMatch()
    {
        var manager = FindObjectOfType<TugOfWarGameManager>();
        if (manager == null) return false;
        if (manager!.GetComponent<TugOfWarFrameMeter>() == null) manager.gameObject.AddComponent<TugOfWarFrameMeter>(f => f.gameState = manager.gameState);
        return true;
    }

    private int _frames;
    private double _seconds, _worst;
    private bool _reported;

    /// <summary>Frames measured so far.</summary>
    public int Frames => _frames;
    /// <summary>Mean real frame time in milliseconds over the measured frames.</summary>
    public double MeanMs => _frames == 0 ? 0 : _seconds * 1000.0 / _frames;

    protected override void Update()
    {
        if (gameState is null || _reported) return;
        if (gameState.CurrentState.Value != GameState.Running)
        {
            if (_frames > 0) Report();
            return;
        }
        double dt = Time.unscaledDeltaTime;
        _frames++;
        _seconds += dt;
        if (dt > _worst) _worst = dt;
    }

    private void Report()
    {
        _reported = true;
        Debug.Log($"[Benchmarks.TugOfWarFrameMeter] match frames {_frames}, mean {MeanMs:0.00} ms, fps {1000.0 / MeanMs:0.0}, worst {_worst * 1000.0:0.0} ms");
    }
}
