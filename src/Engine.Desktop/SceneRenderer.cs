using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's 3D scene through the main camera into the current target: the sky gradient,
/// opaque meshes and lines, blob shadows on the ground, then blended meshes, lines and particles
/// back to front, all lit by the scene's sun and ambient light with its fog.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private readonly LitShaders _shaders = new();

    // opaque meshes sharing a mesh and a material go out in one instanced draw
    private sealed class Batch
    {
        public Engine.Mesh Mesh = null!;
        public Engine.Material Material = null!;
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public int Count, LastFrame;
    }
    private readonly Dictionary<(Engine.Mesh, Engine.Material), Batch> _batches = new(BatchKeyComparer.Instance);
    private Batch? _lastBatch;
    private readonly List<Batch> _pending = new();
    private readonly List<(Engine.Mesh, Engine.Material)> _staleBatches = new();
    private readonly GpuMeshCache _meshes = new();
    private readonly DrawList _list = new();
    private Matrix4x4 _worldToCamera, _projection;
    private Vector3 _viewPos, _camRight, _camUp;
    private Texture2D _soft;
    private RlMesh _cube;
    private bool _loaded;
    private bool _batchOpen; // immediate-mode geometry waiting in the native batch

    /// <summary>Extra 3D drawing after the scene, with the camera's matrices in place (tools, benchmarks).</summary>
    public Action<SceneRenderer>? Extra3D { get; set; }

    /// <summary>Meshes drawn last frame (opaque and blended).</summary>
    public int MeshesDrawn { get; private set; }
    /// <summary>GPU copies currently held.</summary>
    public int GpuMeshes => _meshes.Count;

    internal void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var img = Raylib.GenImageGradientRadial(64, 64, 0f, RlColor.White, new RlColor(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
        _cube = Raylib.GenMeshCube(1, 1, 1);
    }

    // shader variants whose first draw is still to come: the software rasteriser compiles each on
    // first use, tens of milliseconds that would otherwise fall in the first frame of a scene
    private int _warmNext;
    private RenderTexture2D _warmTarget;
    private static readonly (bool instanced, SurfaceMode mode)[] WarmVariants =
    {
        (false, SurfaceMode.Lit), (true, SurfaceMode.Lit), (false, SurfaceMode.Unlit), (true, SurfaceMode.Unlit), (false, SurfaceMode.Glass),
    };

    /// <summary>Whether some shader variant has not been drawn with yet.</summary>
    public bool WarmingShaders => _warmNext < WarmVariants.Length;

    /// <summary>
    /// Draws a small cube with the next not-yet-used shader variant into a tiny target of the frame's
    /// format, in the states the scene pass uses, so its compiled code is ready before a scene needs it.
    /// </summary>
    public unsafe void WarmNextShader()
    {
        if (!WarmingShaders) return;
        Load();
        if (_warmTarget.Id == 0) _warmTarget = Raylib.LoadRenderTexture(16, 16);
        var (instanced, mode) = WarmVariants[_warmNext++];
        Raylib.BeginTextureMode(_warmTarget);
        Raylib.ClearBackground(RlColor.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMath.Perspective(60f, 1f, 0.1f, 10f));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        bool blended = mode == SurfaceMode.Glass;
        if (blended) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        Cull(!blended);
        _shaders.BeginFrame(Time.frameCount, DefaultSunDirection, Vector3.One, new Vector3(0.5f), Vector3.Zero, Vector3.One, Vector4.Zero, Vector3.One);
        var shader = _shaders.Get(instanced, mode);
        shader.SetSurface(RlColor.White, Vector3.Zero, 0.2f);
        var model = Matrix4x4.CreateTranslation(0, 0, 3f);
        if (instanced)
        {
            var two = stackalloc Matrix4x4[2];
            two[0] = model; two[1] = model;
            Raylib.DrawMeshInstanced(_cube, shader.Material, two, 2);
        }
        else Raylib.DrawMesh(_cube, shader.Material, model);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Cull(false);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.EndTextureMode();
        if (!WarmingShaders) { Raylib.UnloadRenderTexture(_warmTarget); _warmTarget = default; }
    }

    /// <summary>Draws the frame of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        Prepare(width, height);
        Render(width, height);
    }

    private Camera? _cam;
    private bool _animated;

    /// <summary>
    /// Gathers what the frame will show (camera, culled lists) without drawing; <see cref="Render"/>
    /// then draws it. False when something is drawn whose every change the digest does not follow
    /// (particles, lines, a tool's extra drawing), so the frame must be drawn anyway.
    /// </summary>
    public bool Prepare(int width, int height)
    {
        _cam = Camera.main;
        _animated = false;
        if (_cam is null) return true;
        var cam = _cam;
        float aspect = width / (float)height;
        var t = cam.transform;
        _worldToCamera = cam.worldToCameraMatrix;
        _projection = cam.orthographic
            ? ViewMath.Orthographic(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
            : ViewMath.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        _viewPos = t.position;
        _camRight = t.right;
        _camUp = t.up;
        RenderRegistry.Current.Collect(cam, _list, aspect);
        foreach (ref readonly var item in _list.Opaque) _animated |= item.kind != DrawKind.Mesh;
        foreach (ref readonly var item in _list.Transparent) _animated |= item.kind != DrawKind.Mesh;
        return !_animated && Extra3D is null;
    }

    /// <summary>Adds the prepared frame's inputs to <paramref name="hash"/>: what a change of the picture would change.</summary>
    public void AddTo(ref FrameHash hash)
    {
        var cam = _cam;
        hash.AddRef(cam);
        if (cam is null) return;
        hash.Add(_worldToCamera);
        hash.Add(_projection);
        hash.Add((int)cam.clearFlags);
        hash.Add(cam.backgroundColor);
        hash.Add(RenderSettings.skyTopColor); hash.Add(RenderSettings.skyHorizonColor); hash.Add(RenderSettings.skyBottomColor);
        hash.Add(RenderSettings.ambientLight); hash.Add(RenderSettings.ambientIntensity);
        hash.Add(RenderSettings.fog); hash.Add(RenderSettings.fogColor); hash.Add((int)RenderSettings.fogMode);
        hash.Add(RenderSettings.fogStartDistance); hash.Add(RenderSettings.fogEndDistance); hash.Add(RenderSettings.fogDensity);
        var sun = RenderRegistry.Current.MainLight;
        hash.AddRef(sun);
        if (sun is not null) { hash.Add(sun.direction); hash.Add(sun.finalColor); }
        foreach (ref readonly var item in _list.Opaque) AddItem(ref hash, item);
        foreach (ref readonly var item in _list.Transparent) AddItem(ref hash, item);
        foreach (var s in _list.Shadows)
        {
            bool on = s.GetPlacement(out var c, out float radius, out float alpha);
            hash.Add(on);
            if (on) { hash.Add(c); hash.Add(radius); hash.Add(alpha); hash.Add(s.softness); }
        }
    }

    private static void AddItem(ref FrameHash hash, in DrawItem item)
    {
        hash.Add((int)item.kind);
        hash.AddRef(item.mesh);
        if (item.mesh is not null) hash.Add(item.mesh.version);
        var m = item.material;
        hash.AddRef(m);
        if (m is not null)
        {
            hash.Add(m.color); hash.Add(m.emissionColor); hash.Add(m.smoothness);
            hash.Add((int)m.shader); hash.Add(m.isTransparent);
        }
        hash.Add(item.localToWorld);
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered.</summary>
    public void Render(int width, int height)
    {
        Load();
        MeshesDrawn = 0;
        var cam = _cam;
        if (cam is null || cam.IsDestroyed)
        {
            Raylib.ClearBackground(RlColor.Black);
            return;
        }
        ClearFor(cam, width, height);

        var reg = RenderRegistry.Current;
        _meshes.BeginFrame(Time.frameCount);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMath.View(_worldToCamera));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        var sun = reg.MainLight;
        var lightDir = sun is not null ? Vector3.Normalize(sun.direction) : DefaultSunDirection;
        var lightColor = sun is not null ? Rgb(sun.finalColor) : new Vector3(0.9f, 0.88f, 0.84f);
        var ambient = Rgb(RenderSettings.ambientLight) * RenderSettings.ambientIntensity;
        float fogMode = !RenderSettings.fog ? 0f : RenderSettings.fogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        var fog = new Vector4(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity, fogMode);
        // glass reflects the sky: from the horizon colour up to the top colour
        var horizon = RenderSettings.fog ? RenderSettings.fogColor : RenderSettings.skyHorizonColor;
        _shaders.BeginFrame(Time.frameCount, lightDir, lightColor, ambient, _viewPos, Rgb(horizon), fog, Rgb(RenderSettings.skyTopColor));

        // opaque: meshes gathered by mesh and material, lines as they come
        Cull(true);
        foreach (ref readonly var item in _list.Opaque)
        {
            if (item.kind == DrawKind.Mesh) Gather(item);
            else DrawItem(item);
        }
        Flush();
        Cull(true);
        DrawBatches();
        SweepBatches();

        // blob shadows lie on the ground, blended, without writing depth
        Rlgl.DisableDepthMask();
        Cull(false);
        DrawShadows();
        Flush();

        // blended, farthest first
        foreach (ref readonly var item in _list.Transparent) DrawItem(item);
        Flush();
        Rlgl.EnableDepthMask();

        Extra3D?.Invoke(this);
        Flush();

        Cull(false);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void Cull(bool on)
    {
        if (on)
        {
            Rlgl.EnableBackfaceCulling();
            // the mirrored view turns engine front faces (clockwise) into native back faces
            Rlgl.SetCullFace(0);
        }
        else
        {
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
        }
    }

    private void Flush()
    {
        if (!_batchOpen) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        _batchOpen = false;
    }

    private void DrawItem(in DrawItem item)
    {
        switch (item.kind)
        {
            case DrawKind.Mesh:
                if (item.mesh is null || item.mesh.IsDestroyed) return;
                Flush();
                if (!_meshes.TryGet(item.mesh, out var gpu)) return;
                var mat = item.material;
                var mode = mat.shader switch { ShaderKind.Unlit => SurfaceMode.Unlit, ShaderKind.Glass => SurfaceMode.Glass, _ => SurfaceMode.Lit };
                bool blended = mat.isTransparent;
                if (blended) Cull(mode != SurfaceMode.Glass); // see-through panes show both faces
                DrawMesh(gpu, item.localToWorld, mat.color, mode, mat.smoothness, mat.emissionColor);
                if (blended) Cull(false);
                MeshesDrawn++;
                break;
            case DrawKind.Line:
                Cull(false);
                DrawLine((LineRenderer)item.renderer);
                break;
            case DrawKind.Particles:
                DrawParticles((ParticleSystem)item.renderer, item.localToWorld, item.material);
                break;
        }
    }

    private void Gather(in DrawItem item)
    {
        if (item.mesh is null || item.mesh.IsDestroyed) return;
        // the parts of one object mostly share a mesh and a material: the last batch is the likely one
        var b = _lastBatch;
        if (b is null || !ReferenceEquals(b.Mesh, item.mesh) || !ReferenceEquals(b.Material, item.material))
        {
            var key = (item.mesh, item.material);
            if (!_batches.TryGetValue(key, out b)) { b = new Batch { Mesh = item.mesh, Material = item.material }; _batches[key] = b; }
            _lastBatch = b;
        }
        if (b.Count == 0) _pending.Add(b);
        if (b.Count == b.Matrices.Length) Array.Resize(ref b.Matrices, b.Count * 2);
        b.Matrices[b.Count++] = ViewMath.Model(item.localToWorld);
        b.LastFrame = Time.frameCount;
    }

    private unsafe void DrawBatches()
    {
        foreach (var b in _pending)
        {
            int n = b.Count;
            b.Count = 0;
            if (!_meshes.TryGet(b.Mesh, out var gpu)) continue;
            var mat = b.Material;
            var mode = mat.shader == ShaderKind.Unlit ? SurfaceMode.Unlit : SurfaceMode.Lit;
            MeshesDrawn += n;
            var shader = _shaders.Get(n > 1, mode);
            shader.SetSurface(ToRl(mat.color), Rgb(mat.emissionColor), mat.smoothness);
            if (n == 1) { Raylib.DrawMesh(gpu, shader.Material, b.Matrices[0]); continue; }
            fixed (Matrix4x4* m = b.Matrices) Raylib.DrawMeshInstanced(gpu, shader.Material, m, n);
        }
        _pending.Clear();
    }

    private void SweepBatches()
    {
        _lastBatch = null;
        int frame = Time.frameCount;
        if (frame % 120 != 0) return;
        foreach (var (key, b) in _batches)
            if (b.Mesh.IsDestroyed || frame - b.LastFrame > 600) _staleBatches.Add(key);
        foreach (var key in _staleBatches) _batches.Remove(key);
        _staleBatches.Clear();
    }

    /// <summary>Batch keys by identity: the engine's own equality also asks whether each object was destroyed.</summary>
    private sealed class BatchKeyComparer : IEqualityComparer<(Engine.Mesh, Engine.Material)>
    {
        public static readonly BatchKeyComparer Instance = new();
        public bool Equals((Engine.Mesh, Engine.Material) a, (Engine.Mesh, Engine.Material) b)
            => ReferenceEquals(a.Item1, b.Item1) && ReferenceEquals(a.Item2, b.Item2);
        public int GetHashCode((Engine.Mesh, Engine.Material) k)
            => HashCode.Combine(RuntimeHelpers.GetHashCode(k.Item1), RuntimeHelpers.GetHashCode(k.Item2));
    }

    private void DrawLine(LineRenderer l)
    {
        int n = l.positionCount;
        if (n < 2) return;
        int segments = l.loop ? n : n - 1;
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        _batchOpen = true;
        for (int s = 0; s < segments; s++)
        {
            Vector3 a = l.GetWorldPosition(s), b = l.GetWorldPosition((s + 1) % n);
            float ta = s / (float)segments, tb = (s + 1) / (float)segments;
            var dir = b - a;
            var toCam = _viewPos - (a + b) * 0.5f;
            var side = Vector3.Cross(dir, toCam);
            if (side.LengthSquared() < 1e-12f) side = _camRight;
            side = Vector3.Normalize(side);
            Vector3 sa = side * (l.WidthAt(ta) * 0.5f), sb = side * (l.WidthAt(tb) * 0.5f);
            var ca = ToRl(l.ColorAt(ta) * l.drawMaterial.color);
            var cb = ToRl(l.ColorAt(tb) * l.drawMaterial.color);
            Vertex(a - sa, ca); Vertex(a + sa, ca); Vertex(b + sb, cb); Vertex(b - sb, cb);
        }
        Rlgl.End();
    }

    private void DrawParticles(ParticleSystem ps, in Matrix4x4 toWorld, Engine.Material mat)
    {
        var parts = ps.particles;
        if (ps.renderMode == ParticleRenderMode.Cube)
        {
            Flush();
            Cull(true);
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var pos = Vector3.Transform(p.position, toWorld);
                var axis = p.axis.LengthSquared() > 1e-6f ? p.axis : Vector3.UnitY;
                var m = Matrix4x4.CreateScale(p.size) * Matrix4x4.CreateFromAxisAngle(axis, p.rotation * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(pos);
                DrawMesh(_cube, m, p.color * mat.color, SurfaceMode.Lit, 0.2f, mat.emissionColor);
            }
            Cull(false);
            return;
        }
        Cull(false);
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        _batchOpen = true;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var pos = Vector3.Transform(p.position, toWorld);
            float h = p.size * 0.5f, rad = p.rotation * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
            var r = (_camRight * cs + _camUp * sn) * h;
            var u = (_camUp * cs - _camRight * sn) * h;
            var c = ToRl(p.color * mat.color);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(pos.X - r.X + u.X, pos.Y - r.Y + u.Y, pos.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(pos.X - r.X - u.X, pos.Y - r.Y - u.Y, pos.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(pos.X + r.X - u.X, pos.Y + r.Y - u.Y, pos.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(pos.X + r.X + u.X, pos.Y + r.Y + u.Y, pos.Z + r.Z + u.Z);
        }
        Rlgl.End();
    }

    private void DrawShadows()
    {
        var shadows = _list.Shadows;
        if (shadows.Length == 0) return;
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        _batchOpen = true;
        foreach (var s in shadows)
        {
            if (!s.GetPlacement(out var c, out float radius, out float alpha)) continue;
            float y = c.Y + 0.015f;
            // the soft texture fades to nothing at its rim; a harder blob uses less of it
            float r = radius * (1f + Mathf.Clamp01(s.softness) * 0.6f);
            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(alpha * 255f), 0, 255));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r, y, c.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r, y, c.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r, y, c.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r, y, c.Z - r);
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void ClearFor(Camera cam, int width, int height)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                DrawSky(cam, width, height);
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(cam.backgroundColor.WithAlpha(1f)));
                break;
            default:
                Raylib.ClearBackground(RlColor.Black);
                break;
        }
    }

    /// <summary>Top colour down to the horizon, then the horizon colour fading to the bottom colour, with the horizon where the camera sees it.</summary>
    private void DrawSky(Camera cam, int width, int height)
    {
        Raylib.ClearBackground(ToRl(RenderSettings.skyHorizonColor));
        int h = HorizonY(cam, _worldToCamera, _projection, height);
        DrawSkyBands(width, height, h, ToRl(RenderSettings.skyTopColor), ToRl(RenderSettings.skyHorizonColor), ToRl(RenderSettings.skyBottomColor));
    }

    /// <summary>Where the camera sees the horizon, in pixels from the top of a target <paramref name="height"/> high (may lie outside it).</summary>
    public static int HorizonY(Camera cam, in Matrix4x4 worldToCamera, in Matrix4x4 projection, int height)
    {
        var f = cam.transform.forward;
        var flat = new Vector3(f.X, 0, f.Z);
        float hy; // horizon height from the top, in pixels
        if (flat.LengthSquared() < 1e-6f) hy = f.Y < 0 ? -height : 2 * height;
        else
        {
            var ndc = ViewMath.Project(worldToCamera, projection, cam.transform.position + Vector3.Normalize(flat) * (cam.farClipPlane * 0.5f));
            hy = (1f - (ndc.Y * 0.5f + 0.5f)) * height;
        }
        return (int)Math.Clamp(hy, -height, 2f * height);
    }

    /// <summary>
    /// The sky's two bands, from the top colour to the horizon at <paramref name="horizonY"/> and on to
    /// the bottom colour. Opaque over a cleared target, so drawn without blending: the same pixels
    /// without reading the target back.
    /// </summary>
    public static void DrawSkyBands(int width, int height, int horizonY, RlColor top, RlColor horizon, RlColor bottom)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (horizonY > 0) Raylib.DrawRectangleGradientV(0, 0, width, horizonY, top, horizon);
        if (horizonY < height) Raylib.DrawRectangleGradientV(0, horizonY, width, height - horizonY, horizon, bottom);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws one native mesh with an engine world matrix and a surface (tools and benchmarks too).</summary>
    public void DrawMesh(RlMesh mesh, in Matrix4x4 world, Engine.Color color, SurfaceMode mode = SurfaceMode.Lit, float smoothness = 0.2f, Engine.Color emission = default)
    {
        var s = _shaders.Get(false, mode);
        s.SetSurface(ToRl(color), Rgb(emission), smoothness);
        Raylib.DrawMesh(mesh, s.Material, ViewMath.Model(world));
    }

    /// <summary>The current camera's world to view matrix (engine convention).</summary>
    public Matrix4x4 WorldToCamera => _worldToCamera;
    public Vector3 ViewPosition => _viewPos;

    internal static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);

    public static RlColor ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        _meshes.Dispose();
        if (!_loaded) return;
        _loaded = false;
        _shaders.Dispose();
        if (_warmTarget.Id != 0) Raylib.UnloadRenderTexture(_warmTarget);
        Raylib.UnloadTexture(_soft);
        Raylib.UnloadMesh(_cube);
    }
}
