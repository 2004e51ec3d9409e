using System.Numerics;

namespace Engine;

/// <summary>Whether a spline's control points are world positions or in its object's own space.</summary>
public enum SplineSpace { World, Local }

/// <summary>
/// A spline on an object: control points, closed flag, curve kind and sample rate, with queries by
/// arc length (see <see cref="SplinePath"/>). Results are in world space. Local points follow the
/// object: when it has moved, turned or scaled since the last build, the next query rebuilds.
/// </summary>
public sealed class Spline : Component
{
    [SerializeField] private Vector3[] _points = [];
    [SerializeField] private SplineSpace _space = SplineSpace.Local;
    [SerializeField] private SplineType _type = SplineType.CatmullRom;
    [SerializeField] private bool _closed;
    [SerializeField] private int _sampleRate = 10;

    private readonly SplinePath _path = new();
    private Vector3[] _world = [];
    private bool _pointsDirty = true;
    private Matrix4x4 _builtMatrix;

    public SplineSpace Space { get => _space; set { if (_space != value) { _space = value; _pointsDirty = true; } } }
    public SplineType Type { get => _type; set { if (_type != value) { _type = value; _pointsDirty = true; } } }
    public bool Closed { get => _closed; set { if (_closed != value) { _closed = value; _pointsDirty = true; } } }
    /// <summary>Samples per segment between control points (at least 1).</summary>
    public int SampleRate { get => _sampleRate; set { int v = Math.Max(1, value); if (_sampleRate != v) { _sampleRate = v; _pointsDirty = true; } } }

    public int PointCount => _points.Length;

    /// <summary>Entries of the arc-length table.</summary>
    public int SampleCount { get { Sync(); return _path.SampleCount; } }

    /// <summary>A control point in the spline's own <see cref="Space"/>.</summary>
    public Vector3 GetPoint(int index) => _points[index];

    /// <summary>A control point in world space.</summary>
    public Vector3 GetWorldPoint(int index) => _space == SplineSpace.Local ? transform.TransformPoint(_points[index]) : _points[index];

    public void SetPoint(int index, Vector3 point) { _points[index] = point; _pointsDirty = true; }

    /// <summary>Replaces every control point (in <see cref="Space"/>).</summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        if (_points.Length != points.Length) _points = new Vector3[points.Length];
        points.CopyTo(_points);
        _pointsDirty = true;
    }

    public void AddPoint(Vector3 point)
    {
        Array.Resize(ref _points, _points.Length + 1);
        _points[^1] = point;
        _pointsDirty = true;
    }

    /// <summary>Marks the samples stale; the next query rebuilds them.</summary>
    public void Rebuild() => _pointsDirty = true;

    /// <summary>Recomputes the samples and cumulative lengths now.</summary>
    public void RebuildImmediate()
    {
        Push();
        _path.RebuildImmediate();
    }

    /// <summary>Length between two percents (whole length by default).</summary>
    public float CalculateLength(float from = 0f, float to = 1f) { Sync(); return _path.CalculateLength(from, to); }

    /// <summary>The world point at a percent of the length.</summary>
    public Vector3 EvaluatePosition(float percent) { Sync(); return _path.EvaluatePosition(percent); }

    /// <summary>The world sample at a percent of the length; up leans to the object's up.</summary>
    public SplineSample Evaluate(float percent)
    {
        Sync();
        return _path.Evaluate(percent, _space == SplineSpace.Local ? transform.up : Vec3.Up);
    }

    /// <summary>The percent reached after moving a distance along the curve; closed splines wrap.</summary>
    public float Travel(float fromPercent, float distance, SplineDirection direction = SplineDirection.Forward)
    {
        Sync();
        return _path.Travel(fromPercent, distance, direction);
    }

    /// <summary>The percent of the curve point closest to a world point.</summary>
    public float Project(Vector3 worldPoint) { Sync(); return _path.Project(worldPoint); }

    private void Sync()
    {
        if (_space == SplineSpace.Local && !_pointsDirty && transform.localToWorldMatrix != _builtMatrix) _pointsDirty = true;
        if (_pointsDirty) Push();
    }

    private void Push()
    {
        if (_world.Length != _points.Length) _world = new Vector3[_points.Length];
        if (_space == SplineSpace.Local)
        {
            _builtMatrix = transform.localToWorldMatrix;
            for (int i = 0; i < _points.Length; i++) _world[i] = Vector3.Transform(_points[i], _builtMatrix);
        }
        else Array.Copy(_points, _world, _points.Length);
        _path.Type = _type;
        _path.Closed = _closed;
        _path.SampleRate = _sampleRate;
        _path.SetPoints(_world);
        _pointsDirty = false;
    }

    protected internal override void OnCloned(Component original)
    {
        _points = (Vector3[])_points.Clone(); // the copy owns its points
        _pointsDirty = true;
    }
}
