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
    // short blocks, many rounds: a burst of load on a shared machine falls on both sides alike
    private const int Block = 20, Rounds = 30, Warmup = 60;
    private const int LabelSize = FigureField.LabelSize, PartsPerFigure = FigureField.PartsPerFigure;
    // a name tag's outline in window pixels at 540 × 960
    private const float LabelOutline = 1.2f;

    public static int Run(BenchContext ctx)
    {
        if (WhyNotHere(ctx, "render") is { } why) { ctx.Output.WriteLine(why.line); return why.status; }
        var m = MeasureInWindow(ctx, new Size(Figures, Warmup, Block, Rounds), "render bench", "render-bench.png");
        if (m is null) return 1;
        var s = m.EngineMs.Order().ToArray();
        ctx.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench render: frames {s.Length}, fps {m.Fps:0.0}, bare fps {m.BareFps:0.0}, ratio {m.Ratio:0.00}, peak rss {ProcessMemory.PeakRssMb()} MB, " +
            $"meshes {m.Meshes:0}, bare meshes {m.BareMeshes:0}, main {m.EngineMain:0.000} ms, bare main {m.BareMain:0.000} ms, " +
            $"mean {s.Average():0.000} ms, p50 {s[s.Length / 2]:0.000} ms, p99 {s[(int)(s.Length * 0.99)]:0.000} ms, alloc {m.AllocPerFrame} B/frame"));
        Runtime.Current.NotifyQuit();
        return 0;
    }

    public const string ScaleName = "render-scale";

    // frames per side shrink as the crowd grows, so the largest size still ends in a minute or two
    private static readonly Size[] ScaleSizes =
    {
        new(100, Warmup, Block, Rounds),
        new(1_000, 30, 10, 15),
        new(10_000, 8, 4, 8),
    };

    /// <summary>
    /// The render scene and its bare loop at growing crowds, one window each: the ratio should not grow
    /// with the crowd, since the engine's walk, culling and batching are all linear in the objects.
    /// </summary>
    public static int RunScale(BenchContext ctx)
    {
        if (WhyNotHere(ctx, ScaleName) is { } why) { ctx.Output.WriteLine(why.line); return why.status; }
        if (ctx.PickSizes(ScaleName, ScaleSizes, s => s.Figures) is not { } sizes) return 2;
        var parts = new List<string>();
        foreach (var size in sizes)
        {
            var m = MeasureInWindow(ctx, size, "render scale", string.Create(CultureInfo.InvariantCulture, $"render-scale-{size.Figures}.png"));
            if (m is null) return 1;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render-scale n {size.Figures}: fps {m.Fps:0.00}, bare fps {m.BareFps:0.00}, ratio {m.Ratio:0.00}, meshes {m.Meshes:0}, bare meshes {m.BareMeshes:0}, main {m.EngineMain:0.000} ms, bare main {m.BareMain:0.000} ms, alloc {m.AllocPerFrame} B/frame"));
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"n {size.Figures} ratio {m.Ratio:0.00}"));
        }
        ctx.Output.WriteLine($"bench {ScaleName}: " + string.Join(", ", parts));
        return 0;
    }

    private static (string line, int status)? WhyNotHere(BenchContext ctx, string name)
    {
        if (ctx.Headless) return ($"bench {name}: needs the window (run without --headless)", 2);
        if (DesktopHost.WhyNoDisplay() is { } why) return ($"bench {name}: {why}", 1);
        return null;
    }

    /// <summary>A crowd size and how many frames each side draws: a warm-up, then rounds of alternating blocks.</summary>
    private readonly record struct Size(int Figures, int Warmup, int Block, int Rounds);

    private sealed record Measured(List<double> EngineMs, double Fps, double BareFps, double Meshes, double BareMeshes, double EngineMain, double BareMain, long AllocPerFrame)
    {
        public double Ratio => BareFps / Fps;
    }

    /// <summary>
    /// Opens a window, builds the crowd on both sides and times them in alternating blocks; null when
    /// the window does not open. The last engine frame goes to <paramref name="shot"/> in the data folder, for a look.
    /// </summary>
    private static Measured? MeasureInWindow(BenchContext ctx, Size size, string title, string shot)
    {
        var rt = Runtime.Reset(new RuntimeOptions { DataPath = ctx.DataPath, Seed = ctx.Seed, Headless = false, LogToStdErr = true });
        using var host = new DesktopHost(rt, new DesktopOptions { Title = title, DefaultFrameRate = 100000, RedrawOnChange = false });
        if (!host.Open()) return null;
        Raylib.SetTargetFPS(0);

        var cube = Raylib.GenMeshCube(1, 1, 1);
        var scene = BuildEngineScene(size.Figures);
        var bare = new BareLoop(host, cube, size.Figures);

        for (int i = 0; i < size.Warmup; i++) { host.RunFrame(); bare.Frame(); }
        int frames = size.Block * size.Rounds;
        var engineMs = new List<double>(frames);
        var bareMs = new List<double>(frames);
        long allocated = 0, meshes = 0, bareMeshes = 0;
        double engineWork = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < size.Rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < size.Block; i++)
            {
                sw.Restart();
                host.RunFrame();
                engineMs.Add(sw.Elapsed.TotalMilliseconds);
                engineWork += host.LastFrameWork * 1000.0;
                meshes += host.Scene.MeshesDrawn;
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < size.Block; i++) { sw.Restart(); bareMeshes += bare.Frame(); bareMs.Add(sw.Elapsed.TotalMilliseconds); }
        }
        // while the window is open: the engine's frame stays as it last drew it under the bare loop's frames
        if (ctx.DataPath is not null) ScreenCapture.CaptureScreenshot(Path.Combine(ctx.DataPath, shot));
        Raylib.UnloadMesh(cube);
        bare.Unload();
        GC.KeepAlive(scene);
        return new Measured(engineMs, 1000.0 / engineMs.Average(), 1000.0 / bareMs.Average(), meshes / (double)frames, bareMeshes / (double)frames,
            engineWork / frames, bareMs.Average(), allocated / frames);
    }

    /// <summary>
    /// The engine's own per-frame work on the same scene with no window: the behaviours, then what
    /// the window's draw phase gathers before any native call (the camera's culled lists and the UI
    /// draw list). Steadier than the window's figure, so small changes to the object walk show.
    /// </summary>
    public static int RunWalk(BenchContext ctx)
    {
        const int frames = 3000, warmup = 600;
        int figures = Figures;
        // another crowd size (render-walk:1000), to set beside the window's figures at that size
        if (ctx.Argument is { } arg && (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out figures) || figures < 1 || figures > MaxWalkFigures))
        {
            ctx.Output.WriteLine($"bench {WalkName}: the figure count after the colon must be a whole number from 1 to {MaxWalkFigures}, not {Application.Printable(arg, 20)}");
            return 2;
        }
        using var host = new HeadlessHost(seed: ctx.Seed, dataPath: ctx.DataPath);
        var scene = BuildEngineScene(figures);
        var gather = new HeadlessGather(host);
        for (int i = 0; i < warmup; i++) host.Runtime.Step(HeadlessHost.FrameSeconds);
        gather.Time.Reset(); // the gathering time of the measured frames only
        var r = BenchResult.Measure(WalkName, host, frames, warmup: 0);
        GC.KeepAlive(scene);
        ctx.Output.WriteLine(r.Line() + string.Create(CultureInfo.InvariantCulture, $", gather {gather.Time.Elapsed.TotalMilliseconds / frames:0.000} ms, meshes {gather.List.Opaque.Length}"));
        return 0;
    }

    public const string WalkName = "render-walk";
    private const int MaxWalkFigures = 10_000;

    /// <summary>The engine side: figures as object hierarchies of mesh renderers animated by behaviours, labels placed through the camera each frame.</summary>
    private static object BuildEngineScene(int figures = Figures) => FigureField.Build(new FigureField.Layout(figures) { PerRow = RowWidth(figures) });

    /// <summary>Figures a row: ten for the usual hundred, wider for larger crowds so that the field stays roughly square.</summary>
    private static int RowWidth(int figures) => Math.Max(10, (int)MathF.Sqrt(figures));

    /// <summary>
    /// The same picture drawn straight through the native library, with matrices computed by hand
    /// each frame, each part's box tested against the view as the engine does, and the visible ones
    /// drawn in one instanced draw per colour, as the engine batches them.
    /// </summary>
    private sealed class BareLoop
    {
        private static readonly Color[] Palette = FigureField.Palette;
        private static readonly (int parent, Vector3 offset, Vector3 size)[] Parts = FigureField.Parts;
        private readonly int _figures, _perRow;
        private readonly Matrix4x4[][] _batches;
        private readonly int[] _batchCount = new int[Palette.Length];
        private readonly LitShader _instanced = new(instanced: true);
        private readonly DesktopHost _host;
        private readonly Raylib_cs.Mesh _cube;
        private readonly Matrix4x4[] _world;
        private readonly string[] _labels;
        private readonly Stopwatch _time = Stopwatch.StartNew();
        private RenderTexture2D _target;
        private readonly LitShader _shader = new();

        public BareLoop(DesktopHost host, Raylib_cs.Mesh cube, int figures = Figures)
        {
            _host = host; _cube = cube;
            _figures = figures; _perRow = RowWidth(figures);
            _batches = Enumerable.Range(0, Palette.Length).Select(_ => new Matrix4x4[figures * PartsPerFigure]).ToArray();
            _world = new Matrix4x4[figures * PartsPerFigure];
            _labels = new string[figures];
            for (int f = 0; f < figures; f++) _labels[f] = FigureField.Label(f);
            _target = Raylib.LoadRenderTexture(host.Box.Width, host.Box.Height);
        }

        /// <summary>Frees the native copies, before the window closes.</summary>
        public void Unload()
        {
            Raylib.UnloadRenderTexture(_target);
            _shader.Dispose();
            _instanced.Dispose();
        }

        /// <summary>Draws one frame; returns the boxes drawn.</summary>
        public int Frame()
        {
            float t = (float)_time.Elapsed.TotalSeconds;
            for (int f = 0; f < _figures; f++) FigureMatrices(f, t);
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
            for (int f = 0; f < _figures; f++)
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
            // as the engine does: the rasteriser fills in the boxes while the labels are laid out
            GlFlush.Now();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            for (int f = 0; f < _figures; f++)
            {
                var head = _world[f * PartsPerFigure + 1];
                var ndc = ViewMath.Project(view, proj, Vector3.Transform(new Vector3(0, 0.45f, 0), head));
                float sx = (ndc.X * 0.5f + 0.5f) * w, sy = (1f - (ndc.Y * 0.5f + 0.5f)) * h;
                float width = _host.Text.Measure(_labels[f], LabelSize);
                // the engine leaves out a label whose line box, with the reach of its glyphs, lies wholly outside the frame
                float top = sy - LabelSize * _host.Text.LineHeight, reach = UiRenderer.TextReach(LabelSize, LabelOutline);
                if (sx + width / 2 + reach < 0 || sx - width / 2 - reach > w || sy + reach < 0 || top - reach > h) continue;
                _host.Text.DrawRunOutlined(_labels[f], new Vector2(sx - width / 2, top), LabelSize, RlColor.White, RlColor.Black, LabelOutline);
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
            float a = FigureField.Swing(f, t) * Mathf.Deg2Rad;
            var root = Matrix4x4.CreateTranslation(FigureField.Position(f, _perRow) + new Vector3(0, FigureField.Bob(f, t), 0));
            for (int p = 0; p < PartsPerFigure; p++)
            {
                float angle = p switch { 2 => a, 4 => -a, 6 => -a, 8 => a, _ => 0f };
                var local = Matrix4x4.CreateRotationX(angle) * Matrix4x4.CreateTranslation(Parts[p].offset);
                int at = f * PartsPerFigure;
                _world[at + p] = local * (Parts[p].parent < 0 ? root : _world[at + Parts[p].parent]);
            }
        }
    }
}
