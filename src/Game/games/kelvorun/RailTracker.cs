using System.Numerics;
using Engine;

namespace Orvane.KelvoRun;

/// <summary>
/// Moves its object along the path's corners at a steady speed while the run is on. The object is on
/// a segment while the detour through it is under one unit; past the last corner no segment holds it
/// (half a unit beyond), and the path has ended: the fight begins.
/// </summary>
public sealed class RailTracker : Behaviour
{
    public float _speed = KelvoRunTuning.RUN_SPEED;
    /// <summary>The corners in the parent's space, in order.</summary>
    public Vector3[] _points = [];
    private Transform? _t;

    /// <summary>True in every state but the run.</summary>
    public static bool isPause => GameManager.state != GameManager.State.PLAY;

    protected override void Awake() => _t = transform;

    protected override void Start()
    {
        if (_points.Length > 0) transform.localPosition = _points[0];
    }

    protected override void Update()
    {
        if (isPause) return;
        var t = _t ?? transform;
        // a long frame is walked in short steps, each with its own segment
        float left = _speed * Time.deltaTime;
        while (left > 0f)
        {
            var v = GetVelocity();
            if (v == Vector3.Zero)
            {
                GameManager.SetBattle();
                UIController.Refresh();
                return;
            }
            float step = MathF.Min(left, KelvoRunTuning.MAX_RAIL_STEP);
            t.Translate(v * (step / _speed));
            left -= step;
        }
    }

    /// <summary>The velocity of the first segment that holds the object, or zero past the path's end.</summary>
    public Vector3 GetVelocity()
    {
        var p = (_t ?? transform).localPosition;
        for (int i = 0; i + 1 < _points.Length; i++)
        {
            var a = _points[i];
            var b = _points[i + 1];
            float d = Vector3.Distance(a, b);
            if (d <= 0f) continue; // a repeated corner is no segment
            float d1 = Vector3.Distance(a, p), d2 = Vector3.Distance(p, b);
            if (MathF.Abs(d1 + d2 - d) < 1f)
                return Vector3.Normalize(b - a) * _speed;
        }
        return Vector3.Zero;
    }
}
