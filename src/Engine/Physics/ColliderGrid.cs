using System.Numerics;

namespace Engine;

/// <summary>
/// Where the live colliders are: each collider's world shape is kept up to date from its
/// transform's change notices (only moved colliders are recomputed), and filed in square cells
/// on the ground plane so that queries test only the colliders near them. Colliders too large
/// for a few cells are tested by every query.
/// </summary>
internal sealed class ColliderGrid
{
    private const float CellSize = 4f;
    private const float InvCell = 1f / CellSize;
    private const int MaxCellsPerCollider = 64;
    /// <summary>Beyond this many cells a box query scans every collider instead.</summary>
    private const int MaxQueryCells = 256;

    private readonly Dictionary<long, CellList> _cells = new();

    /// <summary>
    /// The colliders filed in one cell. Each collider keeps its place in every cell it is filed in,
    /// so leaving a cell takes the last one into its place rather than searching a crowded cell;
    /// queries sort what they find, so the order within a cell does not matter.
    /// </summary>
    private sealed class CellList
    {
        public ColliderProxy?[] Items = new ColliderProxy?[8];
        public int Count;
    }
    private readonly List<ColliderProxy> _wide = new();
    private readonly List<PlacementLink> _moved = new();
    private readonly Stack<PlacementLink> _linkPool = new();
    private readonly List<ColliderProxy> _found = new();
    private int _mark;
    private bool _any;
    private int _minX, _minZ, _maxX, _maxZ; // cells ever used

    /// <summary>Follows one transform that carries live colliders.</summary>
    internal sealed class PlacementLink : Transform.IPlacementListener
    {
        public ColliderGrid Grid = null!;
        public Transform Target = null!;
        public readonly List<ColliderProxy> Colliders = new();
        public bool Queued;

        public void PlacementChanged(Transform t) => Grid.Enqueue(this);
    }

    private void Enqueue(PlacementLink link)
    {
        if (link.Queued) return;
        link.Queued = true;
        _moved.Add(link);
    }

    /// <summary>Starts following a collider that went live.</summary>
    public void Add(ColliderProxy c)
    {
        var t = c.Collider.transform;
        var link = t.PlacementListener as PlacementLink;
        if (link is null || !ReferenceEquals(link.Grid, this))
        {
            link = _linkPool.Count > 0 ? _linkPool.Pop() : new PlacementLink();
            link.Grid = this;
            link.Target = t;
            t.PlacementListener = link;
        }
        link.Colliders.Add(c);
        c.Link = link;
        Enqueue(link);
    }

    /// <summary>Stops following a collider that is no longer live.</summary>
    public void Remove(ColliderProxy c)
    {
        Unfile(c);
        var link = c.Link;
        c.Link = null;
        if (link is null) return;
        link.Colliders.Remove(c);
        if (link.Colliders.Count > 0) return;
        if (ReferenceEquals(link.Target.PlacementListener, link)) link.Target.PlacementListener = null;
        if (link.Queued) { link.Queued = false; _moved.Remove(link); }
        link.Target = null!;
        _linkPool.Push(link);
    }

    /// <summary>A collider's own shape settings changed.</summary>
    public void ShapeChanged(ColliderProxy c)
    {
        if (c.Link is { } link) Enqueue(link);
    }

    /// <summary>Brings the shapes of everything that moved or changed since the last call up to date.</summary>
    public void Refresh()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var link = _moved[i];
            link.Queued = false;
            // reading the placement re-arms the transform's notice even when nothing is left to update
            _ = link.Target.localToWorldMatrix;
            var list = link.Colliders;
            for (int k = 0; k < list.Count; k++) Update(list[k]);
        }
        _moved.Clear();
    }

    /// <summary>The transform a collider is followed through is no longer its own (replaced component).</summary>
    public void Relink(ColliderProxy c)
    {
        Remove(c);
        Add(c);
    }

    private void Update(ColliderProxy c)
    {
        c.Collider.ComputeGeom(out c.Geom);
        c.CachedBounds = c.Geom.Bounds;
        c.GeomStamp++;
        var b = c.CachedBounds;
        var min = b.min; var max = b.max;
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z))
            || (max.X - min.X) * InvCell * ((max.Z - min.Z) * InvCell) > MaxCellsPerCollider)
        {
            if (c.Wide) return;
            Unfile(c);
            c.Wide = true;
            _wide.Add(c);
            return;
        }
        int x0 = Cell(min.X), z0 = Cell(min.Z), x1 = Cell(max.X), z1 = Cell(max.Z);
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            if (c.Wide) return;
            Unfile(c);
            c.Wide = true;
            _wide.Add(c);
            return;
        }
        if (c.InCells && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1) return;
        Unfile(c);
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        c.InCells = true;
        int n = (x1 - x0 + 1) * (z1 - z0 + 1);
        if (c.CellPlaces.Length < n) c.CellPlaces = new int[n];
        int k = 0;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var key = Key(x, z);
                if (!_cells.TryGetValue(key, out var cell)) { cell = new CellList(); _cells[key] = cell; }
                if (cell.Count == cell.Items.Length) Array.Resize(ref cell.Items, cell.Count * 2);
                c.CellPlaces[k++] = cell.Count;
                cell.Items[cell.Count++] = c;
            }
        if (!_any) { _any = true; _minX = x0; _minZ = z0; _maxX = x1; _maxZ = z1; }
        else { _minX = Math.Min(_minX, x0); _minZ = Math.Min(_minZ, z0); _maxX = Math.Max(_maxX, x1); _maxZ = Math.Max(_maxZ, z1); }
    }

    private void Unfile(ColliderProxy c)
    {
        if (c.Wide) { c.Wide = false; _wide.Remove(c); }
        if (!c.InCells) return;
        c.InCells = false;
        int k = 0;
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int z = c.CellZ0; z <= c.CellZ1; z++, k++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell)) continue;
                int at = c.CellPlaces[k], last = --cell.Count;
                var moved = cell.Items[last]!;
                cell.Items[at] = moved;
                cell.Items[last] = null;
                if (!ReferenceEquals(moved, c)) moved.CellPlaces[PlaceIndex(moved, x, z)] = at;
            }
    }

    /// <summary>Where, in the order a collider was filed (x, then z), cell (x, z) of its range comes.</summary>
    private static int PlaceIndex(ColliderProxy c, int x, int z) => (x - c.CellX0) * (c.CellZ1 - c.CellZ0 + 1) + (z - c.CellZ0);

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v * InvCell, -1e9f, 1e9f));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    // ---- candidates for queries, in the colliders' registration order ----

    /// <summary>The colliders whose boxes may touch <paramref name="box"/>, or <paramref name="all"/> when the box covers too many cells.</summary>
    public List<ColliderProxy> Near(in Bounds box, List<ColliderProxy> all)
    {
        var min = box.min; var max = box.max;
        if (!(float.IsFinite(min.X) && float.IsFinite(min.Z) && float.IsFinite(max.X) && float.IsFinite(max.Z))) return all;
        Begin();
        if (_any)
        {
            int x0 = Math.Max(Cell(min.X), _minX), z0 = Math.Max(Cell(min.Z), _minZ);
            int x1 = Math.Min(Cell(max.X), _maxX), z1 = Math.Min(Cell(max.Z), _maxZ);
            if (x1 >= x0 && z1 >= z0)
            {
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxQueryCells) return all;
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        Take(x, z);
            }
        }
        return Finish();
    }

    /// <summary>The colliders whose cells the ray passes through within <paramref name="maxDistance"/>.</summary>
    public List<ColliderProxy> AlongRay(Vector3 origin, Vector3 dir, float maxDistance, List<ColliderProxy> all)
    {
        if (!(float.IsFinite(origin.X) && float.IsFinite(origin.Z) && float.IsFinite(dir.X) && float.IsFinite(dir.Z))) return all;
        Begin();
        if (_any) WalkRay(origin, dir, maxDistance);
        return Finish();
    }

    private void WalkRay(Vector3 origin, Vector3 dir, float maxDistance)
    {
        // clip the ray to the used cells on the ground plane
        float t0 = 0f, t1 = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        float loX = _minX * CellSize, hiX = (_maxX + 1) * CellSize, loZ = _minZ * CellSize, hiZ = (_maxZ + 1) * CellSize;
        if (!Clip(origin.X, dir.X, loX, hiX, ref t0, ref t1) || !Clip(origin.Z, dir.Z, loZ, hiZ, ref t0, ref t1)) return;

        float sx = origin.X + dir.X * t0, sz = origin.Z + dir.Z * t0;
        int x = Math.Clamp(Cell(sx), _minX, _maxX), z = Math.Clamp(Cell(sz), _minZ, _maxZ);
        int stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        int stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        float nextX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? x + 1 : x) * CellSize - origin.X) / dir.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((stepZ > 0 ? z + 1 : z) * CellSize - origin.Z) / dir.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.X);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.Z);
        int guard = (_maxX - _minX + 1) + (_maxZ - _minZ + 1) + 2;
        while (guard-- > 0)
        {
            Take(x, z);
            float next = MathF.Min(nextX, nextZ);
            if (next > t1) break;
            // through a corner: take both side cells too, rounding must not skip one
            if (MathF.Abs(nextX - nextZ) <= 1e-4f * MathF.Max(1f, next))
            {
                Take(x + stepX, z);
                Take(x, z + stepZ);
                x += stepX; z += stepZ; nextX += deltaX; nextZ += deltaZ;
            }
            else if (nextX < nextZ) { x += stepX; nextX += deltaX; }
            else { z += stepZ; nextZ += deltaZ; }
            if (x < _minX || x > _maxX || z < _minZ || z > _maxZ) break;
        }
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void Begin()
    {
        _found.Clear();
        _mark++;
        for (int i = 0; i < _wide.Count; i++) { var c = _wide[i]; c.Mark = _mark; _found.Add(c); }
    }

    private void Take(int x, int z)
    {
        if (!_cells.TryGetValue(Key(x, z), out var cell)) return;
        var items = cell.Items;
        for (int i = 0; i < cell.Count; i++)
        {
            var c = items[i]!;
            if (c.Mark == _mark) continue;
            c.Mark = _mark;
            _found.Add(c);
        }
    }

    private List<ColliderProxy> Finish()
    {
        // a query finds a handful, mostly in order already: an insertion sort beats a general sort here
        var list = _found;
        if (list.Count > 32) { list.Sort(BySlot); return list; }
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int slot = c.Slot, j = i - 1;
            if (list[j].Slot <= slot) continue;
            while (j >= 0 && list[j].Slot > slot) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        return list;
    }

    private static readonly Comparison<ColliderProxy> BySlot = (a, b) => a.Slot.CompareTo(b.Slot);
}
