/*
 * Compares what transforms, renderers and components hand out from their caches with the right
 * answer after a change that makes the cached value stale. The placement tests build a Rig, call
 * Settle to fill the caches and clear the change flags, apply one change, and check the result
 * against Composed and ComposedRotation, which walk up the parents using local values alone.
 * Settling first is essential, because an empty cache would be computed afresh and hide a missed
 * invalidation. The mesh and rectangle tests likewise read once before they change anything.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// World placements read from the cache after every kind of change above a part, against the same
/// placement composed from the local values; and the caches renderers and components keep.
/// </summary>
public class TransformCacheTests : HostTest
{
    /// <summary>root → mid → (leaf, sibling); other is a second root.</summary>
    private sealed class Rig
    {
        public readonly Transform Root, Mid, Leaf, Sibling, Other;
        public Rig()
        {
            Root = new GameObject("root").transform;
            Root.localPosition = new Vector3(1, 2, 3);
            Root.localRotation = Quat.Euler(0, 30, 0);
            Mid = Child("mid", Root, new Vector3(0, 1, 0));
            Mid.localRotation = Quat.Euler(20, 0, 10);
            // The uneven scale together with the turns on root and mid makes the order of
            // composition matter, so a wrong order shows up as a wrong matrix.
            Mid.localScale = new Vector3(2, 1, 1);
            Leaf = Child("leaf", Mid, new Vector3(0.5f, 0, 0.25f));
            Sibling = Child("sibling", Mid, new Vector3(-0.5f, 0, 0));
            Other = new GameObject("other").transform;
            Other.localPosition = new Vector3(-4, 0, 0);
            Other.localRotation = Quat.Euler(0, -60, 0);
        }

        private static Transform Child(string name, Transform parent, Vector3 at)
        {
            var t = new GameObject(name).transform;
            // Parenting with false keeps the local values, and the position is then given in the
            // parent's space.
            t.SetParent(parent, false);
            t.localPosition = at;
            return t;
        }

        /// <summary>Reads every cached value and clears every change flag, as a frame's drawing and a script would.</summary>
        public void Settle()
        {
            // Covers the five rig parts only. A case that adds further objects has to read them
            // and clear their flags itself.
            foreach (var t in new[] { Root, Mid, Leaf, Sibling, Other })
            {
                // The value is discarded; the read itself is what brings the cache up to date.
                _ = t.localToWorldMatrix;
                _ = t.rotation;
                t.hasChanged = false;
            }
        }
    }

    private static Matrix4x4 Composed(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so scale comes first, then
        // rotation, then translation, and the parent's matrix goes on the right. Leaving rotations
        // out, the leaf's x of 0.5 is doubled by mid to 1, mid adds 0 and root adds 1, giving 2.
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent is null ? m : m * Composed(t.parent);
    }

    /// <summary>
    /// Quaternion products apply the right operand first, so the parent stands on the left here,
    /// the reverse of the matrix order. Normalizing keeps rounding from building up along the
    /// chain.
    /// </summary>
    private static Quaternion ComposedRotation(Transform t)
        => t.parent is null ? t.localRotation : Quaternion.Normalize(ComposedRotation(t.parent) * t.localRotation);

    private static void AssertPlacedAsComposed(Transform t)
    {
        // The expected matrix doesn't touch the world cache, so computing it first cannot refresh
        // what is being tested.
        var want = Composed(t);
        var got = t.localToWorldMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(want[r, c] - got[r, c]) < 1e-4f, $"{t.name} world [{r},{c}]: want {want[r, c]}, got {got[r, c]}");
        Assert.True(Quat.Angle(ComposedRotation(t), t.rotation) < 0.05f, $"{t.name} rotation");
    }

    /// <summary>
    /// Each name must match a case label below exactly. A name without a case would change nothing
    /// while leafMoves stays true, and the last assertion would fail.
    /// </summary>
    public static TheoryData<string> Changes() => new(
        "move root", "turn mid", "move root, read leaf, move root again", "read mid only, then move root",
        "leaf to other, then move other", "leaf to other keeping world, then move old root",
        "leaf gains a child, then move root", "leaf made a root keeping world, then move old root",
        "sibling removed, then move root", "mid becomes a rectangle, then move root", "move other only",
        "leaf and sibling gain children, leaf leaves, then move root");

    [Theory]
    [MemberData(nameof(Changes))]
    public void Leaves_read_their_placement_and_change_flag_after_any_change_above_them(string change)
    {
        var rig = new Rig();
        rig.Settle();
        // Holds for cases where something above the leaf moves after Settle; cases that move only
        // what the leaf does not hang from set it to false.
        bool leafMoves = true;
        switch (change)
        {
            case "move root": rig.Root.localPosition += new Vector3(2, 0, 0); break;
            case "turn mid": rig.Mid.localRotation = Quat.Euler(0, 0, 80); break;
            case "move root, read leaf, move root again":
                rig.Root.localPosition += Vector3.UnitX;
                // Brings the leaf up to date between the two moves, so the second has to mark it
                // stale and set its flag all over again.
                _ = rig.Leaf.position;
                rig.Leaf.hasChanged = false;
                rig.Root.localRotation = Quat.Euler(0, 90, 0);
                break;
            case "read mid only, then move root":
                rig.Root.localPosition += Vector3.UnitY;
                // Leaves mid fresh above a leaf that is still stale. The second move must get past
                // that mixture and the leaf must end up with both shifts.
                _ = rig.Mid.position; _ = rig.Mid.rotation;
                rig.Root.localPosition += Vector3.UnitZ;
                break;
            case "leaf to other, then move other":
                rig.Leaf.SetParent(rig.Other, false);
                // The change of parent alters the leaf's placement too, so the flags are cleared
                // again; the final check then sees only the move of other.
                rig.Settle();
                rig.Other.localPosition += new Vector3(0, 3, 0);
                break;
            case "leaf to other keeping world, then move old root":
                var before = rig.Leaf.position;
                rig.Leaf.SetParent(rig.Other, true);
                // Checked before settling and moving on, while the old world position is still the
                // one to match.
                Assert.True(Vector3.Distance(before, rig.Leaf.position) < 1e-4f);
                rig.Settle();
                rig.Root.localPosition += new Vector3(5, 0, 0);
                leafMoves = false;
                break;
            case "leaf gains a child, then move root":
                var grandchild = new GameObject("grandchild").transform;
                grandchild.SetParent(rig.Leaf, false);
                grandchild.localPosition = Vector3.UnitY;
                rig.Settle();
                // Settle does not know the grandchild, so its cache is filled here before root
                // moves.
                _ = grandchild.position;
                rig.Root.localPosition += new Vector3(0, 0, -2);
                // Asserted inside the case because the shared checks at the end look only at leaf,
                // sibling and mid.
                AssertPlacedAsComposed(grandchild);
                break;
            case "leaf made a root keeping world, then move old root":
                // The leaf has no parent from here on, so the check on mid at the end is skipped.
                rig.Leaf.SetParent(null, true);
                rig.Settle();
                rig.Root.localPosition += new Vector3(5, 0, 0);
                leafMoves = false;
                break;
            case "sibling removed, then move root":
                // Takes one of mid's two children away; the move must still reach the leaf that
                // stays.
                rig.Sibling.SetParent(null, false);
                rig.Settle();
                rig.Root.localRotation = Quat.Euler(0, 45, 0);
                break;
            case "mid becomes a rectangle, then move root":
                // Adding the component replaces the object's transform, so the children must hang
                // from the new one and still hear of root's move.
                rig.Mid.gameObject.AddComponent<RectTransform>();
                rig.Settle();
                rig.Root.localPosition += new Vector3(1, 1, 1);
                break;
            case "leaf and sibling gain children, leaf leaves, then move root":
                // both children of mid are visited on a move; the one that stays must still be
                var onLeaf = new GameObject("on leaf").transform;
                onLeaf.SetParent(rig.Leaf, false);
                var onSibling = new GameObject("on sibling").transform;
                onSibling.SetParent(rig.Sibling, false);
                onSibling.localPosition = Vector3.UnitY;
                rig.Leaf.SetParent(rig.Other, false);
                rig.Settle();
                _ = onSibling.position; onSibling.hasChanged = false;
                _ = onLeaf.position; onLeaf.hasChanged = false;
                rig.Root.localRotation = Quat.Euler(0, 70, 0);
                // The flags are read before the placement check, and both levels under mid must
                // have been told of the turn.
                Assert.True(rig.Sibling.hasChanged && onSibling.hasChanged);
                // The leaf took its child along to other, so turning root must not reach either of
                // them.
                Assert.False(onLeaf.hasChanged);
                AssertPlacedAsComposed(onSibling);
                leafMoves = false;
                break;
            case "move other only":
                rig.Other.localPosition += Vector3.UnitX;
                leafMoves = false;
                break;
        }
        // Taken from the leaf and not from rig.Mid, since a rectangle may have replaced that
        // transform or the leaf may have a new parent or none.
        var mid = rig.Leaf.parent;
        AssertPlacedAsComposed(rig.Leaf);
        AssertPlacedAsComposed(rig.Sibling);
        if (mid is not null) AssertPlacedAsComposed(mid);
        Assert.Equal(leafMoves, rig.Leaf.hasChanged);
    }

    [Fact]
    public void A_collider_on_a_leaf_follows_its_moving_parent()
    {
        var root = new GameObject("root").transform;
        var part = new GameObject("part");
        part.transform.SetParent(root, false);
        part.AddComponent<BoxCollider>();
        Host.Step();
        // The ray starts at height 5 and runs 10 down, through the origin where the box sits.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vec3.Down, 10f));
        root.localPosition = new Vector3(20, 0, 0);
        Host.Step();
        // A miss at the old place and a hit at x = 20 together show that the collider moved and
        // did not merely gain a second position.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vec3.Down, 10f));
        Assert.True(Engine.Physics.Raycast(new Vector3(20, 5, 0), Vec3.Down, 10f));
    }

    public static TheoryData<string> MeshChanges() => new("shared mesh set", "own copy taken", "filter destroyed", "filter added later", "mesh destroyed");

    [Theory]
    [MemberData(nameof(MeshChanges))]
    public void A_renderer_draws_its_filters_current_mesh(string change)
    {
        var go = new GameObject("drawn");
        var filter = go.AddComponent<MeshFilter>();
        var first = Mesh.GetPrimitive(PrimitiveType.Cube);
        filter.sharedMesh = first;
        var r = go.AddComponent<MeshRenderer>();
        // Reading the mesh before the change lets the renderer keep it, so the case below has
        // something to make stale.
        Assert.Same(first, r.drawMesh);
        // Stays null for "filter destroyed" and "mesh destroyed", where the renderer must end up
        // with nothing to draw.
        Mesh? want = null;
        switch (change)
        {
            case "shared mesh set":
                want = Mesh.GetPrimitive(PrimitiveType.Sphere);
                filter.sharedMesh = want;
                break;
            case "own copy taken":
                // Asking for the filter's own mesh swaps a copy in for the shared one, and the
                // renderer has to follow to that copy.
                want = filter.mesh;
                Assert.NotSame(first, want);
                break;
            case "filter destroyed":
                EngineObject.Destroy(filter);
                Host.Step();
                break;
            case "filter added later":
                EngineObject.Destroy(filter);
                Host.Step();
                // This read matters as well: an answer of "no mesh" that was kept must be dropped
                // once a new filter arrives.
                Assert.Null(r.drawMesh);
                want = Mesh.GetPrimitive(PrimitiveType.Sphere);
                go.AddComponent<MeshFilter>().sharedMesh = want;
                break;
            case "mesh destroyed":
                // Destroys the filter's own copy, so the cube primitive itself is left alone.
                var own = filter.mesh;
                Assert.Same(own, r.drawMesh);
                EngineObject.Destroy(own);
                Host.Step();
                break;
        }
        Assert.Same(want, r.drawMesh);
    }

    [Fact]
    public void Components_see_the_rectangle_that_replaced_their_objects_transform()
    {
        var go = new GameObject("panel");
        var filter = go.AddComponent<MeshFilter>();
        // Makes the filter look up its transform before the rectangle takes over, so a kept
        // reference would be caught below.
        Assert.Same(go.transform, filter.transform);
        var rect = go.AddComponent<RectTransform>();
        Assert.Same(rect, filter.transform);
        Assert.Same(rect, go.transform.transform);
    }
}
