using System.Numerics;
using Engine;
using Orvane.Template;

namespace Orvane.KelvoRun;

/// <summary>
/// The following camera: its rig keeps to the running rail and its sideways pivot to the steered
/// character, each keeping 1/60 of the last lag per 1/60 s (so almost rigidly, and alike at any
/// frame rate); outside the run the pivot is centred and the cut-scenes own the camera.
/// </summary>
public sealed class CameraController : Behaviour
{
    public Transform? _rail;
    public Transform? _target;
    public Transform? _horizontalPivot;
    private Transform? _t;

    /// <summary>The share of the lag left after 1/60 s, for the rig and the pivot alike.</summary>
    public const float LAG_KEPT_PER_FRAME = 1f / 60f;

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
        t.position = CameraMoves.Follow(t.position, _rail.position, LAG_KEPT_PER_FRAME, dt);
        if (_horizontalPivot != null)
            _horizontalPivot.localPosition = CameraMoves.Follow(_horizontalPivot.localPosition, _target.localPosition, LAG_KEPT_PER_FRAME, dt);
    }
}
