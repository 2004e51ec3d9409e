using System.Numerics;

namespace Engine;

/// <summary>
/// A strip through a list of points (lasers, guides), facing the camera. Width and colour run
/// from the start values at the first point to the end values at the last. Points are in world
/// space when <see cref="useWorldSpace"/> is set, else in the object's local space.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] _positions = new Vector3[2];
    [SerializeField] private int _count = 2;

    public bool useWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop { get; set; }
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.White;

    /// <summary>Number of points used; growing keeps the existing points, new ones start at the origin.</summary>
    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) { Debug.LogError($"[LineRenderer.SetPosition] index {index} out of range (positionCount {_count})"); return; }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) { Debug.LogError($"[LineRenderer.GetPosition] index {index} out of range (positionCount {_count})"); return Vector3.Zero; }
        return _positions[index];
    }

    /// <summary>Sets <see cref="positionCount"/> to the length of <paramref name="positions"/> and copies them.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(into.Length, _count);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>The points as stored (local or world, see <see cref="useWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> positions => new(_positions, 0, _count);

    /// <summary>Point <paramref name="index"/> in world space, for drawing.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : transform.TransformPoint(p);
    }

    /// <summary>Width at fraction <paramref name="t"/> (0 first point … 1 last) along the line.</summary>
    public float WidthAt(float t) => Mathf.Lerp(startWidth, endWidth, t) * widthMultiplier;

    /// <summary>Colour at fraction <paramref name="t"/> along the line.</summary>
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    public override Bounds bounds
    {
        get
        {
            if (_count == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(GetWorldPosition(i));
            float w = MathF.Max(startWidth, endWidth) * widthMultiplier;
            b.extents += new Vector3(w * 0.5f);
            return b;
        }
    }

    private protected override void SetListed(bool listed) => RenderRegistry.Current.LineRenderers.Set(this, listed);
}
