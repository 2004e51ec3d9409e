using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Orvane.Dalgona;

/// <summary>The pieces of one toffee plate, as the scene made them.</summary>
public sealed class DalgonaPlate : Component
{
    public string shape = "";
    public Collider[] outerPieces = [];
    public Collider[] innerPoints = [];
    public Transform? body;
}

/// <summary>
/// Picks the plate of this visit (the shape does not depend on the tin) and drives the needle
/// along its outline while the finger holds: from just short of the outline's end back towards its
/// start, at <see cref="_speed"/> units a second of holding. Progress stays when the finger lifts.
/// </summary>
public sealed class DalgonaController : Behaviour
{
    [SerializeField] internal float _speed = DalgonaTuning.NEEDLE_SPEED;
    [SerializeField] internal Spline[] _objs = [];
    [SerializeField] internal GameObject[] _dalgona = [];
    [SerializeField] internal NeedleController? _needle;

    [NonSerializedState] internal Spline? _target;
    [NonSerializedState] internal float _fullLength;
    [NonSerializedState] internal float _moveLength = DalgonaTuning.START_OFFSET;
    [NonSerializedState] internal bool _update;
    [NonSerializedState] private int _chosen = -1;

    /// <summary>Index of the plate in play, or −1 before the scene starts.</summary>
    public int Chosen => _chosen;
    public float MoveLength => _moveLength;
    public float FullLength => _fullLength;
    /// <summary>The plate in play.</summary>
    public DalgonaPlate? Plate => _chosen >= 0 && _chosen < _dalgona.Length ? _dalgona[_chosen].GetComponent<DalgonaPlate>() : null;

    protected override void Start()
    {
        if (_objs.Length == 0) return;
        Choose(Engine.Random.Range(0, _objs.Length));
    }

    /// <summary>Puts plate <paramref name="k"/> in play (the others hide) with the needle at its start.</summary>
    public void Choose(int k)
    {
        _chosen = k;
        for (int i = 0; i < _objs.Length; i++)
        {
            if (_objs[i]) _objs[i].gameObject.SetActive(i == k);
            if (i < _dalgona.Length && _dalgona[i]) _dalgona[i].SetActive(i == k);
        }
        _target = _objs[k];
        _fullLength = _target.CalculateLength();
        _moveLength = DalgonaTuning.START_OFFSET;
        _update = false;
        PlaceNeedle();
    }

    /// <summary>Play begins with the plate in its place: the outline is measured at its size there and the needle set at its start.</summary>
    public void Ready()
    {
        if (_target == null) return;
        _target!.RebuildImmediate();
        _fullLength = _target.CalculateLength();
        _update = true;
        PlaceNeedle();
    }

    protected override void LateUpdate()
    {
        if (!GameManager.IsNeddleMove || _target == null) return;
        if (!_update)
        {
            _target!.RebuildImmediate();
            // the plate may have been shown at another size when the scene started
            _fullLength = _target.CalculateLength();
            _update = true;
        }
        _moveLength += Time.deltaTime * _speed;
        PlaceNeedle();
    }

    private void PlaceNeedle()
    {
        if (_target == null || !_needle) return;
        float along = MathF.Max(0f, _fullLength - _moveLength);
        // a closed outline would wrap past its start: the needle stops there instead
        float pct = along <= 0f ? 0f : Mathf.Clamp01(_target!.Travel(0f, along));
        var p = _target.EvaluatePosition(pct);
        p.Y = _target.transform.position.Y;
        _needle!.transform.position = p;
    }

    /// <summary>The shape is presented without the needle in it.</summary>
    public void HideNeedle() { if (_needle.IsAlive()) _needle.gameObject.SetActive(false); }

    /// <summary>How the outer pieces fall away when the shape comes free: outward, down past the table, in seconds.</summary>
    public const float FALL_OUT = 1.4f, FALL_DOWN = 3.5f, FALL_SECONDS = 0.9f;

    /// <summary>The carved shape comes free: every outer piece, broken or not, falls away from it.</summary>
    public void BreakRemaining()
    {
        var plate = Plate;
        if (plate is null) return;
        foreach (var c in plate.outerPieces)
        {
            if (c == null) continue;
            c.enabled = false;
            var t = c.transform;
            t.TweenKill();
            // outward through the piece's contact point, in the plate's frame
            var contact = Vector3.Transform(c is SphereCollider s ? s.center : Vector3.Zero, t.localRotation);
            var away = new Vector3(contact.X, 0f, contact.Z);
            away = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitZ;
            var go = t.gameObject;
            t.TweenLocalMove(t.localPosition + away * FALL_OUT + new Vector3(0f, -FALL_DOWN, 0f), FALL_SECONDS)
                .SetEase(Ease.InQuad).OnComplete(() => go.SetActive(false)).Play();
        }
    }
}
