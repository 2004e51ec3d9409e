using System.Numerics;

namespace Engine;

/// <summary>How a virtual camera places itself.</summary>
public enum CameraBodyMode
{
    /// <summary>Sit at the follow target plus <see cref="VirtualCamera.FollowOffset"/>.</summary>
    FollowOffset,
    /// <summary>Stay where its own transform is.</summary>
    KeepPosition,
}

/// <summary>The space <see cref="VirtualCamera.FollowOffset"/> is given in.</summary>
public enum FollowBinding
{
    /// <summary>The target's own axes: the camera swings round as the target turns.</summary>
    TargetSpace,
    /// <summary>The target's heading only (its turn about world up); pitch and roll are ignored.</summary>
    TargetYawSpace,
    /// <summary>World axes: the offset never turns.</summary>
    WorldSpace,
}

/// <summary>How a virtual camera turns.</summary>
public enum CameraAimMode
{
    /// <summary>Face the look-at target.</summary>
    LookAt,
    /// <summary>Keep its own transform's rotation.</summary>
    KeepRotation,
}

/// <summary>
/// A camera placement that a <see cref="CameraBrain"/> can make live: the live one is the enabled,
/// active virtual camera of highest <see cref="Priority"/> (on a tie, the one enabled or given its
/// priority last). It follows a target at an offset and aims at another, each with damping, and can
/// add a smooth noise shake on top. Its transform carries the placement without the noise;
/// <see cref="State"/> is the full result. It is computed only while a brain uses it.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    /// <summary>ln(100): damping closes 99% of the gap in its time.</summary>
    private const float NegligibleResidual = 4.6051702f;

    [SerializeField] private int _priority = 10;
    private int _seed; // drawn when it wakes, so copies shake differently

    private Vector3 _rawPosition;
    private Quaternion _rawRotation = Quaternion.Identity;
    private bool _hasState;
    private int _lastFrame = int.MinValue;
    private float _noiseTime;
    private CameraState _state;

    internal long Stamp;

    /// <summary>Higher wins. Changing it counts as being prioritised for ties.</summary>
    public int Priority
    {
        get => _priority;
        set { if (_priority == value) return; _priority = value; if (isActiveAndEnabled) CameraBrainSystem.Get().Touch(this); }
    }

    /// <summary>What the body follows (none: the camera keeps its position).</summary>
    public Transform? Follow { get; set; }
    /// <summary>What the aim faces (none: the camera keeps its rotation).</summary>
    public Transform? LookAt { get; set; }

    public CameraBodyMode Body { get; set; } = CameraBodyMode.FollowOffset;
    /// <summary>Where the camera sits from the follow target, in <see cref="Binding"/> space.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 0f, -10f);
    public FollowBinding Binding { get; set; } = FollowBinding.TargetYawSpace;
    /// <summary>Seconds for the body to close most of a gap, per axis of the binding space (0: rigid).</summary>
    public Vector3 Damping { get; set; } = new(1f, 1f, 1f);

    public CameraAimMode Aim { get; set; } = CameraAimMode.LookAt;
    /// <summary>Seconds for the aim to close most of a turn (0: rigid).</summary>
    public float AimDamping { get; set; } = 0.5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Shake shape; none for a still camera.</summary>
    public NoiseProfile? Noise { get; set; }
    /// <summary>Scales the shake's reach; 0 keeps the camera still.</summary>
    public float AmplitudeGain { get; set; } = 1f;
    /// <summary>Scales the shake's speed.</summary>
    public float FrequencyGain { get; set; } = 1f;

    /// <summary>The last computed result, noise included.</summary>
    public CameraState State => _hasState ? _state : new CameraState(transform.position, transform.rotation, FieldOfView);

    /// <summary>Whether a brain currently shows this camera (alone or in a blend).</summary>
    public bool IsLive => CameraBrainSystem.Find()?.IsLive(this) ?? false;

    /// <summary>The next update places the camera exactly, without damping (after a target jumps).</summary>
    public void ResetDamping() => _hasState = false;

    protected override void Awake()
    {
        if (_seed == 0) _seed = Engine.Random.Range(1, int.MaxValue);
    }

    protected override void OnEnable() => CameraBrainSystem.Get().Register(this);
    protected override void OnDisable() => CameraBrainSystem.Find()?.Unregister(this);

    /// <summary>Computes this frame's state once, however many brains ask.</summary>
    internal void UpdateState(float dt, int frame)
    {
        if (_lastFrame == frame) return;
        bool snap = !_hasState || _lastFrame != frame - 1;
        _lastFrame = frame;
        var t = transform;
        var pos = snap ? t.position : _rawPosition;
        var rot = snap ? t.rotation : _rawRotation;
        bool moved = false;

        var follow = Follow;
        if (Body == CameraBodyMode.FollowOffset && follow is not null && !follow.IsDestroyed)
        {
            var bind = BindingRotation(follow);
            var desired = follow.position + Vector3.Transform(FollowOffset, bind);
            if (snap) pos = desired;
            else
            {
                var local = Vector3.Transform(desired - pos, Quaternion.Inverse(bind));
                var d = Damping;
                local = new Vector3(local.X * DampFactor(d.X, dt), local.Y * DampFactor(d.Y, dt), local.Z * DampFactor(d.Z, dt));
                pos += Vector3.Transform(local, bind);
            }
            moved = true;
        }
        else if (!snap) pos = t.position;

        var look = LookAt;
        if (Aim == CameraAimMode.LookAt && look is not null && !look.IsDestroyed)
        {
            var dir = look.position - pos;
            if (dir.LengthSquared() > 1e-8f)
            {
                var desired = Quat.LookRotation(dir, Vec3.Up);
                rot = snap ? desired : Quaternion.Normalize(Quaternion.Slerp(rot, desired, DampFactor(AimDamping, dt)));
            }
            moved = true;
        }
        else if (!snap) rot = t.rotation;

        _rawPosition = pos; _rawRotation = rot;
        if (moved) t.SetPositionAndRotation(pos, rot);

        _noiseTime += dt * FrequencyGain;
        var outPos = pos; var outRot = rot;
        var noise = Noise;
        float gain = AmplitudeGain * Motion.shakeScale;
        if (noise is not null && gain != 0f)
        {
            var p = new Vector3(Channel(noise, 0), Channel(noise, 1), Channel(noise, 2)) * gain;
            var r = new Vector3(Channel(noise, 3), Channel(noise, 4), Channel(noise, 5)) * gain;
            outPos += Vector3.Transform(p, rot);
            outRot = Quaternion.Normalize(rot * Quat.Euler(r));
        }
        _state = new CameraState(outPos, outRot, FieldOfView);
        _hasState = true;
    }

    private float Channel(NoiseProfile profile, int channel)
    {
        var octaves = profile.Channel(channel);
        float sum = 0f;
        for (int i = 0; i < octaves.Length; i++)
        {
            var o = octaves[i];
            // each channel and octave reads its own stretch of the noise
            sum += o.Amplitude * GradientNoise.Sample(_noiseTime * o.Frequency + (channel * 8 + i) * 97.31f, _seed);
        }
        return sum;
    }

    private Quaternion BindingRotation(Transform target) => Binding switch
    {
        FollowBinding.TargetSpace => target.rotation,
        FollowBinding.TargetYawSpace => YawOf(target.forward),
        _ => Quaternion.Identity,
    };

    private static Quaternion YawOf(Vector3 forward)
    {
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-10f) return Quaternion.Identity;
        return Quat.Euler(0f, MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg, 0f);
    }

    private static float DampFactor(float dampTime, float dt)
        => dampTime <= 0f ? 1f : dt <= 0f ? 0f : 1f - MathF.Exp(-NegligibleResidual * dt / dampTime);
}
