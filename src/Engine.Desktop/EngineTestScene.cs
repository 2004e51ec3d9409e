using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// The scene the window shows when the game registers no first scene: lit shapes on a ground
/// (a red box on the right, a blue ball on the left, a glass pane in front), and Latin and CJK
/// labels, so a screenshot shows at a glance that drawing, lighting, handedness and fonts work.
/// </summary>
public static class EngineTestScene
{
    public const string Name = "EngineTestScene";

    /// <summary>Label texts and where their boxes sit in the frame (fractions of width and height, top-left origin).</summary>
    public static readonly (string text, float x, float y, float size)[] Labels =
    {
        ("Orvane Trials", 0.5f, 0.08f, 0.075f),
        ("阶段 3  关卡", 0.5f, 0.16f, 0.06f),
        ("Tap to start", 0.5f, 0.90f, 0.045f),
    };

    private sealed class Spin : Behaviour
    {
        public float Speed = 40f;
        protected override void Update() => transform.Rotate(new Vector3(0f, Speed * Time.deltaTime, 0f));
    }

    private sealed class Shapes : IDisposable
    {
        public Raylib_cs.Mesh Cube, Sphere, Plane, Cylinder;
        public readonly List<(Transform t, int kind, Engine.Color color, SurfaceMode mode)> Items = new();

        public Shapes()
        {
            Cube = Raylib.GenMeshCube(1, 1, 1);
            Sphere = Raylib.GenMeshSphere(0.5f, 16, 24);
            Plane = Raylib.GenMeshPlane(1, 1, 1, 1);
            Cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 16);
        }

        public void Draw(SceneRenderer r)
        {
            foreach (var (t, kind, color, mode) in Items)
            {
                if (t.IsDestroyed || !t.gameObject.activeInHierarchy) continue;
                var mesh = kind switch { 0 => Cube, 1 => Sphere, 2 => Plane, _ => Cylinder };
                var m = t.localToWorldMatrix;
                if (kind == 3) m = Matrix4x4.CreateTranslation(0, -0.5f, 0) * m; // the native cylinder stands on its base
                r.DrawMesh(mesh, m, color, mode, mode == SurfaceMode.Glass ? 0.9f : 0.25f);
            }
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(Cube); Raylib.UnloadMesh(Sphere); Raylib.UnloadMesh(Plane); Raylib.UnloadMesh(Cylinder);
        }
    }

    /// <summary>Registers the scene and hooks its drawing into <paramref name="host"/>.</summary>
    public static void Install(DesktopHost host)
    {
        Shapes? shapes = null;
        SceneManager.Register(Name, -1, _ =>
        {
            shapes ??= new Shapes();
            shapes.Items.Clear();
            var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().fieldOfView = 55f;
            cam.transform.position = new Vector3(0f, 5f, -11f);
            cam.transform.LookAt(new Vector3(0f, 0.8f, 0f));

            Add(shapes, "Ground", 2, new Vector3(0, 0, 4), new Vector3(30, 1, 40), new Engine.Color(0.55f, 0.74f, 0.52f));
            var box = Add(shapes, "Red box (right)", 0, new Vector3(2.2f, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f), new Engine.Color(0.90f, 0.30f, 0.28f));
            box.gameObject.AddComponent<Spin>();
            Add(shapes, "Blue ball (left)", 1, new Vector3(-2.2f, 0.8f, 0), new Vector3(1.6f, 1.6f, 1.6f), new Engine.Color(0.30f, 0.50f, 0.92f));
            Add(shapes, "Pillar", 3, new Vector3(0, 1.2f, 3f), new Vector3(1f, 2.4f, 1f), new Engine.Color(0.95f, 0.85f, 0.55f));
            Add(shapes, "Glass pane", 0, new Vector3(0, 0.9f, -1.6f), new Vector3(1.6f, 1.8f, 0.06f), new Engine.Color(0.7f, 0.9f, 1f, 0.3f), SurfaceMode.Glass);
            for (int i = 0; i < 6; i++)
                Add(shapes, "Post", 0, new Vector3(-5 + i * 2f, 0.5f, 9f), new Vector3(0.6f, 1f, 0.6f), new Engine.Color(0.8f, 0.8f, 0.85f));
        });
        host.Scene.Extra3D = r => shapes?.Draw(r);
        host.Overlay = DrawLabels;
    }

    private static Transform Add(Shapes s, string name, int kind, Vector3 pos, Vector3 scale, Engine.Color color, SurfaceMode mode = SurfaceMode.Lit)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        s.Items.Add((go.transform, kind, color, mode));
        return go.transform;
    }

    /// <summary>Draws the labels centred on their points, white with a dark outline.</summary>
    public static void DrawLabels(DesktopHost host)
    {
        int w = host.Box.Width, h = host.Box.Height;
        var text = host.Text;
        foreach (var (label, fx, fy, fs) in Labels)
        {
            float size = fs * h;
            float width = text.Measure(label, size);
            var pos = new Vector2(fx * w - width / 2f, fy * h - size / 2f);
            text.DrawRunOutlined(label, pos, size, RlColor.White, new RlColor(30, 30, 50, 255), MathF.Max(1.5f, size * 0.06f));
        }
    }
}
