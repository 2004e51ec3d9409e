using System.Numerics;
using Engine;
using Engine.Tweening;
using Orvane.Game.Common.Scripts;
using Orvane.Template;
using Color = Engine.Color;

namespace Orvane.Dalgona;

/// <summary>
/// The needle: it wobbles on its tilting pivot while it is driven (harder once the hold counter is
/// past the limit), trembles as a hold nears the limit, and breaks the pieces it touches: outer
/// pieces come off, inner points pass safely below the limit and crack at or above it.
/// </summary>
public sealed class NeedleController : Behaviour
{
    public const string OUTER_MARK = "_out_", INNER_MARK = "_in_";
    /// <summary>Pivot height while the needle is lifted.</summary>
    public static readonly Vector3 LiftedPosition = new(0f, 0.3f, 0f);
    /// <summary>The needle's tilt while it carves.</summary>
    public const float TILT = -40f;
    /// <summary>Seconds of carving between two soft haptics.</summary>
    public const float HAPTIC_INTERVAL = 0.15f;
    /// <summary>How much further a broken-off outer piece drifts, and in how long.</summary>
    public const float BROKEN_DRIFT = 0.45f, BROKEN_DRIFT_SECONDS = 0.6f;

    [SerializeField] internal Transform? _pivot;
    /// <summary>A child of the pivot that trembles as a hold nears the limit.</summary>
    [SerializeField] internal Transform? _strain;
    [SerializeField] internal SimpleParticleControllerList? _crumbs;
    /// <summary>What shakes when the shape cracks.</summary>
    [SerializeField] internal Transform? _shakeTarget;

    [NonSerializedState] internal Transform _t = null!;
    [NonSerializedState] internal int _inCounter, _outCounter;
    [NonSerializedState] internal Collider? _prvIn, _prvOut;
    [NonSerializedState] internal Vector3 _prvInPos;
    [NonSerializedState] internal float _p;
    [NonSerializedState] internal float _speed = 2f;
    [NonSerializedState] internal float _hapticTimer;
    [NonSerializedState] private int _ticks;

    public int InCounter => _inCounter;
    public int OutCounter => _outCounter;

    protected override void Awake() => _t = transform;

    /// <summary>The wobble band for fail value <paramref name="f"/>: range in ± degrees and speed.</summary>
    public static (float range, float speed) Band(float f) => f switch
    {
        < 5f => (5f, 3f),
        < 20f => (10f, 6f),
        < 30f => (15f, 10f),
        _ => (20f, 20f),
    };

    /// <summary>Yaw of the triangle wave at phase <paramref name="p"/> (0 to 2) for ± <paramref name="range"/>.</summary>
    public static float Yaw(float p, float range) => p <= 1f ? Mathf.Lerp(-range, range, p) : Mathf.Lerp(range, -range, p - 1f);

    protected override void LateUpdate()
    {
        if (GameManager.state != GameManager.STATE.PLAY || !_pivot) return;
        var pivot = _pivot!;
        if (!GameManager.IsNeddleMove)
        {
            pivot.localPosition = LiftedPosition;
            if (_strain.IsAlive()) _strain.localRotation = Quaternion.Identity;
            return;
        }
        float dt = Time.deltaTime;
        var (range, speed) = Band(GameManager.GetFailProbability());
        _speed = speed;
        _p += dt * _speed;
        _hapticTimer += dt;
        if (_hapticTimer >= HAPTIC_INTERVAL)
        {
            _hapticTimer -= HAPTIC_INTERVAL;
            GameHaptics.Play(HapticType.SoftImpact);
            if ((_ticks++ & 1) == 0) DalgonaSounds.Play(DalgonaSounds.SCRATCH);
        }
        if (_p > 2f) _p = 0f;
        pivot.localEulerAngles = new Vector3(TILT, Yaw(_p, range), 0f);
        pivot.localPosition = Vector3.Zero;
        if (_strain.IsAlive()) _strain.localEulerAngles = new Vector3(0f, 0f, StrainDegrees());
    }

    /// <summary>The tremble: nothing until the hold is <see cref="DalgonaTuning.STRAIN_FROM"/> of the way to the limit, then a fast shiver growing to its full size at the limit.</summary>
    private static float StrainDegrees()
    {
        if (!GameManager._instance.TryGetAlive(out var m) || m.LimitTime <= 0f) return 0f;
        float k = Mathf.Clamp01((m.TouchCounter / m.LimitTime - DalgonaTuning.STRAIN_FROM) / (1f - DalgonaTuning.STRAIN_FROM));
        return k * DalgonaTuning.STRAIN_DEGREES * MathF.Sin(Time.time * 70f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // once the game is decided, nothing the needle touches counts
        if (GameManager.state != GameManager.STATE.PLAY) return;
        var name = other.name;
        if (name.Contains(OUTER_MARK, StringComparison.Ordinal))
        {
            if (ReferenceEquals(other, _prvOut)) return;
            Crack(other);
            DalgonaSounds.Play(DalgonaSounds.SNAP);
            Drift(other.transform, other.transform.localPosition);
            _outCounter++;
            if (_outCounter >= DalgonaTuning.OUTER_TO_WIN) GameManager.ShowSuccess();
            _prvOut = other;
        }
        else if (name.Contains(INNER_MARK, StringComparison.Ordinal))
        {
            if (ReferenceEquals(other, _prvIn)) return;
            _prvIn = other;
            float u = Engine.Random.Range(0f, 1f);
            if (u < GameManager.GetFailProbability())
            {
                var piece = other.transform;
                var at = piece.localPosition;
                _prvInPos = at;
                Crack(other);
                DalgonaSounds.Play(DalgonaSounds.CRACK);
                DrawCrackLine();
                if (_shakeTarget.IsAlive()) _shakeTarget.TweenShakePosition(0.35f, 0.06f, 18, 90f, true).Play();
                GameManager.OnFail(() => piece.localPosition = at);
            }
            else
            {
                other.enabled = false;
                _inCounter++;
            }
            if (_inCounter >= DalgonaTuning.INNER_TO_WIN) GameManager.ShowSuccess();
        }
    }

    /// <summary>A piece cracks: it shrinks a little, moves off along the needle's mirrored direction and stops touching.</summary>
    public void Crack(Collider piece)
    {
        var t = piece.transform;
        t.localScale = new Vector3(0.95f);
        var lp = _t.localPosition;
        var n = lp.LengthSquared() > 1e-12f ? Vector3.Normalize(lp) : Vector3.Zero;
        float r = Engine.Random.Range(0.1f, 0.11f);
        t.Translate(new Vector3(-n.X * r, n.Y * r, -n.Z * r), Space.Self);
        piece.enabled = false;
        GameHaptics.Play(HapticType.Success);
        if (_crumbs.IsAlive()) _crumbs.Show(_t.position, Vector3.One, Quaternion.Identity);
    }

    /// <summary>Length of the crack line that runs into the shape from a cracked point, and its zigzags.</summary>
    public const float CRACK_LINE_LENGTH = 0.75f;
    private const int CRACK_LINE_POINTS = 7;
    private static readonly Color CrackColour = Color.FromBytes(0x5A, 0x2E, 0x0C);

    /// <summary>A jagged dark line from the needle into the shape, where it broke.</summary>
    private void DrawCrackLine()
    {
        var parent = _t.parent;
        if (parent is null) return;
        var go = new GameObject("CrackLine");
        go.transform.SetParent(parent, false);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        line.startWidth = 0.045f;
        line.endWidth = 0.012f;
        line.startColor = CrackColour;
        line.endColor = CrackColour;
        line.sharedMaterial = new Material(ShaderKind.Unlit, CrackColour) { name = "CrackLine" };
        var from = _t.localPosition with { Y = DalgonaTuning.PLATE_THICKNESS + 0.01f };
        var inward = new Vector3(-from.X, 0f, -from.Z);
        inward = inward.LengthSquared() > 1e-8f ? Vector3.Normalize(inward) : Vector3.UnitZ;
        var side = new Vector3(-inward.Z, 0f, inward.X);
        line.positionCount = CRACK_LINE_POINTS;
        for (int i = 0; i < CRACK_LINE_POINTS; i++)
        {
            float k = i / (float)(CRACK_LINE_POINTS - 1);
            float zig = i == 0 ? 0f : (i % 2 == 0 ? 1f : -1f) * Engine.Random.Range(0.04f, 0.09f);
            line.SetPosition(i, from + inward * (k * CRACK_LINE_LENGTH) + side * zig);
        }
    }

    /// <summary>A broken-off outer piece slides on along <paramref name="outward"/> (in its parent's frame; for a cracked piece, the way the crack moved it), tipping as it goes.</summary>
    public static void Drift(Transform piece, Vector3 outward)
    {
        var p = piece.localPosition;
        var dir = new Vector3(outward.X, 0f, outward.Z);
        var away = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        piece.TweenLocalMove(p + away * BROKEN_DRIFT + new Vector3(0f, -0.03f, 0f), BROKEN_DRIFT_SECONDS).SetEase(Ease.OutCubic).Play();
        piece.TweenLocalRotate(piece.localEulerAngles + new Vector3(0f, 0f, 8f), BROKEN_DRIFT_SECONDS).SetEase(Ease.OutCubic).Play();
    }
}
