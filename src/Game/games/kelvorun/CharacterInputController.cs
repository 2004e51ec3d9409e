using System.Numerics;
using Engine;

namespace Orvane.KelvoRun;

/// <summary>
/// Steers the character sideways under the rail: the finger's movement over the ground moves it one
/// to one (at drag speed 1), within the range either side of the rail; outside the run it stands on
/// the rail's centre line.
/// </summary>
public sealed class CharacterInputController : Behaviour
{
    public const string GROUND_LAYER = Orvane.Content.GameLayers.GROUND;
    public const float RAY_LENGTH = 10000f;

    public Transform? _target;
    public float _dragSpeed = KelvoRunTuning.DRAG_SPEED;
    public float[] _xRange = [-KelvoRunTuning.X_RANGE, KelvoRunTuning.X_RANGE];
    /// <summary>
    /// The last ground point under the finger, in the camera's frame: the camera follows the runner
    /// sideways, so a point taken in the world would slide under a finger held still and steer it on.
    /// </summary>
    public Vector3 _prvPos;
    public RaycastHit hit;
    private int _groundMask = -1;

    protected override void Update()
    {
        if (_target == null) return;
        if (GameManager.state != GameManager.State.PLAY)
        {
            _target.localPosition = Vector3.Zero;
            return;
        }
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        var cam = Camera.main;
        var g = _prvPos;
        if (_groundMask == -1) _groundMask = LayerMask.GetMask(GROUND_LAYER);
        if (cam.IsAlive() && Physics.Raycast(cam.ScreenPointToRay(touch.position), out hit, RAY_LENGTH, _groundMask))
            g = cam.transform.InverseTransformPoint(hit.point);
        float reference;
        if (touch.phase == TouchPhase.Began) { _prvPos = g; reference = g.X; }
        else reference = _prvPos.X;
        _target.Translate(new Vector3(_dragSpeed * (g.X - reference), 0f, 0f));
        var local = _target.localPosition;
        _target.localPosition = local with { X = Mathf.Clamp(local.X, _xRange[0], _xRange[1]) };
        _prvPos = g;
    }
}
