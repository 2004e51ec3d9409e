using System.Collections;
using System.Numerics;
using Engine;
using Orvane.Template;

namespace KelvoGame.Marble.SceneObject;

/// <summary>Glides the main camera from pose to pose along each pose's curves; a new move takes over from wherever the last one was.</summary>
public sealed class Marble_CameraController
{
    private Behaviour? _routineOwner;
    private Camera? _camera;
    private Transform? _cameraTf;
    private Coroutine? _coMoveTo;

    public Camera? Camera => _camera;

    /// <summary>Takes the camera and puts it on <paramref name="property"/> at once.</summary>
    public void Init(Behaviour? routineOwner, Camera? camera, Marble_CameraProperty? property)
    {
        _routineOwner = routineOwner;
        _camera = camera;
        _cameraTf = camera.IsAlive() ? camera.transform : null;
        if (_cameraTf is not null && property.IsAlive()) _cameraTf.SetPositionAndRotation(property.Position, property.Rotation);
    }

    public void Release()
    {
        _camera = null;
        _cameraTf = null;
    }

    public void MoveTo(Marble_CameraProperty? property, float duration)
    {
        if (!_routineOwner || !property) return;
        if (_coMoveTo is not null) _routineOwner!.StopCoroutine(_coMoveTo);
        _coMoveTo = _routineOwner!.StartCoroutine(Co_MoveTo(property!, duration));
    }

    private IEnumerator Co_MoveTo(Marble_CameraProperty property, float duration)
    {
        var tf = _cameraTf;
        if (tf is null) yield break;
        yield return CameraMoves.Glide(tf, property.Position, property.Rotation, property.CurvePosition, property.CurveRotation, duration, () => _cameraTf is null);
        if (_cameraTf is not null) _coMoveTo = null;
    }
}
