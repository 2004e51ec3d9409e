/*
 * Checks that the draw items RenderRegistry hands out match the live scene after random edits, and
 * that destroyed renderers can be freed even when nothing is ever collected. Figures builds the
 * starting scene, and the seeded test picks edits from a table, applies them and calls
 * AssertCollectMatches after most of them. The transforms and renderers lists are that test's own
 * record of what is alive, so an edit that creates, replaces or destroys an object must update
 * them too.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>
/// The registry keeps each renderer's placement, mesh and material between frames and reads again
/// only what it hears changed. Whatever happens between two collections, what it hands out must be
/// what the renderers and their transforms say at that moment.
/// </summary>
public class KeptDrawStateTests : HostTest
{
    private readonly Material _red = new(ShaderKind.Lit, Color.Red) { name = "red" };
    private readonly Material _blue = new(ShaderKind.Lit, Color.Blue) { name = "blue" };

    private static MeshRenderer Box(string name, Transform parent, Vector3 local)
    {
        var go = Primitive.Create(PrimitiveType.Cube, null, name, parent);
        go.transform.localPosition = local;
        return go.GetComponent<MeshRenderer>()!;
    }

    /// <summary>Two figures: a drawn root (a renderer on a transform with children), a joint, and drawn leaves under it.</summary>
    private (List<Transform> transforms, List<MeshRenderer> renderers) Figures()
    {
        // Each figure adds five transforms (root, joint, three leaves) but four renderers, as the
        // joint is not drawn. Two figures give ten and eight.
        var transforms = new List<Transform>();
        var renderers = new List<MeshRenderer>();
        for (int f = 0; f < 2; f++)
        {
            var root = Primitive.Create(PrimitiveType.Cube, _red, "root " + f);
            root.transform.position = new Vector3(f * 3f, 0, 0);
            var joint = new GameObject("joint " + f).transform;
            joint.SetParent(root.transform, false);
            joint.localPosition = new Vector3(0, 1, 0);
            renderers.Add(root.GetComponent<MeshRenderer>()!);
            transforms.Add(root.transform);
            transforms.Add(joint);
            for (int l = 0; l < 3; l++)
            {
                var leaf = Box($"leaf {f}.{l}", joint, new Vector3(l - 1, 0.5f, 0));
                renderers.Add(leaf);
                transforms.Add(leaf.transform);
            }
        }
        return (transforms, renderers);
    }

    private static void AssertCollectMatches(Camera cam, DrawList list, string log)
    {
        // Collect runs before any matrix is read here, so these reads cannot refresh a stale
        // placement first. Culling is off, so a renderer out of the camera's view still has to be
        // in the list.
        RenderRegistry.Current.Collect(cam, list, cull: false);
        // ToDictionary throws on a repeated key, so a renderer handed out twice fails here.
        var items = list.Opaque.ToArray().Concat(list.Transparent.ToArray()).ToDictionary(i => i.renderer);
        foreach (var r in RenderRegistry.Current.MeshRenderers.Items)
        {
            var mesh = r.drawMesh;
            if (mesh is null) { Assert.False(items.ContainsKey(r), log); continue; }
            Assert.True(items.TryGetValue(r, out var item), $"{r.name} not drawn after: {log}");
            // The matrices are compared exactly, with no tolerance: a kept placement must equal
            // the one the transform gives now.
            Assert.True(r.transform.localToWorldMatrix == item.localToWorld, $"{r.name} #{r.InstanceId} drawn at {item.localToWorld.Translation}, is at {r.transform.position} (children {r.transform.childCount}, parent {r.transform.parent?.name}, leafOf {r.transform.DrawnLeafOf?.name}, on obj {r.gameObject.GetComponents<MeshRenderer>().Length}), after: {log}");
            Assert.Same(mesh, item.mesh);
            Assert.Same(r.drawMaterial, item.material);
        }
        // The loop covers only renderers still registered. Equal counts rule out extra items, such
        // as one left over from a destroyed renderer.
        Assert.Equal(RenderRegistry.Current.MeshRenderers.Items.ToArray().Count(r => r.drawMesh is not null), items.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void What_is_collected_follows_every_change_between_collections(int seed)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -20);
        var (transforms, renderers) = Figures();
        var list = new DrawList();
        // A fixed seed makes a failing run repeatable. Adding, removing or reordering actions, or
        // drawing more random numbers, changes what each seed plays.
        var rng = new System.Random(seed);
        var log = new List<string>();
        Transform Any() => transforms[rng.Next(transforms.Count)];
        MeshRenderer AnyRenderer() => renderers[rng.Next(renderers.Count)];
        float F() => (float)(rng.NextDouble() * 2 - 1);

        var actions = new (string name, Action act)[]
        {
            ("move", () => Any().localPosition += new Vector3(F(), F(), F())),
            ("turn", () => Any().localRotation *= Quaternion.CreateFromYawPitchRoll(F(), F(), 0)),
            ("scale", () => Any().localScale = new Vector3(1 + F() * 0.5f, 1, 1)),
            ("read then move", () => { var t = Any(); _ = t.position; t.localPosition += Vector3.UnitX * F(); }),
            ("world move", () => Any().position = new Vector3(F(), F(), F()) * 4),
            ("reparent", () =>
            {
                var t = Any();
                var to = Any();
                // Hanging t under one of its own descendants would make a loop, so that pick does
                // nothing. Otherwise the second argument varies, so both ways of attaching are
                // tried.
                if (!to.IsChildOf(t)) t.SetParent(to, rng.Next(2) == 0);
            }),
            ("unparent", () => Any().SetParent(null, true)),
            ("child under a leaf", () =>
            {
                // Gives a drawn leaf a child, so a renderer that had no transforms below it now
                // has one. The new transform joins the list and can be moved or become a parent
                // later.
                var extra = new GameObject("extra").transform;
                extra.SetParent(Any(), false);
                transforms.Add(extra);
            }),
            ("new leaf", () =>
            {
                var r = Box("late leaf", Any(), new Vector3(F(), F(), 0));
                renderers.Add(r);
                transforms.Add(r.transform);
            }),
            ("second renderer", () =>
            {
                var r = AnyRenderer().gameObject.AddComponent<MeshRenderer>();
                r.sharedMaterial = _blue;
                // Only renderers grows, since the object's transform is already listed. From here
                // on one transform can stand behind several draw items.
                renderers.Add(r);
            }),
            ("mesh", () => AnyRenderer().GetComponent<MeshFilter>()!.sharedMesh = Mesh.GetPrimitive(rng.Next(2) == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube)),
            ("material", () => AnyRenderer().sharedMaterial = rng.Next(2) == 0 ? _red : _blue),
            ("own material", () => _ = AnyRenderer().material),
            ("toggle renderer", () => { var r = AnyRenderer(); r.enabled = !r.enabled; }),
            ("toggle object", () => { var t = Any(); t.gameObject.SetActive(!t.gameObject.activeSelf); }),
            ("destroy leaf", () =>
            {
                var r = AnyRenderer();
                // Destroying a parent would take its children along and leave dead entries in both
                // lists, so only childless objects go.
                if (r.transform.childCount > 0) return;
                // An object may carry several renderers after "second renderer", so all entries on
                // it are dropped, not just the one picked.
                renderers.RemoveAll(x => ReferenceEquals(x.gameObject, r.gameObject));
                transforms.Remove(r.transform);
                EngineObject.DestroyImmediate(r.gameObject);
            }),
            ("become a rectangle", () =>
            {
                var r = AnyRenderer();
                // Adding a RectTransform can replace the object's transform, so the old one is
                // kept to find its place in the list and put the new one there.
                var old = r.transform;
                r.gameObject.AddComponent<RectTransform>();
                transforms[transforms.IndexOf(old)] = r.transform;
            }),
        };

        for (int step = 0; step < 400; step++)
        {
            var (name, act) = actions[rng.Next(actions.Length)];
            act();
            log.Add(name);
            // sometimes several changes land between two collections
            if (rng.Next(3) == 0) continue;
            // Two steps in three reach this check on average; the rest let changes pile up. The
            // last twelve action names go into the failure message.
            AssertCollectMatches(cam, list, string.Join(", ", log.TakeLast(12)));
        }
    }

    [Fact]
    public void A_run_that_never_draws_keeps_no_destroyed_renderer_alive()
    {
        var joint = new GameObject("joint").transform;
        var weak = new List<WeakReference>();
        for (int round = 0; round < 20; round++)
        {
            var leaves = Enumerable.Range(0, 50).Select(i => Box("leaf", joint, Vector3.Zero)).ToList();
            // Parent and leaves are both moved so that the registry has changes to note, while no
            // Collect ever comes to work them off. The joint outlives all the rounds, so it must
            // not keep the leaves alive either.
            joint.localPosition += Vector3.UnitX;
            foreach (var l in leaves) l.transform.localPosition += Vector3.UnitY;
            // One weak reference per round stands for its fifty leaves and does not itself keep
            // the renderer alive.
            weak.Add(new WeakReference(leaves[0]));
            foreach (var l in leaves) EngineObject.DestroyImmediate(l.gameObject);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees what was only waiting for its finalizer during the first.
        GC.Collect();
        // Only the first 15 of 20 rounds are checked, so renderers from the last five may still be
        // held; what must not happen is that they pile up.
        Assert.True(weak.Take(15).Count(w => w.IsAlive) == 0, "renderers destroyed long ago are still held");
    }
}
