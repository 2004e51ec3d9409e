using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// What the physics world keeps about one live collider: its world shape and grid cells, the body
/// it moves with and its shape in the dynamics library. Made when the collider goes live, handed
/// back to the world's pool when it stops.
/// </summary>
internal sealed class ColliderProxy
{
    public Collider Collider = null!;
    /// <summary>Index in the world's collider list: queries report in this order.</summary>
    public int Slot = -1;
    /// <summary>The body it moves with, as of the last structure sync.</summary>
    public Rigidbody? Owner;

    // ---- world shape, kept by the collider grid ----
    public ShapeGeom Geom;
    public Bounds CachedBounds;
    public int GeomStamp;
    public ColliderGrid.PlacementLink? Link;
    public int CellX0, CellZ0, CellX1, CellZ1, Mark;
    /// <summary>Its place in each cell of its range, in the order it was filed (x, then z).</summary>
    public int[] CellPlaces = [];
    public bool InCells, Wide;

    // ---- binding to the dynamics library ----
    public bool Bound;
    public Rigidbody? BoundOwner;
    public bool BoundSolid;
    /// <summary>The shape as bound: in the owner's local frame, or in world space for a static collider.</summary>
    public ShapeGeom BoundGeom;
    public int SyncedStamp = -1;
    public JBody? StaticBody;
    public RigidBodyShape? Shape;

    /// <summary>The collider's trigger switch, kept here so that a step's passes over every collider read no collider.</summary>
    public bool IsTrigger;
    public int Layer => Collider.gameObject.layer;

    /// <summary>Back to the state of a fresh proxy, for the pool.</summary>
    public void Clear()
    {
        Collider = null!;
        Slot = -1;
        Owner = BoundOwner = null;
        Geom = BoundGeom = default;
        CachedBounds = default;
        GeomStamp = 0;
        SyncedStamp = -1;
        Link = null;
        CellX0 = CellZ0 = CellX1 = CellZ1 = Mark = 0;
        InCells = Wide = Bound = BoundSolid = IsTrigger = false;
        StaticBody = null;
        Shape = null;
    }
}
