using System.Numerics;
using Engine;
using Color = Engine.Color;

namespace Orvane.Content.Figure;

/// <summary>
/// Builds the shared humanoid figure: a root with hips, torso, head, two arms and two legs as
/// separate animated parts, a number on the back and a blob shadow. The root's forward (+z) is the
/// way the figure faces. Clips of <see cref="FigureClips"/> drive the parts by the paths in
/// <see cref="FigureParts"/>.
/// </summary>
public static class Figure
{
    /// <summary>Height of the hips above the feet at scale 1.</summary>
    public const float HIP_HEIGHT = 0.85f;
    /// <summary>Height of the top of the head at scale 1.</summary>
    public const float TOP_HEIGHT = 1.78f;

    private static readonly Dictionary<(Color, ShaderKind), Material> Materials = new();
    private static Mesh? _torso, _leg, _arm, _head, _hair, _hand, _shoe, _eye, _zip, _collar, _mark;

    [StaticReset]
    internal static void ResetStatics()
    {
        Materials.Clear();
        _torso = _leg = _arm = _head = _hair = _hand = _shoe = _eye = _zip = _collar = _mark = null;
        FigureMeshes.ResetStatics();
    }

    /// <summary>One shared material per colour, so a crowd of figures shares a handful of materials.</summary>
    public static Material SharedMaterial(Color color, ShaderKind shader = ShaderKind.Lit)
    {
        if (!Materials.TryGetValue((color, shader), out var m))
        {
            m = new Material(shader, color) { name = $"Figure {color}", smoothness = 0.15f };
            Materials[(color, shader)] = m;
        }
        return m;
    }

    /// <summary>Makes a figure in the active scene (or, inside a template builder, as part of the template).</summary>
    public static GameObject Build(FigureOptions options, string name = "Figure", Transform? parent = null)
    {
        EnsureMeshes();
        var root = new GameObject(name);
        if (parent is not null) root.transform.SetParent(parent, false);
        root.transform.localScale = new Vector3(options.Scale);

        var suit = SharedMaterial(options.Suit);
        var bottoms = SharedMaterial(options.Trousers ?? options.Suit);
        var trim = SharedMaterial(options.Trim);
        var skin = SharedMaterial(options.Skin);
        var hair = SharedMaterial(options.Hair);
        var eye = SharedMaterial(FigurePalette.HairDark, ShaderKind.Unlit);

        var hips = Node("Hips", root.transform, new Vector3(0, HIP_HEIGHT, 0));
        var torso = Node("Torso", hips, Vector3.Zero);
        var torsoMesh = Part("Chest", _torso!, suit, torso, new Vector3(0, 0.34f, 0), new Vector3(1f, 1f, 0.68f));
        Part("Zip", _zip!, trim, torso, new Vector3(0, 0.36f, 0.165f), Vector3.One);
        Part("Collar", _collar!, trim, torso, new Vector3(0, 0.64f, 0), new Vector3(1f, 1f, 0.75f));
        // the number faces backwards, printed on the back of the top
        var number = Part("Number", FigureMeshes.Number(Math.Max(0, options.Number)), trim, torso, new Vector3(0, 0.4f, -0.168f), Vector3.One);
        number.castShadows = false;
        number.gameObject.SetActive(options.Number >= 0 && !options.PlayerMark);
        if (options.PlayerMark)
        {
            // the player's diamond, on the back where a number would be and on the chest
            _mark ??= Mesh.Box(new Vector3(0.15f, 0.15f, 0.02f));
            foreach (var (markName, z) in new[] { ("MarkBack", -0.17f), ("MarkFront", 0.17f) })
            {
                var mark = Part(markName, _mark, SharedMaterial(FigurePalette.BottomNight), torso, new Vector3(z > 0 ? 0.09f : 0f, 0.42f, z), Vector3.One);
                mark.transform.localRotation = Quat.Euler(0, 0, 45f);
                mark.castShadows = false;
            }
        }

        var head = Node("Head", torso, new Vector3(0, 0.66f, 0));
        Part("Face", _head!, skin, head, new Vector3(0, 0.2f, 0), Vector3.One);
        Part("Hair", _hair!, hair, head, new Vector3(0, 0.27f, -0.03f), new Vector3(1.02f, 0.78f, 1.02f));
        Part("EyeL", _eye!, eye, head, new Vector3(-0.07f, 0.21f, 0.185f), Vector3.One).castShadows = false;
        Part("EyeR", _eye!, eye, head, new Vector3(0.07f, 0.21f, 0.185f), Vector3.One).castShadows = false;

        // left then right: arms, legs, sleeves and trousers in that order
        var arms = new Transform[2];
        var legs = new Transform[2];
        var sleeves = new MeshRenderer[2];
        var trousers = new MeshRenderer[2];
        foreach (var (side, x, i) in new[] { ("L", -1f, 0), ("R", 1f, 1) })
        {
            var arm = arms[i] = Node("Arm" + side, torso, new Vector3(0.29f * x, 0.58f, 0));
            arm.localRotation = Quat.Euler(0, 0, 6f * x);
            sleeves[i] = Part("Sleeve", _arm!, suit, arm, new Vector3(0, -0.27f, 0), Vector3.One);
            Part("Hand", _hand!, skin, arm, new Vector3(0, -0.58f, 0), Vector3.One);

            var leg = legs[i] = Node("Leg" + side, hips, new Vector3(0.12f * x, 0, 0));
            trousers[i] = Part("Trouser", _leg!, bottoms, leg, new Vector3(0, -0.4f, 0), Vector3.One);
            Part("Shoe", _shoe!, trim, leg, new Vector3(0, -0.8f, 0.05f), Vector3.One);
        }

        var shadow = root.AddComponent<BlobShadow>();
        shadow.size = 0.9f;

        var rig = root.AddComponent<FigureRig>();
        rig.Hips = hips; rig.Torso = torso; rig.Head = head;
        rig.ArmL = arms[0]; rig.ArmR = arms[1];
        rig.LegL = legs[0]; rig.LegR = legs[1];
        rig.BodyRenderer = torsoMesh;
        rig.NumberRenderer = number;
        rig.SuitRenderers = [torsoMesh, sleeves[0], sleeves[1], trousers[0], trousers[1]];
        rig.TopRenderers = [torsoMesh, sleeves[0], sleeves[1]];
        rig.TrouserRenderers = [trousers[0], trousers[1]];

        if (options.WithAnimator)
        {
            var anim = root.AddComponent<Animator>();
            anim.runtimeAnimatorController = FigureClips.Controller;
            rig.Animator = anim;
        }
        return root;
    }

    private static Transform Node(string name, Transform parent, Vector3 localPos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        return go.transform;
    }

    private static MeshRenderer Part(string name, Mesh mesh, Material mat, Transform parent, Vector3 localPos, Vector3 scale)
    {
        var go = Primitive.Create(mesh, mat, name, parent);
        go.transform.localPosition = localPos;
        go.transform.localScale = scale;
        return go.GetComponent<MeshRenderer>()!;
    }

    private static void EnsureMeshes()
    {
        if (_torso is not null) return;
        _torso = Mesh.Capsule(0.25f, 0.74f, 10, flat: true);
        _collar = Mesh.Cylinder(0.16f, 0.06f, 10, flat: true);
        _zip = Mesh.Box(new Vector3(0.04f, 0.5f, 0.02f));
        _leg = Mesh.Capsule(0.1f, 0.84f, 8, flat: true);
        _arm = Mesh.Capsule(0.08f, 0.6f, 8, flat: true);
        _head = Mesh.Sphere(0.2f, 12, flat: true);
        _hair = Mesh.Sphere(0.205f, 12, flat: true);
        _hand = Mesh.Sphere(0.075f, 8, flat: true);
        _shoe = Mesh.Box(new Vector3(0.17f, 0.1f, 0.28f));
        _eye = Mesh.Sphere(0.03f, 6);
    }
}

/// <summary>References to a figure's parts, for code that recolours or poses them.</summary>
public sealed class FigureRig : Component
{
    public Transform Hips = null!, Torso = null!, Head = null!, ArmL = null!, ArmR = null!, LegL = null!, LegR = null!;
    /// <summary>The top of the tracksuit; the one renderer a game recolours to mark a figure.</summary>
    public MeshRenderer BodyRenderer = null!;
    /// <summary>Every renderer in the suit colour (top, sleeves, trousers).</summary>
    public MeshRenderer[] SuitRenderers = [];
    public Animator? Animator;
    /// <summary>The number on the back.</summary>
    public MeshRenderer? NumberRenderer;

    /// <summary>Prints another number (0..999) on the back, or hides it for a negative one.</summary>
    public void SetNumber(int number)
    {
        if (!NumberRenderer.IsAlive()) return;
        NumberRenderer.gameObject.SetActive(number >= 0);
        if (number >= 0 && NumberRenderer.GetComponent<MeshFilter>() is { } f) f.sharedMesh = FigureMeshes.Number(number);
    }

    /// <summary>The top and sleeves, and the trousers, each in their own colour.</summary>
    public MeshRenderer[] TopRenderers = [], TrouserRenderers = [];

    /// <summary>Dresses the figure in a top over trousers of another colour.</summary>
    public void SetOutfit(Material top, Material trousers)
    {
        foreach (var r in TopRenderers) if (r) r.sharedMaterial = top;
        foreach (var r in TrouserRenderers) if (r) r.sharedMaterial = trousers;
    }

    /// <summary>Gives the whole outfit another material.</summary>
    public void SetSuitMaterial(Material material)
    {
        foreach (var r in SuitRenderers) if (r) r.sharedMaterial = material;
    }
}
