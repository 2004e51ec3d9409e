using System.Globalization;
using System.Numerics;
using Engine.UI;
using Color = Engine.Color;
using Material = Engine.Material;
using Transform = Engine.Transform;

namespace Benchmarks;

/// <summary>
/// The benchmarks' crowd: figures of ten boxes on jointed limbs, walking in place (a swing of the
/// limbs and a bob of the body), laid out in rows, with name-tag labels that follow their heads.
/// The render benchmarks draw it against a bare loop; the scale benchmark grows it.
/// </summary>
public static class FigureField
{
    public const int PartsPerFigure = 10;

    /// <summary>Objects one figure adds to the scene: its root, a joint per part and the part's box.</summary>
    public const int ObjectsPerFigure = 1 + 2 * PartsPerFigure;

    /// <summary>Label size in pixels at the 540 × 960 frame.</summary>
    public const int LabelSize = 14;

    // part: parent index (-1 = figure root), local offset, size
    public static readonly (int parent, Vector3 offset, Vector3 size)[] Parts =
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

    public static readonly Color[] Palette =
    {
        new(0.20f, 0.62f, 0.55f), new(0.93f, 0.45f, 0.55f), new(0.98f, 0.78f, 0.35f), new(0.45f, 0.55f, 0.90f),
    };

    /// <summary>Where figure <paramref name="i"/> stands: rows of <paramref name="perRow"/> in front of the camera.</summary>
    public static Vector3 Position(int i, int perRow = 10) => new((i % perRow - (perRow - 1) * 0.5f) * 1.6f, 0f, (i / perRow) * 2.2f + 2f);

    /// <summary>Limb swing of a figure at a time: one angle in degrees, the same for the engine and a bare loop.</summary>
    public static float Swing(int figure, float t) => MathF.Sin(t * 6f + figure * 0.37f) * 35f;

    /// <summary>The bob of a walking figure's root at a time.</summary>
    public static float Bob(int figure, float t) => MathF.Abs(MathF.Sin(t * 6f + figure)) * 0.08f;

    /// <summary>Animates one figure's limbs in the engine.</summary>
    public sealed class Walker : Behaviour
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
            transform.localPosition = new Vector3(transform.localPosition.X, Bob(Index, Time.time), transform.localPosition.Z);
        }
    }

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

    /// <summary>What to build: the figure count, how they stand, which of them walk, carry a body or a label.</summary>
    public sealed record Layout(int Figures)
    {
        public int PerRow { get; init; } = 10;
        /// <summary>Every n-th figure walks (1: all of them); the others stand still.</summary>
        public int WalkEvery { get; init; } = 1;
        /// <summary>Every n-th figure carries a kinematic body with a box collider on its root (0: none).</summary>
        public int BodyEvery { get; init; }
        /// <summary>Every n-th figure has a name-tag label (1: all of them).</summary>
        public int LabelEvery { get; init; } = 1;
    }

    public static string Label(int figure) => "Player " + (figure + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds the camera, the light and the crowd in the current run; returns the heads (kept alive by the caller).</summary>
    public static Transform[] Build(Layout layout)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 60f;
        cam.transform.position = new Vector3(0, 9f, -9f);
        cam.transform.LookAt(new Vector3(0, 0, 10f));
        new GameObject("Sun").AddComponent<Light>().transform.rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0f);

        var materials = new Material[Palette.Length];
        for (int i = 0; i < materials.Length; i++) materials[i] = new Material(ShaderKind.Lit, Palette[i]);
        var heads = new Transform[layout.Figures];
        for (int f = 0; f < layout.Figures; f++)
        {
            var root = new GameObject("Figure " + f);
            root.transform.position = Position(f, layout.PerRow);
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
            if (f % layout.WalkEvery == 0)
            {
                var w = root.AddComponent<Walker>();
                w.Index = f; w.Limbs = local;
            }
            if (layout.BodyEvery > 0 && f % layout.BodyEvery == 0)
            {
                root.AddComponent<BoxCollider>(c => { c.size = new Vector3(0.6f, 1.8f, 0.4f); c.center = new Vector3(0, 0.9f, 0); });
                root.AddComponent<Rigidbody>(r => r.isKinematic = true);
            }
            heads[f] = local[1];
        }

        // labels are UI texts that follow their figure's head each frame, as name tags do
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        for (int f = 0; f < layout.Figures; f += layout.LabelEvery)
        {
            var go = new GameObject("Tag " + f, typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvasGo.transform, false);
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(240, 40));
            var text = go.AddComponent<Engine.UI.Text>();
            text.text = Label(f); text.fontSize = LabelSize * 2; text.alignment = TextAnchor.LowerCenter;
            text.outlineColor = Color.Black; text.outlineWidth = 1.2f * 2;
            go.AddComponent<NameTag>().Target = heads[f];
        }
        return heads;
    }
}
