/*
 * Checks three visual effects without drawing anything: lines, blob shadows under figures, and
 * objects that shatter into flying pieces. The tests set properties, step the host where time
 * matters, and read back the computed points, placements and fragment objects. What would be drawn
 * is judged by the lists in RenderRegistry.Current, which must follow objects as they are switched
 * off, broken or destroyed. The shatter tests also rely on the engine's seeded random numbers and
 * on its time scale.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering;

public class EffectsTests : HostTest
{

    /// <summary>
    /// The scale turns the cube into a pane of 2 by 1.5 with a thickness of 0.1, so its broad face
    /// has an area of 3, which the shatter test counts on.
    /// </summary>
    private static GameObject Panel(string name, Vector3 pos, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(2f, 0.1f, 1.5f); // a thin glass panel
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Glass, color);
        return go;
    }

    [Fact]
    public void Line_keeps_its_points_in_either_space_and_blends_width_and_colour_along_it()
    {
        var go = new GameObject("laser");
        go.transform.position = new Vector3(0, 2, 0);
        var line = go.AddComponent<LineRenderer>();
        Assert.Equal(2, line.positionCount);
        line.SetPosition(0, new Vector3(1, 0, 0));
        line.SetPosition(1, new Vector3(1, 0, 5));
        line.positionCount = 3;
        Assert.Equal(new Vector3(1, 0, 5), line.GetPosition(1)); // growing keeps the points
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        // With three points the valid indices are 0 to 2. A wrong index is logged as an error and
        // does not throw.
        line.SetPosition(3, Vector3.One);
        Assert.True(Host.HasLog("index 3 out of range", LogType.Error));

        Assert.Equal(new Vector3(1, 0, 5), line.GetWorldPosition(1));
        // The switch leaves the stored points as they are and changes how they are read: (1, 0, 5)
        // now has the object's position (0, 2, 0) added.
        line.useWorldSpace = false;
        Assert.Equal(new Vector3(1, 2, 5), line.GetWorldPosition(1));
        Assert.True(line.bounds.Contains(new Vector3(1, 2, 5)));

        line.startWidth = 0.2f; line.endWidth = 0.0f; line.widthMultiplier = 2f;
        line.startColor = Color.Red; line.endColor = Color.Red.WithAlpha(0f);
        // Halfway along, the width is (0.2 + 0) / 2 = 0.1, times the multiplier 2 gives 0.2.
        Assert.Equal(0.2f, line.WidthAt(0.5f), 4);
        Assert.Equal(0.5f, line.ColorAt(0.5f).a, 4);

        line.SetPositions([Vector3.Zero, Vector3.UnitZ]);
        Assert.Equal(2, line.positionCount);
        // The buffer is larger than the line, so the returned 2 is the number of points written
        // and not the buffer's length.
        Span<Vector3> got = stackalloc Vector3[4];
        Assert.Equal(2, line.GetPositions(got));
        Assert.Equal(Vector3.UnitZ, got[1]);
    }

    [Fact]
    public void Blob_shadow_sits_on_the_ground_below_and_fades_with_height()
    {
        var fig = new GameObject("figure");
        var shadow = fig.AddComponent<BlobShadow>();
        shadow.size = 1.2f; shadow.darkness = 0.5f; shadow.groundHeight = 0.5f; shadow.fadeHeight = 4f;
        fig.transform.position = new Vector3(3, 0.5f, 4);
        Assert.True(shadow.GetPlacement(out var c, out float r, out float a));
        Assert.Equal(new Vector3(3, 0.5f, 4), c);
        // The size is a diameter, so 1.2 gives a radius of 0.6. Standing on the ground, the shadow
        // has its full darkness.
        Assert.Equal(0.6f, r, 4);
        Assert.Equal(0.5f, a, 4);
        // 2 above the ground is half the fade height: still shown, but smaller and fainter.
        fig.transform.position = new Vector3(3, 2.5f, 4);
        Assert.True(shadow.GetPlacement(out c, out float r2, out float a2));
        Assert.Equal(0.5f, c.Y);
        Assert.True(r2 < r && a2 < a);
        fig.transform.position = new Vector3(3, 10f, 4);
        Assert.False(shadow.GetPlacement(out _, out _, out _)); // too high to show

        // The probe is static, so it serves all shadows that use one. It reports ground at 9 for
        // this figure at x = 3, which is then 1 above it and has a shadow again.
        BlobShadow.probe = (Vector3 from, out float h) => { h = from.X > 0 ? 9f : 0f; return true; };
        Assert.True(shadow.GetPlacement(out c, out _, out _));
        Assert.Equal(9f, c.Y);
        shadow.useProbe = false;
        // Back on the fixed ground height the figure is 9.5 up, beyond the fade height, so the
        // result is not checked; the centre is filled in all the same.
        shadow.GetPlacement(out c, out _, out _);
        Assert.Equal(0.5f, c.Y);

        Assert.True(RenderRegistry.Current.BlobShadows.Contains(shadow));
        shadow.enabled = false;
        Assert.False(RenderRegistry.Current.BlobShadows.Contains(shadow));
    }

    [Fact]
    public void Shatter_hides_the_panel_behind_fragments_that_fly_fall_fade_and_go()
    {
        var color = new Color(0.7f, 0.9f, 1f, 0.5f);
        var panel = Panel("glass", new Vector3(0, 5, 0), color);
        var debris = Shatter.Explode(panel, 10, 3f, new Vector3(0, 5, 0))!;
        Assert.NotNull(debris);
        Assert.False(panel.activeSelf); // taken away; activating it again brings it back whole
        Assert.Equal(10, debris.fragmentCount);
        var reg = RenderRegistry.Current;
        // Ten and not eleven: the panel's own renderer has left the list.
        Assert.Equal(10, reg.MeshRenderers.Count);
        var starts = new Vector3[10];
        float area = 0f;
        for (int i = 0; i < 10; i++)
        {
            var f = debris.GetFragment(i);
            starts[i] = f.position;
            var mr = f.GetComponent<MeshRenderer>()!;
            Assert.True(mr.isListed);
            Assert.Equal(ShaderKind.Glass, mr.sharedMaterial!.shader);
            Assert.Equal(color, mr.sharedMaterial.color);
            var mesh = f.GetComponent<MeshFilter>()!.sharedMesh!;
            MeshChecks.AssertClosed(mesh);
            // Each shard's mesh is built around its own centre, so outward is judged from zero and
            // not from the place of the break.
            MeshChecks.AssertOutward(mesh, _ => Vector3.Zero);
            // the pieces lie within the panel and together cover its face
            Assert.InRange(starts[i].Y, 4.9f, 5.1f);
            Assert.InRange(MathF.Abs(starts[i].X), 0f, 1f);
            Assert.Equal(0.1f, mesh.bounds.size.Y, 3); // broken across the face: each shard is as thick as the pane
            // Adds up the bounding rectangles seen from above. They are at least as large as the
            // shards, so pieces that cover the pane of area 3 pass the limit of 2.7.
            area += mesh.bounds.size.X * mesh.bounds.size.Z;
        }
        Assert.True(area >= 3f * 0.9f, $"fragments cover the panel (area {area})");

        Host.StepSeconds(0.5f);
        for (int i = 0; i < 10; i++)
        {
            var p = debris.GetFragment(i).position;
            Assert.True(p.Y < starts[i].Y - 0.3f, "falls");
            // The break point is at x = 0, z = 0, so a longer horizontal distance from there means
            // that the shard moved away from it.
            Assert.True(new Vector2(p.X, p.Z).Length() > new Vector2(starts[i].X, starts[i].Z).Length(), "flies away from the break");
        }
        Host.StepSeconds(1.6f); // inside the fade
        var mat = debris.GetFragment(0).GetComponent<MeshRenderer>()!.sharedMaterial!;
        // 2.1 s after the break the alpha is below its starting 0.5 but not yet zero.
        Assert.InRange(mat.color.a, 0.01f, 0.45f);
        // Fetched while the fragment still exists, to check afterwards that its mesh was destroyed
        // along with it.
        var mesh0 = debris.GetFragment(0).GetComponent<MeshFilter>()!.sharedMesh!;
        Host.StepSeconds(0.5f);
        Assert.True(debris == null);
        Assert.Equal(0, reg.MeshRenderers.Count);
        Assert.True(mesh0 == null); // the backend may free it
        Assert.Null(GameObject.Find("Fragment"));
        panel.SetActive(true);
        Assert.Equal(1, reg.MeshRenderers.Count);
    }

    [Fact]
    public void Shatter_is_seeded_frozen_at_time_scale_zero_and_bounces_on_the_ground()
    {
        Vector3[] Run(int seed)
        {
            // Seeding just before the break makes the shapes and throws depend on the seed alone.
            // The positions are read before the debris is destroyed.
            Random.InitState(seed);
            var d = Shatter.Explode(Panel("p" + seed, new Vector3(0, 1, 0), Color.White), 6, 4f)!;
            Host.StepSeconds(0.3f);
            var r = Enumerable.Range(0, d.fragmentCount).Select(i => d.GetFragment(i).position).ToArray();
            EngineObject.Destroy(d.gameObject);
            return r;
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));

        // The lifetime of 5 s outlasts the 3 s of game time played below, so the fragments still
        // exist when their heights are checked.
        var s = new ShatterSettings { pieces = 8, force = 2f, groundHeight = 0f, lifetime = 5f };
        var debris = Shatter.Explode(Panel("low", new Vector3(0, 0.5f, 0), Color.White), s)!;
        Time.timeScale = 0f;
        var before = debris.GetFragment(0).position;
        // A second of frames at time scale zero must not move the pieces at all, hence the exact
        // comparison.
        Host.StepSeconds(1f);
        Assert.Equal(before, debris.GetFragment(0).position);
        Time.timeScale = 1f;
        Host.StepSeconds(3f);
        for (int i = 0; i < debris.fragmentCount; i++) Assert.True(debris.GetFragment(i).position.Y >= -0.01f, "rests on the ground");
    }

    [Fact]
    public void Shatterable_breaks_with_its_settings_and_odd_targets_fail_safely()
    {
        var rope = new GameObject("rope");
        rope.transform.localScale = new Vector3(0.1f, 0.1f, 6f);
        rope.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
        rope.AddComponent<MeshRenderer>();
        var sh = rope.AddComponent<Shatterable>();
        sh.settings.pieces = 5;
        var d = sh.Shatter()!;
        Assert.Equal(5, d.fragmentCount);
        Assert.False(rope.activeSelf);
        // The object is inactive by now, which makes a second break return null without a log
        // entry, as the next check confirms.
        Assert.Null(sh.Shatter()); // already broken: nothing more to do
        // Must stay ahead of the failing cases below, which do write to the log.
        Assert.Empty(Host.Logs);

        // a one-sided quad still breaks into thin solid shards
        var sheet = new GameObject("sheet");
        sheet.transform.localScale = new Vector3(3f, 2f, 1f);
        sheet.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Quad);
        sheet.AddComponent<MeshRenderer>();
        var shards = Shatter.Explode(sheet, 4)!;
        for (int i = 0; i < shards.fragmentCount; i++)
        {
            var m = shards.GetFragment(i).GetComponent<MeshFilter>()!.sharedMesh!;
            MeshChecks.AssertClosed(m);
            // The quad has no depth of its own, so the shards must be given a small thickness to
            // be closed solids.
            Assert.InRange(m.bounds.size.Z, 0.03f, 0.1f);
        }

        var bare = new GameObject("bare");
        Assert.Null(Shatter.Explode(bare));
        // The object is taken away even though there is nothing to break, so the caller sees it
        // vanish in either case.
        Assert.False(bare.activeSelf);
        Assert.True(Host.HasLog("'bare' has no mesh to break", LogType.Warning));
        // A missing target gives null and a logged error, not an exception.
        Assert.Null(Shatter.Explode(null!));
        Assert.True(Host.HasLog("[Shatter.Explode] the target is missing", LogType.Error));
    }
}
