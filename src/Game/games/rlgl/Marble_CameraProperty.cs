using System.Numerics;
using Engine;

namespace KelvoGame.Marble.SceneObject
{
    /// <summary>A camera pose marker: its own world position and rotation, and the curves a flight to it follows.</summary>
    public sealed class Marble_CameraProperty : Behaviour
    {
        [SerializeField] internal AnimationCurve _curvePosition = AnimationCurve.Linear(0, 0, 1, 1);
        [SerializeField] internal AnimationCurve _curveRotation = AnimationCurve.Linear(0, 0, 1, 1);

        public Vector3 Position => transform.position;
        public Quaternion Rotation => transform.rotation;
        /// <summary>Progress of the position over the flight's time fraction, both in [0, 1].</summary>
        public AnimationCurve CurvePosition => _curvePosition;
        /// <summary>Progress of the rotation over the flight's time fraction, both in [0, 1].</summary>
        public AnimationCurve CurveRotation => _curveRotation;
    }
}

namespace KelvoGame.RedLightGreenLight.SceneObject
{
    using KelvoGame.Marble.SceneObject;

    /// <summary>The four camera poses of Red Light Green Light.</summary>
    public sealed class RLGL_CameraPropertyController : Behaviour
    {
        [SerializeField] internal Marble_CameraProperty? _opening, _following, _died, _survived;

        public Marble_CameraProperty? Opening => _opening;
        /// <summary>Placed relative to the world origin as the camera's offset from the player's runner.</summary>
        public Marble_CameraProperty? Following => _following;
        public Marble_CameraProperty? Died => _died;
        public Marble_CameraProperty? Survived => _survived;
    }
}
