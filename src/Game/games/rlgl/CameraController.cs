using System.Collections;
using System.Numerics;
using Engine;
using KelvoGame.Marble.SceneObject;
using Orvane.Template;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>Follows the player's runner and flies the camera between pose markers.</summary>
public sealed class CameraController
{
    private Camera? _camera;
    private Transform? _cameraTf;
    private RLGL_Character? _user;
    private Vector3 _cameraOffset;
    private Behaviour? _routineOwner;
    private Coroutine? _coMoveTo;

    public bool IsInited { get; private set; }
    public bool IsFollowingUser { get; set; }

    public void Init(Behaviour routineOwner, Camera? camera, RLGL_Character? user, Vector3 cameraOffset)
    {
        _routineOwner = routineOwner;
        _camera = camera;
        _cameraTf = camera.IsAlive() ? camera.transform : null;
        _user = user;
        _cameraOffset = cameraOffset;
        IsInited = true;
    }

    public void Release()
    {
        IsInited = false;
        _camera = null;
        _cameraTf = null;
        _user = null;
    }

    /// <summary>Closes most of the gap to the runner plus the offset (nine tenths per 1/60 s, at any frame rate); the rotation stays.</summary>
    public void Update()
    {
        if (!IsInited || !IsFollowingUser || _cameraTf is null || _user is null) return;
        var target = _user.transform.position + _cameraOffset;
        var cam = _cameraTf.position;
        if (Vector3.Distance(cam, target) > 0.001f) _cameraTf.position = CameraMoves.Follow(cam, target, FOLLOW_GAP_KEPT, Time.deltaTime);
    }

    /// <summary>The share of the gap to the runner the camera still has after 1/60 s.</summary>
    public const float FOLLOW_GAP_KEPT = 0.1f;

    /// <summary>Flies to the marker's pose plus <paramref name="offset"/> over <paramref name="duration"/> seconds along its curves.</summary>
    public IEnumerator Co_MoveTo(Marble_CameraProperty property, Vector3 offset, float duration)
    {
        if (_cameraTf is null) yield break;
        yield return CameraMoves.Glide(_cameraTf, property.Position + offset, property.Rotation, property.CurvePosition, property.CurveRotation, duration, () => _cameraTf is null);
    }

    /// <summary>Stops an earlier flight and starts a new one on the routine owner.</summary>
    public Coroutine? MoveTo(Marble_CameraProperty property, Vector3 offset, float duration)
    {
        if (_routineOwner is null) return null;
        if (_coMoveTo is not null) _routineOwner.StopCoroutine(_coMoveTo);
        _coMoveTo = _routineOwner.StartCoroutine(Co_MoveTo(property, offset, duration));
        return _coMoveTo;
    }
}
