/*
 * Builds a fixed scene for window tests out of lit, glass, line, particle and interface objects,
 * with text drawn over the frame. Install registers Build under Name and hands DrawLabels to the
 * host; the objects appear only when that scene is loaded. Build places the world objects through
 * Shape and ends with BuildUi, which lays out a canvas through Rect. The labels are not scene
 * objects: the host's overlay draws them from Labels, scaled to its current box.
 */
using System.Numerics;
using Engine.Desktop;
using Engine.UI;
using RlColor = Raylib_cs.Color;

namespace Engine.Tests.Desktop;

/// <summary>
/// The window test's scene: lit shapes on a ground
/// (a red box on the right, a blue ball on the left, a glass pane in front, a figure with a blob
/// shadow, a laser line, sparks), and Latin and CJK labels, so a screenshot shows at a glance that
/// drawing, lighting, handedness and fonts work.
/// </summary>
public static class EngineTestScene
{
    public const string Name = "EngineTestScene";

    /// <summary>Label texts and where their boxes sit in the frame (fractions of width and height, top-left origin).</summary>
    public static readonly (string text, float x, float y, float size)[] Labels =
    {
        ("Orvane Trials", 0.5f, 0.08f, 0.058f),
        ("阶段 3  关卡", 0.5f, 0.15f, 0.045f),
        ("Tap to start", 0.5f, 0.91f, 0.034f),
    };

    private sealed class Spin : Behaviour
    {
        public float Speed = 40f;
        /// <summary>
        /// Scaling by the frame time keeps the turn rate the same at any frame rate; at 60 frames a
        /// second, 40 comes to about 0.67 a frame.
        /// </summary>
        protected override void Update() => transform.Rotate(new Vector3(0f, Speed * Time.deltaTime, 0f));
    }

    private sealed class Bob : Behaviour
    {
        private float _y;
        /// <summary>
        /// The resting height is taken once. Adding the bounce to the current height instead would
        /// let it pile up from frame to frame.
        /// </summary>
        protected override void Start() => _y = transform.localPosition.Y;
        protected override void Update()
        {
            var p = transform.localPosition;
            // The absolute sine keeps the offset between 0 and 0.6, so the figure, placed at
            // height 1, moves between 1 and 1.6 and touches its rest height about every 1.05
            // seconds.
            transform.localPosition = new Vector3(p.X, _y + MathF.Abs(MathF.Sin(Time.time * 3f)) * 0.6f, p.Z);
        }
    }

    /// <summary>Registers the scene and hooks its labels into <paramref name="host"/>.</summary>
    public static void Install(DesktopHost host)
    {
        SceneManager.Register(Name, -1, _ => Build());
        // Plain assignment, so an overlay set on the host earlier is replaced.
        host.Overlay = DrawLabels;
    }

    /// <summary>Makes the scene's objects in the current scene.</summary>
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 55f;
        cam.transform.position = new Vector3(0f, 5f, -11f);
        // Has to follow the position, because the direction is worked out from where the camera
        // stands. From (0, 5, -11) it looks along +Z and about 21 degrees down, which puts +X on
        // the right as the shape names say.
        cam.transform.LookAt(new Vector3(0f, 0.8f, 0f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        // The arguments are yaw, pitch and roll in radians, hence the conversion of -30 and 50
        // degrees.
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(-30f * Mathf.Deg2Rad, 50f * Mathf.Deg2Rad, 0f);
        RenderSettings.fog = true;
        // The farthest posts are about 21 units from the camera, so the shapes stay clear of the
        // fog and only more distant ground can fade.
        RenderSettings.fogStartDistance = 25f;
        RenderSettings.fogEndDistance = 90f;

        Shape(PrimitiveType.Plane, "Ground", new Vector3(0, 0, 10), new Vector3(4, 1, 5), new Material(ShaderKind.Lit, new Color(0.55f, 0.74f, 0.52f)));
        // The height of 0.75 is half the scale of 1.5, which rests the box on the ground at 0; the
        // ball's 0.8 and 1.6 pair up the same way. Change both together.
        var box = Shape(PrimitiveType.Cube, "Red box (right)", new Vector3(2.2f, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f), new Material(ShaderKind.Lit, new Color(0.90f, 0.30f, 0.28f)));
        box.AddComponent<Spin>();
        Shape(PrimitiveType.Sphere, "Blue ball (left)", new Vector3(-2.2f, 0.8f, 0), new Vector3(1.6f, 1.6f, 1.6f), new Material(ShaderKind.Lit, new Color(0.30f, 0.50f, 0.92f)) { smoothness = 0.6f });
        var figure = Shape(PrimitiveType.Capsule, "Figure", new Vector3(0, 1f, 3f), new Vector3(0.8f, 1f, 0.8f), new Material(ShaderKind.Lit, new Color(0.20f, 0.62f, 0.55f)));
        // Added after Shape has placed the figure, so Bob's Start reads the intended height.
        figure.AddComponent<Bob>();
        var shadow = figure.AddComponent<BlobShadow>();
        shadow.size = 1.4f; shadow.useProbe = false;
        // Stands nearer the camera than the figure at z = 3, and its alpha of 0.25 lets the figure
        // show through.
        Shape(PrimitiveType.Cube, "Glass pane", new Vector3(0, 0.9f, -1.6f), new Vector3(1.6f, 1.8f, 0.06f), new Material(ShaderKind.Glass, new Color(0.7f, 0.9f, 1f, 0.25f)) { smoothness = 0.9f });
        // The tiles are centred at x = -0.8 and 0.8; being 1.3 wide, they leave a gap of 0.3.
        for (int i = 0; i < 2; i++)
            Shape(PrimitiveType.Cube, "Glass tile", new Vector3(-0.8f + i * 1.6f, 0.3f, 6.5f), new Vector3(1.3f, 0.08f, 1.6f), new Material(ShaderKind.Glass, new Color(0.6f, 0.85f, 0.95f, 0.3f)) { smoothness = 0.95f });
        // Gives x = -5, -3, -1, 1, 3 and 5, a row evenly spread about the middle.
        for (int i = 0; i < 6; i++)
            Shape(PrimitiveType.Cylinder, "Post", new Vector3(-5 + i * 2f, 0.5f, 9f), new Vector3(0.6f, 0.5f, 0.6f), new Material(ShaderKind.Lit, new Color(0.85f, 0.82f, 0.9f)));

        var laser = new GameObject("Laser").AddComponent<LineRenderer>();
        laser.sharedMaterial = new Material(ShaderKind.Unlit);
        // The count comes first so that indexes 0 and 1 exist when they are set.
        laser.positionCount = 2;
        laser.SetPosition(0, new Vector3(-4f, 2.6f, 8f));
        // Shares the figure's x and z, so the beam ends at the figure.
        laser.SetPosition(1, new Vector3(0f, 1.4f, 3f));
        laser.startWidth = 0.06f; laser.endWidth = 0.03f;
        laser.startColor = new Color(1f, 0.15f, 0.1f); laser.endColor = new Color(1f, 0.6f, 0.3f);

        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.transform.position = new Vector3(3.5f, 0.2f, 4f);
        // A turn of -90 degrees about X carries the local +Z axis to world +Y.
        sparks.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -90f * Mathf.Deg2Rad);
        var main = sparks.main;
        main.startLifetime = 1.4f; main.startSpeed = 3.5f; main.startSize = 0.25f; main.gravityModifier = 0.6f;
        main.startColor = new MinMaxGradient(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.4f, 0.2f));
        sparks.emission.rateOverTime = 30f;
        sparks.colorOverLifetime.enabled = true;

        BuildUi();
    }

    /// <summary>Where the test button sits (fractions of the frame, top-left origin) and its colour.</summary>
    public static readonly (float x, float y, Color color) ButtonSpot = (0.5f, 0.75f, new Color(0.98f, 0.55f, 0.20f));

    /// <summary>
    /// Lays out on a canvas taken as 1920 high, with offsets from the centre. The button's y of
    /// -480 is a quarter of the height below the middle, or 0.75 from the top, which is
    /// ButtonSpot's y; move the two together. The panel's -672 likewise lands at 0.85.
    /// </summary>
    private static void BuildUi()
    {
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = canvasGo.transform;

        // a rounded button with a rich-text label; pressing it shrinks and tints it
        var button = Rect("Start button", root, new Vector2(0, -1920 * 0.25f), new Vector2(520, 150));
        var img = button.gameObject.AddComponent<Image>();
        img.color = ButtonSpot.color; img.cornerRadius = 40;
        button.gameObject.AddComponent<Button>();
        var label = Rect("Label", button, Vector2.Zero, new Vector2(520, 150));
        var text = label.gameObject.AddComponent<Engine.UI.Text>();
        text.text = "<color=#FFF4C0>START</color> 关卡"; text.fontSize = 64; text.alignment = TextAnchor.MiddleCenter;
        text.outlineColor = new Color(0.45f, 0.2f, 0.05f); text.outlineWidth = 3;

        // a half-faded panel with a gauge and a generated icon
        var panel = Rect("Panel", root, new Vector2(0, -1920 * 0.35f), new Vector2(900, 120));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.85f;
        var back = panel.gameObject.AddComponent<Image>();
        back.color = new Color(0.1f, 0.12f, 0.2f, 0.7f); back.cornerRadius = 30;
        // Spans x from -260 to 380 inside the panel, clear of the icon, which ends at -325. A fill
        // of 0.65 shows 416 of its 640 units.
        var gauge = Rect("Gauge", panel, new Vector2(60, 0), new Vector2(640, 40));
        var fill = gauge.gameObject.AddComponent<Image>();
        fill.color = new Color(0.35f, 0.85f, 0.45f); fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0.65f;
        var icon = Rect("Icon", panel, new Vector2(-370, 0), new Vector2(90, 90));
        var tex = new Engine.UI.Texture2D(32, 32);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Pixels run from 0 to 31, so 15.5 is the exact middle and the shape comes out
                // symmetric.
                float dx = x - 15.5f, dy = y - 15.5f;
                // An ellipse of radii 14 and 13 whose columns are shifted up by the square root of
                // their distance from the middle, which leaves a notch at high y and a point at
                // low y. Pixel (15, 15) gives about 0.02 and is filled; the corner (0, 0) already
                // exceeds 1 on its x term and stays clear.
                bool heart = MathF.Pow(dx / 14f, 2) + MathF.Pow(dy / 13f - MathF.Sqrt(MathF.Abs(dx / 14f)) * 0.6f, 2) < 1f;
                tex.SetPixel(x, y, heart ? new Color(0.95f, 0.25f, 0.35f) : Color.Clear);
            }
        // Comes after the last pixel is set and before the sprite is made from the texture.
        tex.Apply();
        icon.gameObject.AddComponent<Image>().sprite = Sprite.Create(tex);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // The cast holds because the object was created with a RectTransform; a plain transform
        // would throw here.
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // All three vectors are the centre, so pos runs from the parent's centre to the child's
        // and size is not stretched by the parent.
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
        return rt;
    }

    private static GameObject Shape(PrimitiveType type, string name, Vector3 pos, Vector3 scale, Material material)
    {
        var go = Primitive.Create(type, material, name);
        // The object has no parent yet, so this is both its world and its local position.
        go.transform.position = pos;
        go.transform.localScale = scale;
        return go;
    }

    /// <summary>Draws the labels centred on their points, white with a dark outline.</summary>
    public static void DrawLabels(DesktopHost host)
    {
        // Read on each draw, so the labels follow the box when its size changes.
        int w = host.Box.Width, h = host.Box.Height;
        var text = host.Text;
        foreach (var (label, fx, fy, fs) in Labels)
        {
            // Size depends on height alone. In a 1080 by 1920 box the first label is 111 high and
            // centred on (540, 154), so its top is at about 98.
            float size = fs * h;
            // Must be measured at the size used for drawing, or the text would sit off centre.
            float width = text.Measure(label, size);
            var pos = new Vector2(fx * w - width / 2f, fy * h - size / 2f);
            // The outline is 6% of the text size, and the floor of 1.5 takes over below size 25 so
            // that it stays visible in small windows.
            text.DrawRunOutlined(label, pos, size, RlColor.White, new RlColor(30, 30, 50, 255), MathF.Max(1.5f, size * 0.06f));
        }
    }
}
