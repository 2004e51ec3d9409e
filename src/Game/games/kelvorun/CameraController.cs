using System.Numerics;
using Engine;

namespace Orvane.KelvoRun;

/// <summary>
/// The following camera: its rig keeps to the running rail and its sideways pivot to the steered
/// character, each keeping only the frame time's share of the last lag; outside the run the pivot
/// is centred and the cut-scenes own the camera.
/// </summary>
public sealed class CameraController : Behaviour
{
    public Transform? _rail;
    public Transform? _target;
    public Transform? _horizontalPivot;
    private Transform? _t;

    protected override void Awake() => _t = transform;

    protected override void LateUpdate()
    {
        if (GameManager.state != GameManager.State.PLAY)
        {
            if (_horizontalPivot != null) _horizontalPivot.localPosition = Vector3.Zero;
            return;
        }
        if (_target == null || _rail == null) return;
        var t = _t ?? transform;
        float dt = Time.deltaTime;
        var rail = _rail.position;
        t.position = rail + (t.position - rail) * Mathf.Clamp(dt, 0f, 1f);
        if (_horizontalPivot != null)
        {
            var pivot = _horizontalPivot.localPosition;
            _horizontalPivot.localPosition = pivot + (_target.localPosition - pivot) * Mathf.Clamp(1f - dt, 0f, 1f);
        }
    }
}
