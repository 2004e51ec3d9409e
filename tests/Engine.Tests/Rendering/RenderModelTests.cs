/*
 * Tests the data side of rendering: materials, the registry of renderers and lights, draw list
 * collection, camera matrices and global render settings. Cube and MakeCamera put objects in the
 * scene, and components list themselves in RenderRegistry.Current as they become enabled and
 * active. Collect then filters that registry through a camera into a DrawList with opaque,
 * transparent and shadow items. The registry and RenderSettings are reached through static
 * members, so the last test checks that a new host starts them afresh.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Rendering;

public class RenderModelTests : HostTest
{

    /// <summary>
    /// Cubes share one primitive mesh. A null material is allowed: the renderer is then collected
    /// with Material.Default.
    /// </summary>
    private static MeshRenderer Cube(string name, Vector3 pos, Material? mat = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        return r;
    }

    private static Camera MakeCamera(Vector3 pos, Vector3 lookAt)
    {
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Position comes before LookAt, since the direction is worked out from where the camera
        // stands.
        cam.transform.position = pos;
        cam.transform.LookAt(lookAt);
        return cam;
    }

    [Fact]
    public void Material_property_is_a_per_renderer_copy_while_shared_material_is_shared()
    {
        var shared = new Material(ShaderKind.Lit, Color.Red) { name = "Red" };
        var a = Cube("a", Vector3.Zero, shared);
        var b = Cube("b", Vector3.Zero, shared);
        // Reading material has a side effect: it clones the shared material and makes the clone
        // this renderer's own. Code that only wants to look should read sharedMaterial.
        var inst = a.material;
        Assert.NotSame(shared, inst);
        Assert.Equal("Red (Instance)", inst.name);
        Assert.Same(inst, a.material);
        Assert.Same(inst, a.sharedMaterial); // from now on the renderer draws its copy
        inst.color = Color.Blue;
        Assert.Equal(Color.Red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        b.sharedMaterial!.color = Color.Green; // editing the shared material reaches every user of it
        Assert.Equal(Color.Green, shared.color);
        // a copy of the object shares the instance until it asks for its own
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        // Instantiate carries the reference over but not the ownership, so the copy's first
        // material read clones again, blue included.
        Assert.Same(inst, copy.sharedMaterial);
        Assert.NotSame(inst, copy.material);
        Assert.Equal(Color.Blue, copy.material.color);
        // assigning a material drops the instance; the next read copies the new one
        a.material = shared;
        Assert.Same(shared, a.sharedMaterial);
        Assert.NotSame(shared, a.material);
    }

    [Fact]
    public void Material_properties_by_name()
    {
        var m = new Material(ShaderKind.Glass, new Color(1, 1, 1, 0.3f));
        m.SetColor("_Color", Color.Yellow);
        Assert.Equal(Color.Yellow, m.color);
        m.SetColor("_EmissionColor", Color.Red);
        Assert.Equal(Color.Red, m.emissionColor);
        // Both names reach the same stored value, so a write through one is read through the
        // other.
        m.SetFloat("_Glossiness", 0.9f);
        Assert.Equal(0.9f, m.GetFloat("_Smoothness"));
        Assert.True(m.HasProperty("_Color"));
        // A custom name exists only after it has been set.
        Assert.False(m.HasProperty("_Rim"));
        m.SetFloat("_Rim", 2f);
        Assert.True(m.HasProperty("_Rim"));
        Assert.Equal(2f, new Material(m).GetFloat("_Rim")); // copies keep custom values
        // A missing colour does not throw; the read yields white and logs a warning.
        Assert.Equal(Color.White, m.GetColor("_Tint"));
        Assert.True(Host.HasLog("no colour property '_Tint'", LogType.Warning));
        Assert.True(m.isTransparent);
        Assert.False(new Material(ShaderKind.Lit).isTransparent);
        // Alpha below one is enough to make a Lit material transparent, which decides the list it
        // is collected into.
        Assert.True(new Material(ShaderKind.Lit, new Color(1, 1, 1, 0.5f)).isTransparent);
    }

    [Fact]
    public void Registry_lists_renderers_while_enabled_and_active_and_forgets_destroyed_ones()
    {
        var reg = RenderRegistry.Current;
        var parent = new GameObject("parent");
        var a = Cube("a", Vector3.Zero);
        var b = Cube("b", Vector3.Zero);
        b.transform.SetParent(parent.transform);
        var line = new GameObject("line").AddComponent<LineRenderer>();
        var light = new GameObject("sun").AddComponent<Light>();
        var ball = Primitive.Create(PrimitiveType.Sphere, null, "ball", parent.transform).GetComponent<MeshRenderer>()!;
        Assert.Same(Mesh.GetPrimitive(PrimitiveType.Sphere), ball.drawMesh);
        // The three are a, b and ball; lines and lights are kept in lists of their own.
        Assert.Equal(3, reg.MeshRenderers.Count);
        Assert.True(reg.LineRenderers.Contains(line));
        Assert.True(reg.Lights.Contains(light));

        parent.SetActive(false);
        // Both sit under the inactive parent and drop out although their own enabled flags are
        // untouched. That is why they return once the parent is active again.
        Assert.False(b.isListed || ball.isListed);
        Assert.True(a.isListed);
        a.enabled = false;
        Assert.Equal(0, reg.MeshRenderers.Count);
        parent.SetActive(true);
        a.enabled = true;
        Assert.Equal(3, reg.MeshRenderers.Count);

        light.enabled = false;
        Assert.Null(reg.MainLight);
        light.enabled = true;
        Assert.Same(light, reg.MainLight);

        // Takes the children b and ball with it, leaving a as the sole mesh renderer after the
        // frame ends.
        EngineObject.Destroy(parent);
        EngineObject.Destroy(line);
        Assert.True(b.isListed); // destruction waits for the end of the frame
        Host.Step();
        Assert.False(b.isListed);
        Assert.Equal(1, reg.MeshRenderers.Count);
        Assert.Same(a, reg.MeshRenderers[0]);
        Assert.Equal(0, reg.LineRenderers.Count);

        // Despite its name, this copy is taken while a is still enabled, so it is listed at once
        // and the count rises to 2. The enabled flag is copied as it stands, hence the different
        // result for c2.
        var disabledCopy = EngineObject.Instantiate(a.gameObject);
        Assert.Equal(2, reg.MeshRenderers.Count);
        a.enabled = false;
        var c2 = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>()!;
        Assert.False(c2.enabled);
        Assert.False(c2.isListed);
        Assert.True(disabledCopy.GetComponent<MeshRenderer>()!.isListed);
    }

    [Fact]
    public void Collect_culls_by_view_and_layer_and_sorts_blended_items_back_to_front()
    {
        // The camera looks along +z from z = -10, which puts near at depth 5, mid at 15 and far at
        // 30. Blending needs the farthest first, so the expected order is far, mid, near.
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var glass = new Material(ShaderKind.Glass, new Color(0.8f, 0.9f, 1f, 0.4f));
        var near = Cube("near", new Vector3(0, 0, -5), glass);
        var far = Cube("far", new Vector3(0, 0, 20), glass);
        var mid = Cube("mid", new Vector3(1, 0, 5), glass);
        var solid = Cube("solid", Vector3.Zero);
        Cube("behind", new Vector3(0, 0, -20));
        Cube("aside", new Vector3(500, 0, 0));
        var hidden = Cube("hidden layer", new Vector3(0, 1, 0));
        hidden.gameObject.layer = 5;
        // Clears bit 5, the layer of the hidden cube, and keeps the others.
        cam.cullingMask = ~(1 << 5);

        var list = new DrawList();
        RenderRegistry.Current.Collect(cam, list);
        Assert.Equal([solid], list.Opaque.ToArray().Select(i => i.renderer));
        Assert.Equal(new Renderer[] { far, mid, near }, list.Transparent.ToArray().Select(i => i.renderer));
        Assert.Same(Mesh.GetPrimitive(PrimitiveType.Cube), list.Opaque[0].mesh);
        Assert.Same(Material.Default, list.Opaque[0].material);

        // Reuses the filled list: a count of 3 rather than 4 shows that Collect empties it first.
        // Turning culling off skips the view test but not the layer mask.
        RenderRegistry.Current.Collect(cam, list, cull: false);
        Assert.Equal(3, list.Opaque.Length); // behind, aside and solid; the hidden layer stays out
    }

    [Fact]
    public void Collect_allocates_nothing_once_warm()
    {
        var cam = MakeCamera(new Vector3(0, 3, -10), Vector3.Zero);
        var glass = new Material(ShaderKind.Transparent, new Color(1, 1, 1, 0.5f));
        // A grid 20 wide and 15 deep, with every third cube blended: 200 opaque and 100
        // transparent before culling.
        for (int i = 0; i < 300; i++) Cube("c" + i, new Vector3(i % 20 - 10, 0, i / 20), i % 3 == 0 ? glass : null);
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One]);
        new GameObject("s").AddComponent<BlobShadow>();
        var list = new DrawList();
        var reg = RenderRegistry.Current;
        // The first call may grow the list's buffers, so it stays outside the measurement.
        reg.Collect(cam, list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) reg.Collect(cam, list);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty result, which would also allocate nothing.
        Assert.True(list.Opaque.Length > 100 && list.Transparent.Length > 50);
        Assert.Equal(1, list.Shadows.Length);
        var t = list.Transparent;
        for (int i = 1; i < t.Length; i++) Assert.True(t[i - 1].depth >= t[i].depth, "blended items go farthest first");
    }

    [Fact]
    public void Projection_matrix_agrees_with_viewport_points_and_the_frustum_bounds_the_view()
    {
        var cam = MakeCamera(new Vector3(2, 3, -8), new Vector3(0, 1, 0));
        cam.nearClipPlane = 0.5f; cam.farClipPlane = 50f;
        // System.Numerics multiplies row vectors from the left, so the view matrix stands first
        // and the projection second.
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        var p = new Vector3(1.5f, 0.2f, 3f);
        var clip = Vector4.Transform(new Vector4(p, 1), vp);
        var expected = cam.WorldToViewportPoint(p);
        // Dividing by w gives -1 to 1 across the screen; × 0.5 + 0.5 maps that to the 0 to 1 of
        // viewport points.
        Assert.Equal(expected.X, clip.X / clip.W * 0.5f + 0.5f, 4);
        Assert.Equal(expected.Y, clip.Y / clip.W * 0.5f + 0.5f, 4);
        Assert.Equal(expected.Z, clip.W, 4); // w is the view depth
        var f = cam.transform.forward;
        // Points exactly on the near and far planes fix the depth range: -1 at 0.5 units and 1 at
        // 50.
        var atNear = Vector4.Transform(new Vector4(cam.transform.position + f * 0.5f, 1), vp);
        var atFar = Vector4.Transform(new Vector4(cam.transform.position + f * 50f, 1), vp);
        Assert.Equal(-1f, atNear.Z / atNear.W, 3);
        Assert.Equal(1f, atFar.Z / atFar.W, 3);
        var inv = cam.cameraToWorldMatrix * cam.worldToCameraMatrix;
        Assert.True(Vector3.Distance(Vector3.Transform(p, inv), p) < 1e-4f);

        var fr = cam.GetFrustum();
        Assert.True(fr.Contains(new Vector3(0, 1, 0)));
        Assert.False(fr.Contains(cam.transform.position - f)); // behind
        Assert.False(fr.Contains(cam.transform.position + f * 60f)); // past the far plane
        // The centre lies 10 units beyond the far plane, but the box is big enough to reach back
        // across it. Contains would reject the same centre point.
        Assert.True(fr.Intersects(new Bounds(cam.transform.position + f * 60f, new Vector3(30f)))); // straddles it
        cam.orthographic = true;
        var o = Vector4.Transform(new Vector4(p, 1), cam.worldToCameraMatrix * cam.projectionMatrix);
        // No division here, because w stays 1 in an orthographic projection.
        Assert.Equal(cam.WorldToViewportPoint(p).X, o.X * 0.5f + 0.5f, 4);
    }

    [Fact]
    public void Render_settings_and_lights_start_fresh_each_run()
    {
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 10; RenderSettings.fogEndDistance = 20;
        // Linear fog: (15 - 10) / (20 - 10) = 0.5, held at 1 beyond the end distance.
        Assert.Equal(0.5f, RenderSettings.FogAmount(15f), 4);
        Assert.Equal(1f, RenderSettings.FogAmount(99f));
        RenderSettings.fogMode = FogMode.Exponential; RenderSettings.fogDensity = 0.1f;
        // Density × distance is 0.1 × 10 = 1, so the amount is 1 - e^-1, about 0.63.
        Assert.Equal(1f - MathF.Exp(-1f), RenderSettings.FogAmount(10f), 4);
        var sun = new GameObject("sun").AddComponent<Light>();
        var weak = new GameObject("weak").AddComponent<Light>();
        weak.intensity = 0.2f;
        // An assigned sun overrides the registry's own pick, even when it is the dim one; null
        // hands the choice back.
        RenderSettings.sun = weak;
        Assert.Same(weak, RenderRegistry.Current.MainLight);
        RenderSettings.sun = null;
        Assert.Same(sun, RenderRegistry.Current.MainLight);

        // Creating a second host is what resets the static state; the settings changed above must
        // not show through.
        using var next = new HeadlessHost();
        Assert.False(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
        Assert.Null(RenderSettings.sun);
        Assert.Equal(0, RenderRegistry.Current.Lights.Count);
    }
}
