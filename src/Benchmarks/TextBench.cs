using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Desktop;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Color;

namespace Benchmarks;

/// <summary>
/// The "text" benchmark: a screen of outlined labels in the sizes and outline widths of the game's
/// label styles (English and Chinese), drawn by the UI renderer in the 540 × 960 window with no
/// frame cap, every frame drawn. Alternating blocks of the same run draw the outlines from the
/// baked atlas cells and as the eight layered copies, and the same frame without its labels, so
/// all three meet the same machine load and the text's own cost is the difference.
/// </summary>
public static class TextBench
{
    public const string Name = "text";
    private const int Block = 20, Rounds = 30, Warmup = 60;

    // (font size, outline) in canvas units, as the game's styles use them: banner, titles, headings, HUD numbers, captions, name tags
    private static readonly (int size, float outline)[] Styles =
    {
        (120, 5f), (96, 4f), (84, 3f), (72, 3f), (64, 4f), (64, 3f), (110, 3f), (60, 2f), (50, 4f), (44, 3f), (44, 2f), (34, 3f), (34, 2f), (18, 2f),
    };

    private static readonly string[] Words = { "ROUND 12", "阶段 1", "READY", "关卡 3", "27.45", "Stage 4" };

    public static int Run(BenchContext ctx)
    {
        if (ctx.Headless) { ctx.Output.WriteLine($"bench {Name}: needs the window (run without --headless)"); return 2; }
        if (DesktopHost.WhyNoDisplay() is { } why) { ctx.Output.WriteLine($"bench {Name}: {why}"); return 1; }

        var rt = Runtime.Reset(new RuntimeOptions { DataPath = ctx.DataPath, Seed = ctx.Seed, Headless = false, LogToStdErr = true });
        using var host = new DesktopHost(rt, new DesktopOptions { Title = "text bench", DefaultFrameRate = 100000, RedrawOnChange = false });
        if (!host.Open()) return 1;
        Raylib.SetTargetFPS(0);
        var labels = BuildLabels();

        for (int i = 0; i < Warmup; i++) { host.Text.ForceLayered = (i & 1) == 0; host.RunFrame(); }
        var baked = new List<double>(Block * Rounds);
        var layered = new List<double>(Block * Rounds);
        var bare = new List<double>(Block * Rounds);
        var sw = new Stopwatch();
        for (int r = 0; r < Rounds; r++)
        {
            host.Text.ForceLayered = false;
            for (int i = 0; i < Block; i++) { sw.Restart(); host.RunFrame(); baked.Add(sw.Elapsed.TotalMilliseconds); }
            host.Text.ForceLayered = true;
            for (int i = 0; i < Block; i++) { sw.Restart(); host.RunFrame(); layered.Add(sw.Elapsed.TotalMilliseconds); }
            // the same frame without its labels: what the text itself costs is the difference
            foreach (var l in labels) l.SetActive(false);
            for (int i = 0; i < Block; i++) { sw.Restart(); host.RunFrame(); bare.Add(sw.Elapsed.TotalMilliseconds); }
            foreach (var l in labels) l.SetActive(true);
        }
        host.Text.ForceLayered = false;
        host.RunFrame();
        if (ctx.DataPath is not null) ScreenCapture.CaptureScreenshot(Path.Combine(ctx.DataPath, "text-bench.png"));

        double fps = 1000.0 / baked.Average(), layeredFps = 1000.0 / layered.Average();
        double textMs = baked.Average() - bare.Average(), layeredTextMs = layered.Average() - bare.Average();
        var (cells, pages) = host.Text.AtlasUse;
        ctx.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench {Name}: frames {baked.Count}, fps {fps:0.0}, layered fps {layeredFps:0.0}, speed-up {fps / layeredFps:0.00}, text {textMs:0.00} ms, layered text {layeredTextMs:0.00} ms, " +
            $"labels {labels.Count}, cells {cells}, atlas {host.Text.AtlasBytes / (1024.0 * 1024.0):0.0} MB in {pages} pages, p50 {Median(baked):0.00} ms, layered p50 {Median(layered):0.00} ms, no text p50 {Median(bare):0.00} ms"));
        rt.NotifyQuit();
        return 0;
    }

    private static double Median(List<double> ms) => ms.Order().ElementAt(ms.Count / 2);

    /// <summary>Rows of labels down the canvas, one style a row, the words taking turns.</summary>
    private static List<GameObject> BuildLabels()
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var background = new GameObject("Background", typeof(RectTransform));
        var bg = (RectTransform)background.transform;
        bg.SetParent(canvasGo.transform, false);
        bg.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        background.AddComponent<Engine.UI.Image>().color = new Color(0.16f, 0.18f, 0.32f);
        var made = new List<GameObject>();
        int n = 0;
        float y = 1910f;
        for (int row = 0; ; row++)
        {
            var (size, outline) = Styles[row % Styles.Length];
            float height = size * 1.2f;
            if (y - height < 10f) break;
            y -= height;
            for (int col = 0; col < 2; col++)
            {
                var go = new GameObject("Label " + n, typeof(RectTransform));
                var rt = (RectTransform)go.transform;
                rt.SetParent(canvasGo.transform, false);
                rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(270 + col * 540, y + height / 2), new Vector2(540, height));
                var text = go.AddComponent<Engine.UI.Text>();
                text.text = Words[n % Words.Length];
                text.horizontalOverflow = HorizontalWrapMode.Overflow;
                text.fontSize = size;
                text.color = col == 0 ? new Color(1f, 0.78f, 0.25f) : Color.White;
                text.outlineColor = new Color(0.05f, 0.06f, 0.12f, 0.85f);
                text.outlineWidth = outline;
                text.alignment = TextAnchor.MiddleCenter;
                made.Add(go);
                n++;
            }
        }
        return made;
    }
}
