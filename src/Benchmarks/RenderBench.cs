using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Desktop;
using Engine.Hosting;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;
using Material = Engine.Material;
using RlColor = Raylib_cs.Color;
using Transform = Engine.Transform;

namespace Benchmarks;

/// <summary>
/// The "render" benchmark: 100 animated figures of ten parts and 100 labels that track them, in
/// the 540 × 960 window with no frame cap, against a bare native loop drawing the same parts and
/// texts with the same shader, measured in alternating blocks of the same run. The bare loop does the
/// same work the engine does, by hand: it culls the parts against the view and draws them instanced,
/// one draw per colour, so the ratio shows what the engine's own machinery costs.
/// </summary>
public static class RenderBench
{
    public const int Figures = 100;
    public const int PartsPerFigure = 10;
    // short blocks, many rounds: a burst of load on a shared machine falls on both sides alike
    private const int Block = 20, Rounds = 30, Warmup = 60;

    /// <summary>Label size in pixels at the 540 × 960 frame.</summary>
    private const int LabelSize = 14;

    /// <summary>Keeps a label over its target, in canvas units.</summary>
    private sealed class NameTag : Behaviour
    {
        public Transform Target = null!;
        private RectTransform _rt = null!;
        private Canvas _canvas = null!;
        protected override void Awake() { _rt = (RectTransform)transform; }
        protected override void Start() { _canvas = Canvas.Of(transform)!; }
        protected override void LateUpdate()
        {
            var sp = Camera.main!.WorldToScreenPoint(Target.position + new Vector3(0, 0.45f, 0));
            float k = _canvas.scaleFactor;
            _rt.anchoredPosition = new Vector2(sp.X / k, sp.Y / k);
        }
    }

    // part: parent index (-1 = figure root), local offset, size
    private static readonly (int parent, Vector3 offset, Vector3 size)[] Parts =
    {
        (-1, new(0, 1.05f, 0), new(0.5f, 0.6f, 0.3f)),     // 0 body
        (0, new(0, 0.5f, 0), new(0.34f, 0.34f, 0.34f)),   // 1 head
        (0, new(-0.33f, 0.25f, 0), new(0.14f, 0.3f, 0.14f)), // 2 upper arm L
        (2, new(0, -0.3f, 0), new(0.12f, 0.28f, 0.12f)),  // 3 fore arm L
        (0, new(0.33f, 0.25f, 0), new(0.14f, 0.3f, 0.14f)),  // 4 upper arm R
        (4, new(0, -0.3f, 0), new(0.12f, 0.28f, 0.12f)),  // 5 fore arm R
        (0, new(-0.13f, -0.32f, 0), new(0.17f, 0.32f, 0.17f)), // 6 thigh L
        (6, new(0, -0.34f, 0), new(0.15f, 0.32f, 0.15f)), // 7 shin L
        (0, new(0.13f, -0.32f, 0), new(0.17f, 0.32f, 0.17f)),  // 8 thigh R
        (8, new(0, -0.34f, 0), new(0.15f, 0.32f, 0.15f)), // 9 shin R
    };

    private static readonly Engine.Color[] Palette =
    {
        new(0.20f, 0.62f, 0.55f), new(0.93f, 0.45f, 0.55f), new(0.98f, 0.78f, 0.35f), new(0.45f, 0.55f, 0.90f),
    };

    private static Vector3 FigurePosition(int i) => new((i % 10 - 4.5f) * 1.6f, 0f, (i / 10) * 2.2f + 2f);

    /// <summary>Limb swing of a figure at a time: one angle in degrees, the same for both loops.</summary>
    private static float Swing(int figure, float t) => MathF.Sin(t * 6f + figure * 0.37f) * 35f;

    /// <summary>Animates one figure's limbs in the engine.</summary>
    private sealed class Walker : Behaviour
    {
        public int Index;
        public Transform[] Limbs = Array.Empty<Transform>();
        protected override void Update()
        {
            float a = Swing(Index, Time.time);
            Limbs[2].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a * Mathf.Deg2Rad);
            Limbs[4].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a * Mathf.Deg2Rad);
            Limbs[6].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a * Mathf.Deg2Rad);
            Limbs[8].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a * Mathf.Deg2Rad);
            transform.localPosition = new Vector3(transform.localPosition.X, MathF.Abs(MathF.Sin(Time.time * 6f + Index)) * 0.08f, transform.localPosition.Z);
        }
    }

    public static int Run(BenchContext ctx)
    {
        if (ctx.Headless) { ctx.Output.WriteLine("bench render: needs the window (run without --headless)"); return 2; }
        if (DesktopHost.WhyNoDisplay() is { } why) { ctx.Output.WriteLine($"bench render: {why}"); return 1; }

        var rt = Runtime.Reset(new RuntimeOptions { DataPath = ctx.DataPath, Seed = ctx.Seed, Headless = false, LogToStdErr = true });
        using var host = new DesktopHost(rt, new DesktopOptions { Title = "render bench", DefaultFrameRate = 100000, RedrawOnChange = false });
        if (!host.Open()) return 1;
        Raylib.SetTargetFPS(0);

        var cube = Raylib.GenMeshCube(1, 1, 1);
        var scene = BuildEngineScene();
        var bare = new BareLoop(host, cube);

        for (int i = 0; i < Warmup; i++) { host.RunFrame(); bare.Frame(); }
        var engineMs = new List<double>(Block * Rounds);
        var bareMs = new List<double>(Block * Rounds);
        long allocated = 0, meshes = 0, bareMeshes = 0;
        double engineWork = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Block; i++)
            {
                sw.Restart();
                host.RunFrame();
                engineMs.Add(sw.Elapsed.TotalMilliseconds);
                engineWork += host.LastFrameWork * 1000.0;
                meshes += host.Scene.MeshesDrawn;
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < Block; i++) { sw.Restart(); bareMeshes += bare.Frame(); bareMs.Add(sw.Elapsed.TotalMilliseconds); }
        }
        Raylib.UnloadMesh(cube);
        GC.KeepAlive(scene);
        // the last engine frame, for a look
        if (ctx.DataPath is not null) ScreenCapture.CaptureScreenshot(Path.Combine(ctx.DataPath, "render-bench.png"));

        double fps = 1000.0 / engineMs.Average(), bareFps = 1000.0 / bareMs.Average();
        var s = engineMs.Order().ToArray();
        ctx.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench render: frames {engineMs.Count}, fps {fps:0.0}, bare fps {bareFps:0.0}, ratio {bareFps / fps:0.00}, peak rss {PeakRssMb()} MB, " +
            $"meshes {meshes / engineMs.Count}, bare meshes {bareMeshes / bareMs.Count}, main {engineWork / engineMs.Count:0.000} ms, bare main {bareMs.Average():0.000} ms, " +
            $"mean {engineMs.Average():0.000} ms, p50 {s[s.Length / 2]:0.000} ms, p99 {s[(int)(s.Length * 0.99)]:0.000} ms, alloc {allocated / engineMs.Count} B/frame"));
        rt.NotifyQuit();
        return 0;
    }

    /// <summary>
    /// The engine's own per-frame work on the same scene with no window: the behaviours, then what
    /// the window's draw phase gathers before any native call (the camera's culled lists and the UI
    /// draw list). Steadier than the window's figure, so small changes to the object walk show.
    /// </summary>
    public static int RunWalk(BenchContext ctx)
    {
        const int frames = 3000, warmup = 600;
        using var host = new HeadlessHost(seed: ctx.Seed, dataPath: ctx.DataPath);
        var scene = BuildEngineScene();
        var list = new DrawList();
        var gather = new Stopwatch();
        host.Runtime.RenderHook = () =>
        {
            gather.Start();
            RenderRegistry.Current.Collect(Camera.main!, list, 540f / 960f);
            UIDrawList.Build();
            gather.Stop();
        };
        for (int i = 0; i < warmup; i++) host.Runtime.Step(HeadlessHost.FrameSeconds);
        gather.Reset(); // the gathering time of the measured frames only
        var r = BenchResult.Measure(WalkName, host, frames, warmup: 0);
        GC.KeepAlive(scene);
        ctx.Output.WriteLine(r.Line() + string.Create(CultureInfo.InvariantCulture, $", gather {gather.Elapsed.TotalMilliseconds / frames:0.000} ms, meshes {list.Opaque.Length}"));
        return 0;
    }

    public const string WalkName = "render-walk";

    /// <summary>The engine side: figures as object hierarchies of mesh renderers animated by behaviours, labels placed through the camera each frame.</summary>
    private static object BuildEngineScene()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 60f;
        cam.transform.position = new Vector3(0, 9f, -9f);
        cam.transform.LookAt(new Vector3(0, 0, 10f));
        new GameObject("Sun").AddComponent<Light>().transform.rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0f);

        var materials = new Material[Palette.Length];
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material(ShaderKind.Lit, Palette[i]);
        var labels = new string[Figures];
        var heads = new Transform[Figures];
        for (int f = 0; f < Figures; f++)
        {
            var root = new GameObject("Figure " + f);
            root.transform.position = FigurePosition(f);
            var local = new Transform[PartsPerFigure];
            for (int p = 0; p < PartsPerFigure; p++)
            {
                // a joint carries the swing; the drawn box under it carries the part's size
                var joint = new GameObject("Joint " + p);
                joint.transform.SetParent(Parts[p].parent < 0 ? root.transform : local[Parts[p].parent], false);
                joint.transform.localPosition = Parts[p].offset;
                var box = Primitive.Create(PrimitiveType.Cube, materials[f % materials.Length], "Part " + p, joint.transform);
                box.transform.localScale = Parts[p].size;
                local[p] = joint.transform;
            }
            var w = root.AddComponent<Walker>();
            w.Index = f; w.Limbs = local;
            heads[f] = local[1];
            labels[f] = "Player " + (f + 1).ToString(CultureInfo.InvariantCulture);
        }

        // labels are UI texts that follow their figure's head each frame, as name tags do
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        for (int f = 0; f < Figures; f++)
        {
            var go = new GameObject("Tag " + f, typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvasGo.transform, false);
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(240, 40));
            var text = go.AddComponent<Engine.UI.Text>();
            text.text = labels[f]; text.fontSize = LabelSize * 2; text.alignment = TextAnchor.LowerCenter;
            text.outlineColor = Color.Black; text.outlineWidth = 1.2f * 2;
            var tag = go.AddComponent<NameTag>();
            tag.Target = heads[f];
        }
        return heads;
    }

    /// <summary>
    /// The same picture drawn straight through the native library, with matrices computed by hand
    /// each frame, each part's box tested against the view as the engine does, and the visible ones
    /// drawn in one instanced draw per colour, as the engine batches them.
    /// </summary>
    private sealed class BareLoop
    {
        private readonly Matrix4x4[][] _batches = Enumerable.Range(0, Palette.Length).Select(_ => new Matrix4x4[Figures * PartsPerFigure]).ToArray();
        private readonly int[] _batchCount = new int[Palette.Length];
        private readonly LitShader _instanced = new(instanced: true);
        private readonly DesktopHost _host;
        private readonly Raylib_cs.Mesh _cube;
        private readonly Matrix4x4[] _world = new Matrix4x4[Figures * PartsPerFigure];
        private readonly string[] _labels = new string[Figures];
        private readonly Stopwatch _time = Stopwatch.StartNew();
        private RenderTexture2D _target;
        private readonly LitShader _shader = new();

        public BareLoop(DesktopHost host, Raylib_cs.Mesh cube)
        {
            _host = host; _cube = cube;
            for (int f = 0; f < Figures; f++) _labels[f] = "Player " + (f + 1).ToString(CultureInfo.InvariantCulture);
            _target = Raylib.LoadRenderTexture(host.Box.Width, host.Box.Height);
        }

        /// <summary>Draws one frame; returns the boxes drawn.</summary>
        public int Frame()
        {
            float t = (float)_time.Elapsed.TotalSeconds;
            for (int f = 0; f < Figures; f++) FigureMatrices(f, t);
            var cam = Camera.main!;
            int w = _host.Box.Width, h = _host.Box.Height;
            var view = cam.worldToCameraMatrix;
            float aspect = w / (float)h;
            var proj = ViewMath.Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(_target);
            // the engine's sky, drawn the same way
            Raylib.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyHorizonColor));
            SceneRenderer.DrawSkyBands(w, h, SceneRenderer.HorizonY(cam, view, proj, h), SceneRenderer.ToRl(RenderSettings.skyTopColor),
                SceneRenderer.ToRl(RenderSettings.skyHorizonColor), SceneRenderer.ToRl(RenderSettings.skyBottomColor));
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(proj);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(ViewMath.View(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            _shader.SetFrame(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), Vector3.One, new Vector3(0.55f, 0.58f, 0.65f), cam.transform.position, Vector3.One, Vector4.Zero);
            var frustum = Frustum.FromViewProjection(view * cam.GetProjectionMatrix(aspect));
            Array.Clear(_batchCount);
            for (int f = 0; f < Figures; f++)
            {
                int c = f % Palette.Length;
                for (int p = 0; p < PartsPerFigure; p++)
                {
                    var box = Matrix4x4.CreateScale(Parts[p].size) * _world[f * PartsPerFigure + p];
                    if (!frustum.Intersects(WorldBox(box))) continue;
                    _batches[c][_batchCount[c]++] = ViewMath.Model(box);
                }
            }
            _instanced.SetFrame(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), Vector3.One, new Vector3(0.55f, 0.58f, 0.65f), cam.transform.position, Vector3.One, Vector4.Zero);
            int drawn = 0;
            for (int c = 0; c < Palette.Length; c++)
            {
                int n = _batchCount[c];
                if (n == 0) continue;
                drawn += n;
                var shader = n > 1 ? _instanced : _shader;
                shader.SetSurface(SceneRenderer.ToRl(Palette[c]), Vector3.Zero, 0.3f);
                if (n == 1) Raylib.DrawMesh(_cube, shader.Material, _batches[c][0]);
                else Raylib.DrawMeshInstanced(_cube, shader.Material, _batches[c], n);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            for (int f = 0; f < Figures; f++)
            {
                var head = _world[f * PartsPerFigure + 1];
                var ndc = ViewMath.Project(view, proj, Vector3.Transform(new Vector3(0, 0.45f, 0), head));
                float sx = (ndc.X * 0.5f + 0.5f) * w, sy = (1f - (ndc.Y * 0.5f + 0.5f)) * h;
                float width = _host.Text.Measure(_labels[f], LabelSize);
                _host.Text.DrawRunOutlined(_labels[f], new Vector2(sx - width / 2, sy - LabelSize * 1.2f), LabelSize, RlColor.White, RlColor.Black, 1.2f);
            }
            Raylib.EndTextureMode();
            Raylib.ClearBackground(RlColor.Black);
            var b = _host.Box;
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height), new Rectangle(b.X, b.Y, b.Width, b.Height), Vector2.Zero, 0, RlColor.White);
            Raylib.EndDrawing();
            return drawn;
        }

        /// <summary>The world box of the unit cube under <paramref name="m"/> (row vectors), as the engine bounds a mesh.</summary>
        private static Bounds WorldBox(in Matrix4x4 m)
        {
            var e = new Vector3(0.5f);
            var w = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(m.Translation, w * 2f);
        }

        private void FigureMatrices(int f, float t)
        {
            float a = Swing(f, t) * Mathf.Deg2Rad;
            var root = Matrix4x4.CreateTranslation(FigurePosition(f) + new Vector3(0, MathF.Abs(MathF.Sin(t * 6f + f)) * 0.08f, 0));
            for (int p = 0; p < PartsPerFigure; p++)
            {
                float angle = p switch { 2 => a, 4 => -a, 6 => -a, 8 => a, _ => 0f };
                var local = Matrix4x4.CreateRotationX(angle) * Matrix4x4.CreateTranslation(Parts[p].offset);
                int at = f * PartsPerFigure;
                _world[at + p] = local * (Parts[p].parent < 0 ? root : _world[at + Parts[p].parent]);
            }
        }
    }

    private static long PeakRssMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return Environment.WorkingSet / (1024 * 1024);
    }
}
