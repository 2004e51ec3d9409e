/*
 * Builds the whole scene in code once the scene system runs Build: set, tins, plates, needle,
 * figures, screen and the state machine that moves them. The builder methods return the parts that
 * Build then hands to DalgonaController, UIController and GameManager through their fields. The
 * main Animator sits on the "Dalgona" root and its clips find their targets by path below it, so
 * object names and clip paths must change together. Control passes through the clips: the title
 * loops, triggers start the intro, a tin choice and an ending, and clip events call back into
 * GameManager. The poses are shared constants, so a clip can begin where the one before it ended.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Moving;
using Orvane.Content;
using Orvane.Content.Figure;
using Orvane.Core;
using Color = Engine.Color;

namespace Orvane.Dalgona;

/// <summary>
/// Builds "DalgonaGame": a candy table with four tins, the toffee plates (one per shape, one shown),
/// the needle, the player behind the table and a guard with a pistol, two background sets, the
/// screen, and the main animation whose clips call <see cref="GameManager.OnPlay"/>,
/// <see cref="GameManager.SetPistolAni"/>, <see cref="GameManager.SetDanceAni"/> and
/// <see cref="GameManager.ShowResult"/>. The table top is at y = 0, the plate's centre at the origin;
/// the player stands behind the table (+z) facing the camera.
/// </summary>
public static class DalgonaScene
{
    public const string SCENE_NAME = "DalgonaGame";
    public const int BUILD_INDEX = 3;

    // the set, in world units
    public const float FLOOR_Y = -2f;
    public const float FIGURE_SCALE = 2.2f;           // the table top reaches the figures' waists
    public static readonly Vector3 PlayerSpot = new(0f, FLOOR_Y, 7f);
    /// <summary>
    /// Behind the player and to one side: 1.8 further back and 2.7 to the right of the view, so the
    /// player does not hide the guard from the failure camera.
    /// </summary>
    public static readonly Vector3 GuardSpot = new(2.7f, FLOOR_Y, 8.8f);
    /// <summary>The tins in a square behind the plate, so the portrait view holds all four.</summary>
    public static readonly Vector3[] TinSpots = [new(-0.95f, 0f, 2.2f), new(0.95f, 0f, 2.2f), new(-0.95f, 0f, 4.0f), new(0.95f, 0f, 4.0f)];
    /// <summary>
    /// The lids are 0.04 wider than the cans, so a tin is 1.52 across. With the spots 1.9 apart in
    /// x and 1.8 in z, gaps of 0.38 and 0.28 remain; a larger radius soon makes neighbours overlap.
    /// </summary>
    public const float TIN_RADIUS = 0.72f, TIN_HEIGHT = 0.5f;
    /// <summary>Where the plate waits out of sight before its tin opens.</summary>
    public const float PLATE_HIDDEN_Y = -1.5f, PLATE_Y = 0.04f;

    // camera poses: position and Euler angles
    private static readonly (Vector3 pos, Vector3 rot) TitlePose = (new(0f, 4.6f, -7.5f), new(22f, 0f, 0f));
    /// <summary>
    /// The intro ends on this pose and the select clips start from it. Since the states switch
    /// without a blend, a different value in one of them would show as a camera jump.
    /// </summary>
    private static readonly (Vector3 pos, Vector3 rot) TinPose = (new(0f, 7.8f, -1.2f), new(62f, 0f, 0f));
    // over the plate, looking a little below its centre so the gauge has room under it
    private static readonly (Vector3 pos, Vector3 rot) PlayPose = (new(0f, 11.4f, -3.65f), new(75f, 0f, 0f));
    private static readonly (Vector3 pos, Vector3 rot) SuccessPose = (new(0f, 3.3f, -6.2f), new(13f, 0f, 0f));
    // from the table's near edge, up at the player and the guard behind
    private static readonly (Vector3 pos, Vector3 rot) FailPose = (new(0.4f, 2.2f, -1.6f), new(4f, 7f, 0f));

    // clip lengths and the moments of their events, seconds
    public const float INTRO_SECONDS = 1.2f, SELECT_SECONDS = 2f, ENDING_SECONDS = 3.6f;
    /// <summary>
    /// Counted from the start of an ending clip. They must stay below ENDING_SECONDS for the events
    /// to lie inside the clip: the result comes at 3.5 s of 3.6 s. The shot follows the pistol's
    /// cue by one second, which leaves the guard's own animation that long to take aim.
    /// </summary>
    public const float DANCE_AT = 1.0f, PISTOL_AT = 0.6f, SHOT_AT = 1.6f, RESULT_AT = 3.5f;

    private static readonly Color Sky = Color.FromBytes(0xF6, 0xDD, 0xB8);
    private static readonly Color Wood = Color.FromBytes(0x9C, 0x6B, 0x45);
    private static readonly Color WoodDark = Color.FromBytes(0x74, 0x4C, 0x30);
    private static readonly Color Cloth = Color.FromBytes(0xF2, 0xEA, 0xDC);
    private static readonly Color Tray = Color.FromBytes(0x3A, 0x3F, 0x52);
    private static readonly Color Floor = Color.FromBytes(0xC9, 0xB8, 0x9E);
    private static readonly Color Steel = Color.FromBytes(0xC8, 0xCE, 0xD8);
    private static readonly Color GuardSuit = Color.FromBytes(0x2E, 0x35, 0x58);
    private static readonly Color GuardTrim = Color.FromBytes(0x1C, 0x1F, 0x30);
    /// <summary>
    /// Indexed by tin, both for the metal of the tins and for the discs on their buttons, so it
    /// needs an entry for each of the TinSpots.
    /// </summary>
    private static readonly Color[] TinColours = [Color.FromBytes(0xE8, 0x5D, 0x5D), Color.FromBytes(0x4E, 0x9B, 0xD8), Color.FromBytes(0x5C, 0xB8, 0x7A), Color.FromBytes(0xE8, 0xB8, 0x3C)];

    /// <summary>The lid's colour as the lit lid reads from above (a little darker than the paint), opaque.</summary>
    private static Color TinDisc(Color paint) => new(paint.r * 0.85f, paint.g * 0.85f, paint.b * 0.85f, 1f);

    public static void Register() => SceneManager.Register(SCENE_NAME, BUILD_INDEX, Build);

    /// <summary>
    /// Returns a new material at each call, so a caller may change its own, as the lanterns do with
    /// their emission, without recolouring other objects.
    /// </summary>
    private static Material Mat(Color c, ShaderKind k = ShaderKind.Lit, float smooth = 0.2f) => new(k, c) { smoothness = smooth };

    /// <summary>
    /// The position is the centre of the box, not its base: the table top, 0.3 thick, is placed at
    /// y = -0.15 to bring its upper face to 0. The size goes into the scale, so it is in world
    /// units only under an unscaled parent.
    /// </summary>
    private static GameObject Box(string name, Transform? parent, Vector3 pos, Vector3 size, Color color)
    {
        var go = Primitive.Create(PrimitiveType.Cube, Mat(color), name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        return go;
    }

    /// <summary>
    /// Parents first, without keeping the world pose, and then sets the local position, so the
    /// offset is read in the parent's frame even where that parent is scaled or moved, as PlateRoot
    /// is.
    /// </summary>
    private static Transform Node(string name, Transform parent, Vector3 localPos)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = localPos;
        return t;
    }

    private static void Build(Scene scene)
    {
        SceneLook.Sky(Color.FromBytes(0xE9, 0xC9, 0xA0), Sky, Floor, Color.FromBytes(0xA8, 0x9C, 0x94));
        SceneLook.Sun(58f, -25f, 1.1f, color: Color.FromBytes(255, 244, 226));

        // The clips' paths start below this object. What they move (CameraRig, Tins, PlateRoot)
        // must therefore hang under it, while the table and the backgrounds stay outside, as no
        // clip touches them.
        var root = new GameObject("Dalgona");
        var rt = root.transform;
        var rig = Node("CameraRig", rt, TitlePose.pos);
        rig.localEulerAngles = TitlePose.rot;
        var camGo = rig.gameObject;
        camGo.tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 120f;
        camGo.AddComponent<AudioListener>();

        BuildTable();
        // Both backgrounds are built in the same space and left active here; GameManager receives
        // them as an array in this order.
        var bgs = new[] { BuildRoom(), BuildGarden() };
        var tins = BuildTins(rt);
        // Starts below the table and at 0.3 of its size, the same values the title and intro clips
        // hold, so nothing shifts when the Animator takes over.
        var plateRoot = Node("PlateRoot", rt, new Vector3(0f, PLATE_HIDDEN_Y, 0f));
        plateRoot.localScale = new Vector3(0.3f);
        var crumbs = new ParticleBurst
        {
            Count = 16, Duration = 0.8f, Lifetime = new(0.4f, 0.8f), Speed = new(1f, 2.6f), Size = new(0.035f, 0.07f),
            Tint = new(DalgonaPlateMeshes.Amber, DalgonaPlateMeshes.AmberLight), Gravity = 1f, ShapeRadius = 0.06f, ShrinkOverLifetime = true,
        }.BuildPool("Crumbs", 6);
        // a dark tray under the plate, so the gaps the needle opens read at once; it comes out of the tin with the plate
        var tray = Primitive.Create(Mesh.Cylinder(DalgonaTuning.PLATE_RADIUS + 0.35f, 0.02f, 48), Mat(Tray, ShaderKind.Lit, 0.3f), "Tray", plateRoot);
        // The tray is 0.02 thick, so it spans -0.025 to -0.005, just under the pieces, whose
        // underside is at 0. With PlateRoot at 0.04 its lower face is at 0.015, still above the
        // cloth's top at 0.01. It hangs on PlateRoot and not on Lift, so it stays on the table
        // when the shape is raised.
        tray.transform.localPosition = new Vector3(0f, -0.015f, 0f);
        tray.GetComponent<MeshRenderer>()!.castShadows = false;
        // the plates, their outlines and the needle sit on a node the success ending lifts off the tray
        var lift = Node("Lift", plateRoot, Vector3.Zero);
        var (splines, plates) = BuildPlates(lift);
        // The needle is parented to Lift so that it moves with the plate, but the object given to
        // it for shaking is PlateRoot, one level up, which takes the tray along. The success clip
        // animates Lift's own position and rotation, so the two movements act on different
        // transforms.
        var needle = BuildNeedle(lift, crumbs, plateRoot);
        var (player, guard, flash) = BuildFigures(rt);

        var controllerGo = new GameObject("DalgonaController");
        // Takes the splines and plates as two arrays that share an index. Its Start picks one at
        // random and hides the others; PlateRoot may still be at 0.3 scale then, which is why the
        // outline's length is measured again when play begins.
        var dalgona = controllerGo.AddComponent<DalgonaController>(d =>
        {
            d._objs = splines;
            d._dalgona = plates;
            d._needle = needle;
            d._speed = DalgonaTuning.NEEDLE_SPEED;
        });

        var (ui, tutorial) = BuildUi(tins, cam);
        _ = ui;
        var animator = root.AddComponent<Animator>(a => a.runtimeAnimatorController = MainController());
        // Sits on the same object as the main Animator, because the clip events name GameManager's
        // methods. It is added last, once the parts it refers to exist.
        root.AddComponent<GameManager>(m =>
        {
            m._animator = animator;
            m._playerAni = player;
            m._guardAni = guard;
            m._cam = cam;
            m._bgObjs = bgs;
            m._tutorial = tutorial;
            m._muzzleFlash = flash;
            m._dalgonaController = dalgona;
        });
    }

    // ---- the set ----

    private static void BuildTable()
    {
        var set = new GameObject("Set").transform;
        Box("TableTop", set, new Vector3(0f, -0.15f, 2.2f), new Vector3(7.4f, 0.3f, 10f), Wood);
        // 0.01 thick and centred at 0.005, so it lies on the table from y = 0 to 0.01. The plate's
        // resting height of 0.04 has to stay above that.
        Box("TableCloth", set, new Vector3(0f, 0.005f, 2.2f), new Vector3(6.6f, 0.01f, 9.4f), Cloth).GetComponent<MeshRenderer>()!.castShadows = false;
        // The legs fill the space between the floor and the underside of the table: with FLOOR_Y
        // at -2 they are 1.7 high and centred at -1.15, so they run from -2 up to -0.3. Both
        // figures follow FLOOR_Y, but 0.3 and 0.15 depend on the table top's thickness.
        foreach (var (x, z) in new[] { (-3.3f, -2.4f), (3.3f, -2.4f), (-3.3f, 6.8f), (3.3f, 6.8f) })
            Box("Leg", set, new Vector3(x, FLOOR_Y / 2f - 0.15f, z), new Vector3(0.35f, -FLOOR_Y - 0.3f, 0.35f), WoodDark);
        Box("Floor", set, new Vector3(0f, FLOOR_Y - 0.25f, 6f), new Vector3(40f, 0.5f, 40f), Floor);
    }

    private static GameObject BuildRoom()
    {
        var bg = new GameObject("BG_Room");
        var t = bg.transform;
        var wall = Color.FromBytes(0xE8, 0xC4, 0x9A);
        Box("BackWall", t, new Vector3(0f, 4f, 12f), new Vector3(30f, 12f, 0.4f), wall);
        Box("Skirting", t, new Vector3(0f, FLOOR_Y + 0.3f, 11.7f), new Vector3(30f, 0.6f, 0.3f), WoodDark);
        foreach (var x in new[] { -9f, 9f }) Box("SideWall", t, new Vector3(x, 4f, 4f), new Vector3(0.4f, 12f, 20f), wall);
        // a window with a warm sky and two paper lanterns
        Box("Window", t, new Vector3(-3.5f, 3.8f, 11.75f), new Vector3(3.2f, 2.4f, 0.1f), Color.FromBytes(0xFF, 0xE6, 0xB0));
        // The front of the back wall is at z = 11.8. The window lies against it, from 11.7 to
        // 11.8, and the bar, centred at 11.7, stands out 0.06 in front of the pane so that it is
        // seen.
        Box("WindowBar", t, new Vector3(-3.5f, 3.8f, 11.7f), new Vector3(0.12f, 2.4f, 0.12f), WoodDark);
        Box("WindowSill", t, new Vector3(-3.5f, 2.55f, 11.6f), new Vector3(3.5f, 0.14f, 0.3f), WoodDark);
        var lantern = Mat(Color.FromBytes(0xF0, 0x6A, 0x4A), ShaderKind.Lit);
        lantern.emissionColor = Color.FromBytes(0x60, 0x20, 0x10);
        foreach (var x in new[] { -2f, 3.4f })
        {
            var l = Primitive.Create(Mesh.Sphere(0.55f, 10, flat: true), lantern, "Lantern", t);
            l.transform.localPosition = new Vector3(x, 5.4f, 10.5f);
            l.transform.localScale = new Vector3(1f, 1.3f, 1f);
        }
        return bg;
    }

    private static GameObject BuildGarden()
    {
        var bg = new GameObject("BG_Garden");
        var t = bg.transform;
        var hedge = Mat(Color.FromBytes(0x5E, 0x9E, 0x5A), ShaderKind.Lit);
        for (int i = -5; i <= 5; i++)
        {
            var h = Primitive.Create(Mesh.Sphere(1.6f, 8, flat: true), hedge, "Hedge", t);
            // The spheres have radius 1.6 but sit 2.4 apart, so they merge into one hedge, and
            // their lower part is sunk in the floor. C# keeps the sign of a remainder, so the
            // depth varies three ways: i = -1 gives 11.4, i = 0 gives 12 and i = 1 gives 12.6.
            h.transform.localPosition = new Vector3(i * 2.4f, FLOOR_Y + 1.2f, 12f + (i % 2) * 0.6f);
        }
        var post = Color.FromBytes(0xF2, 0xEC, 0xE0);
        // A picket is 1.4 high and centred 0.7 above FLOOR_Y, so it stands on the floor. The row
        // runs from x = -6.6 to 6.6, inside the 14-wide rail.
        for (int i = -6; i <= 6; i++) Box("Picket", t, new Vector3(i * 1.1f, FLOOR_Y + 0.7f, 10.6f), new Vector3(0.18f, 1.4f, 0.1f), post);
        Box("Rail", t, new Vector3(0f, FLOOR_Y + 0.9f, 10.55f), new Vector3(14f, 0.14f, 0.06f), post);
        return bg;
    }

    /// <summary>
    /// Makes the tins with shared meshes and one metal per tin, and returns their roots in TinSpots
    /// order. The screen gets the same array, so tin i, button i and select clip i must mean the
    /// same tin.
    /// </summary>
    private static Transform[] BuildTins(Transform root)
    {
        var tins = Node("Tins", root, Vector3.Zero);
        var result = new Transform[TinSpots.Length];
        var body = Mesh.Cylinder(TIN_RADIUS, TIN_HEIGHT, 24);
        var lid = Mesh.Cylinder(TIN_RADIUS + 0.04f, 0.1f, 24);
        var band = Mesh.Cylinder(TIN_RADIUS + 0.01f, 0.1f, 24);
        var knob = Mesh.Sphere(0.12f, 10);
        var gold = Mat(Color.FromBytes(0xF6, 0xD7, 0x7A), ShaderKind.Lit, 0.6f);
        for (int i = 0; i < TinSpots.Length; i++)
        {
            var tin = Node($"Tin_{i + 1}", tins, TinSpots[i]);
            var metal = Mat(TinColours[i], ShaderKind.Lit, 0.55f);
            // Body has its origin at the tin's base while the can is raised by half its height.
            // Scaling Body in y therefore flattens the can down onto the table, which the select
            // clip uses to make the tin sink.
            var b = Node("Body", tin, Vector3.Zero);
            Primitive.Create(body, metal, "Can", b).transform.localPosition = new Vector3(0f, TIN_HEIGHT / 2f, 0f);
            Primitive.Create(band, gold, "Band", b).transform.localPosition = new Vector3(0f, TIN_HEIGHT * 0.55f, 0f);
            // The lid is 0.1 thick, so a centre 0.05 above TIN_HEIGHT rests it on the rim. The
            // clips write this height again; change it here and the lid will snap to their value.
            // It is a node apart from Body so that it can fly off unsquashed.
            var l = Node("Lid", tin, new Vector3(0f, TIN_HEIGHT + 0.05f, 0f));
            Primitive.Create(lid, metal, "Cap", l);
            Primitive.Create(knob, gold, "Knob", l).transform.localPosition = new Vector3(0f, 0.08f, 0f);
            result[i] = tin;
        }
        return result;
    }

    /// <summary>
    /// Makes one plate and one spline per shape name, at the same index in both arrays, since
    /// DalgonaController picks the two with a single number. The parent passed in is the Lift node,
    /// so the plates and outlines rise with it in the success ending.
    /// </summary>
    private static (Spline[] splines, GameObject[] plates) BuildPlates(Transform plateRoot)
    {
        var names = DalgonaShapes.Names;
        var splines = new Spline[names.Length];
        var plates = new GameObject[names.Length];
        // One material serves all the plates. It is white because amber, caramel and the pressed
        // line come from the vertex colours in the meshes.
        var mat = new Material(ShaderKind.Lit, Color.White) { name = "Toffee", smoothness = 0.45f };
        for (int s = 0; s < names.Length; s++)
        {
            var outline = DalgonaShapes.Outline(names[s]);
            var plateGo = new GameObject("Plate_" + names[s]);
            plateGo.transform.SetParent(plateRoot, false);
            var outer = new List<Collider>();
            var inner = new List<Collider>();
            Transform? body = null;
            foreach (var piece in DalgonaPlateMeshes.Pieces(outline))
            {
                var go = Primitive.Create(piece.Mesh, mat, piece.Name, plateGo.transform);
                // Cancels the half turn already baked into the mesh: a corner cut at x = 1 is
                // stored at x = -1 and this yaw brings it back to 1. Changing only one side would
                // put the pieces opposite their place in the outline.
                go.transform.localRotation = Quat.Euler(0f, DalgonaPlateMeshes.PIECE_YAW, 0f);
                // The body gets no collider, so the needle can only meet the outer pieces and the
                // inner points.
                if (piece.Kind == PieceKind.Body) { body = go.transform; continue; }
                // A small sphere at the contact point stands for the whole piece, so the needle
                // meets a piece at one place on the outline and not anywhere along its edge.
                var c = go.AddComponent<SphereCollider>();
                c.radius = DalgonaTuning.CONTACT_RADIUS;
                // the contact point in the piece's own (half-turned) frame
                c.center = Vector3.Transform(piece.Contact, Quat.Euler(0f, -DalgonaPlateMeshes.PIECE_YAW, 0f));
                c.isTrigger = true;
                (piece.Kind == PieceKind.Outer ? outer : inner).Add(c);
            }
            // The colliders keep the order in which the meshes were cut, so outerPieces[j] belongs
            // to Piece_out_j and innerPoints[i] to Piece_in_i.
            plateGo.AddComponent<DalgonaPlate>(p => { p.shape = names[s]; p.outerPieces = outer.ToArray(); p.innerPoints = inner.ToArray(); p.body = body; });
            plates[s] = plateGo;

            // The spline is a sibling of its plate, not a child, so hiding a plate does not hide
            // its outline; DalgonaController.Choose switches both.
            var splineGo = new GameObject("Spline_" + names[s]);
            splineGo.transform.SetParent(plateRoot, false);
            // Raised to the plate's upper face. PlaceNeedle takes the needle's height from this
            // transform, so this is what sets the needle on top of the toffee rather than at its
            // base.
            splineGo.transform.localPosition = new Vector3(0f, DalgonaTuning.PLATE_THICKNESS, 0f);
            var spline = splineGo.AddComponent<Spline>();
            // Straight segments keep the path on the same points the pieces were cut along; a
            // smoothed curve would round the corners and lead the needle off the pressed line and
            // away from the contact spheres.
            spline.Type = SplineType.Linear;
            spline.Closed = true;
            spline.SampleRate = 1;
            // The outline is flat, with X and Y; its Y becomes the plate's Z, the same mapping the
            // mesh builder uses for the contact points.
            spline.SetPoints(outline.Points.Select(p => new Vector3(p.X, 0f, p.Y)).ToArray());
            splines[s] = spline;
        }
        return (splines, plates);
    }

    /// <summary>
    /// Builds a chain of nodes so that the movements do not overwrite each other: DalgonaController
    /// places the root on the outline, while NeedleController receives Pivot and Strain for its own
    /// motion. The parent passed in is the Lift node; the object to shake comes separately.
    /// </summary>
    private static NeedleController BuildNeedle(Transform plateRoot, Orvane.Game.Common.Scripts.SimpleParticleControllerList crumbs, Transform shake)
    {
        var needle = new GameObject("Needle");
        needle.transform.SetParent(plateRoot, false);
        var body = needle.AddComponent<Rigidbody>();
        // The needle is placed through its transform, so the simulation must neither push it nor,
        // with gravity off as well, let it drop.
        body.isKinematic = true;
        body.useGravity = false;
        var pivot = Node("Pivot", needle.transform, NeedleController.LiftedPosition);
        pivot.localEulerAngles = new Vector3(NeedleController.TILT, 0f, 0f);
        var strain = Node("Strain", pivot, Vector3.Zero);
        var steel = Mat(Steel, ShaderKind.Lit, 0.8f);
        var point = Primitive.Create(Mesh.Cone(0.035f, 0.16f, 10), steel, "Point", strain);
        point.transform.localRotation = Quat.Euler(180f, 0f, 0f);
        // The parts are stacked up from the tip at y = 0: the cone is turned over and reaches
        // 0.16, the shaft runs from 0.16 to 1.76 and the grip covers 1.30 to 1.80. A new length
        // for one part means moving the next.
        point.transform.localPosition = new Vector3(0f, 0.08f, 0f);
        var shaft = Primitive.Create(Mesh.Cylinder(0.032f, 1.6f, 10), steel, "Shaft", strain);
        shaft.transform.localPosition = new Vector3(0f, 0.96f, 0f);
        var grip = Primitive.Create(Mesh.Cylinder(0.07f, 0.5f, 10, flat: true), Mat(Color.FromBytes(0xD8, 0x4E, 0x5A)), "Grip", strain);
        grip.transform.localPosition = new Vector3(0f, 1.55f, 0f);
        // The trigger sits at the origin of Strain, where the cone ends, so it follows the visible
        // point through tilt and strain.
        var tip = Node("Tip", strain, Vector3.Zero);
        var trigger = tip.gameObject.AddComponent<SphereCollider>();
        trigger.radius = DalgonaTuning.NEEDLE_TIP_RADIUS;
        trigger.isTrigger = true;
        return needle.AddComponent<NeedleController>(n => { n._pivot = pivot; n._strain = strain; n._crumbs = crumbs; n._shakeTarget = shake; });
    }

    private static (Animator player, Animator guard, GameObject flash) BuildFigures(Transform root)
    {
        var playerGo = Figure.Build(FigurePalette.Player(FIGURE_SCALE), "Player", root);
        playerGo.transform.localPosition = PlayerSpot;
        playerGo.transform.localRotation = Quat.Euler(0f, 180f, 0f);
        var player = playerGo.AddComponent<Animator>(a => a.runtimeAnimatorController = DalgonaFigureClips.Player);

        var guardGo = Figure.Build(new FigureOptions { Suit = GuardSuit, Trim = GuardTrim, Skin = FigurePalette.SkinLight, Hair = FigurePalette.HairDark, Scale = FIGURE_SCALE * 1.05f, WithAnimator = false }, "Guard", root);
        // Built without the figure's own Animator, because one with the guard's clips is added
        // below, after the cap, visor and pistol have been attached to the rig.
        guardGo.transform.localPosition = GuardSpot;
        guardGo.transform.localRotation = Quat.Euler(0f, 200f, 0f);
        var rig = guardGo.GetComponent<FigureRig>()!;
        // a cap and a dark visor over the eyes
        var cap = Primitive.Create(Mesh.Cylinder(0.215f, 0.12f, 14), Mat(GuardTrim), "Cap", rig.Head);
        cap.transform.localPosition = new Vector3(0f, 0.36f, 0f);
        var brim = Primitive.Create(Mesh.Box(new Vector3(0.3f, 0.025f, 0.16f)), Mat(GuardTrim), "Brim", rig.Head);
        brim.transform.localPosition = new Vector3(0f, 0.31f, 0.2f);
        var visor = Primitive.Create(Mesh.Box(new Vector3(0.36f, 0.09f, 0.06f)), Mat(Color.FromBytes(0x12, 0x14, 0x1E), ShaderKind.Lit, 0.9f), "Visor", rig.Head);
        visor.transform.localPosition = new Vector3(0f, 0.22f, 0.19f);
        // A child of the right arm, so it follows the arm's animation with no curves of its own.
        // The barrel points down the arm along -y and ends at -0.25; the flash sits just past it
        // at -0.3.
        var pistol = Node("Pistol", rig.ArmR, new Vector3(0f, -0.64f, 0.06f));
        Primitive.Create(Mesh.Box(new Vector3(0.07f, 0.3f, 0.1f)), Mat(Color.FromBytes(0x26, 0x28, 0x30), ShaderKind.Lit, 0.6f), "Barrel", pistol).transform.localPosition = new Vector3(0f, -0.1f, 0.02f);
        Primitive.Create(Mesh.Box(new Vector3(0.07f, 0.1f, 0.16f)), Mat(Color.FromBytes(0x26, 0x28, 0x30)), "Handle", pistol).transform.localPosition = new Vector3(0f, 0.02f, -0.06f);
        var flash = Primitive.Create(Mesh.Sphere(0.12f, 8), new Material(ShaderKind.Unlit, Color.FromBytes(0xFF, 0xE2, 0x7A)), "MuzzleFlash", pistol);
        flash.transform.localPosition = new Vector3(0f, -0.3f, 0.02f);
        // Hidden from the start; GameManager receives it as the muzzle flash.
        flash.SetActive(false);
        var guard = guardGo.AddComponent<Animator>(a => a.runtimeAnimatorController = DalgonaFigureClips.Guard);
        return (player, guard, flash);
    }

    // ---- the main animation ----

    private static AnimationCurve Keys(params float[] tv)
    {
        // Reads the numbers as time and value in turn: Keys(0, 1, 2, 5) gives the key 1 at 0 s and
        // the key 5 at 2 s. Times must be given in rising order, and an odd last number is dropped
        // by the division.
        var k = new Keyframe[tv.Length / 2];
        for (int i = 0; i < k.Length; i++) k[i] = new Keyframe(tv[2 * i], tv[2 * i + 1]);
        return new AnimationCurve(k);
    }

    private static void Pose(AnimationClip c, string path, float t0, (Vector3 pos, Vector3 rot) a, float t1, (Vector3 pos, Vector3 rot) b)
    {
        c.SetCurve(path, "localPosition.x", Keys(t0, a.pos.X, t1, b.pos.X));
        c.SetCurve(path, "localPosition.y", Keys(t0, a.pos.Y, t1, b.pos.Y));
        c.SetCurve(path, "localPosition.z", Keys(t0, a.pos.Z, t1, b.pos.Z));
        c.SetCurve(path, "localEulerAngles.x", Keys(t0, a.rot.X, t1, b.rot.X));
        c.SetCurve(path, "localEulerAngles.y", Keys(t0, a.rot.Y, t1, b.rot.Y));
        c.SetCurve(path, "localEulerAngles.z", Keys(t0, a.rot.Z, t1, b.rot.Z));
    }

    private static void Move(AnimationClip c, string path, float t0, Vector3 a, float t1, Vector3 b)
    {
        c.SetCurve(path, "localPosition.x", Keys(t0, a.X, t1, b.X));
        c.SetCurve(path, "localPosition.y", Keys(t0, a.Y, t1, b.Y));
        c.SetCurve(path, "localPosition.z", Keys(t0, a.Z, t1, b.Z));
    }

    /// <summary>
    /// Holds a value with two equal keys, so the clip goes on writing the property. That matters
    /// because the triggered states do not write defaults: a property without a curve would keep
    /// what an earlier clip left there.
    /// </summary>
    private static void Still(AnimationClip c, string path, string property, float value, float length) => c.SetCurve(path, property, Keys(0f, value, length, value));

    /// <summary>
    /// Writes the resting state of the tins and the plate in full. Title and intro both use it, so
    /// they show closed tins and a hidden plate even if a select clip has moved them before. A
    /// property newly animated in SelectClip on these objects needs its resting value here too.
    /// </summary>
    private static void TinsAtHome(AnimationClip c, float length)
    {
        for (int i = 0; i < TinSpots.Length; i++)
        {
            string p = $"Tins/Tin_{i + 1}";
            Move(c, p, 0f, TinSpots[i], length, TinSpots[i]);
            Still(c, p + "/Body", "localScale.y", 1f, length);
            Move(c, p + "/Lid", 0f, new Vector3(0f, TIN_HEIGHT + 0.05f, 0f), length, new Vector3(0f, TIN_HEIGHT + 0.05f, 0f));
            Still(c, p + "/Lid", "localEulerAngles.z", 0f, length);
        }
        Still(c, "PlateRoot", "localPosition.y", PLATE_HIDDEN_Y, length);
        Still(c, "PlateRoot", "localScale.x", 0.3f, length);
        Still(c, "PlateRoot", "localScale.y", 0.3f, length);
        Still(c, "PlateRoot", "localScale.z", 0.3f, length);
    }

    private static AnimatorController MainController()
    {
        var title = new AnimationClip("Dalgona_Title", 4f, loop: true);
        // a slow drift over the table while the title shows
        Pose(title, "CameraRig", 0f, TitlePose, 4f, TitlePose);
        // Must follow Pose, which has already set a constant x for the rig; this sets the same
        // property again with the drift. It starts and ends at 0 so that the loop has no jump.
        title.SetCurve("CameraRig", "localPosition.x", Keys(0f, 0f, 2f, 0.35f, 4f, 0f));
        TinsAtHome(title, 4f);

        var intro = new AnimationClip("Dalgona_Intro", INTRO_SECONDS);
        Pose(intro, "CameraRig", 0f, TitlePose, INTRO_SECONDS, TinPose);
        TinsAtHome(intro, INTRO_SECONDS);
        // Placed 0.02 s before the end, at 1.18 s, so that the event lies inside the clip and not
        // on its last instant.
        intro.AddEvent(INTRO_SECONDS - 0.02f, nameof(GameManager.OnIntroEnd));

        var c = new AnimatorController("DalgonaMain");
        var sTitle = c.AddState("Title", title);
        sTitle.loop = true;
        c.baseLayer.defaultState = sTitle;
        AddTriggered(c, GameManager.TRIGGER_INTRO, intro);
        // The order ties a trigger to a tin: entry i plays the clip that opens Tin_{i + 1}.
        string[] selects = [GameManager.TRIGGER_SELECT_1, GameManager.TRIGGER_SELECT_2, GameManager.TRIGGER_SELECT_3, GameManager.TRIGGER_SELECT_4];
        for (int i = 0; i < selects.Length; i++) AddTriggered(c, selects[i], SelectClip(i));
        AddTriggered(c, GameManager.TRIGGER_SUCCESS, SuccessClip());
        AddTriggered(c, GameManager.TRIGGER_FAIL, FailClip());
        return c;
    }

    /// <summary>
    /// Adds a state named after its trigger that can be entered from any other state. Nothing here
    /// checks that the order makes sense, so whoever sets the triggers must fire them in turn.
    /// </summary>
    private static void AddTriggered(AnimatorController c, string trigger, AnimationClip clip)
    {
        c.AddTrigger(trigger);
        var s = c.AddState(trigger, clip);
        // what a clip leaves alone stays where the last one put it (the tins the choice moved away)
        s.writeDefaultValues = false;
        var t = c.AddAnyStateTransition(s);
        t.AddCondition(AnimatorConditionMode.If, 0, trigger);
        // No blend: the clip takes over at once, so its first keys have to match the pose in which
        // the scene was left.
        t.duration = 0f;
    }

    /// <summary>The chosen tin slides to the front, the others back; its lid flies off, the tin sinks and the plate rises out of it; the camera comes over the plate; then play.</summary>
    private static AnimationClip SelectClip(int chosen)
    {
        // The steps overlap: the tin slides until 0.7 s, the lid is off at 1.05 s, the can
        // flattens from 0.95 to 1.4 s, the plate settles by 1.6 s and the empty tin leaves by 2 s.
        // Most keys below derive from these times, so moving one shifts its neighbours.
        const float len = SELECT_SECONDS, slide = 0.7f, lidOff = 1.05f, reveal = 1.6f;
        var clip = new AnimationClip($"Dalgona_Select_{chosen + 1}", len);
        for (int i = 0; i < TinSpots.Length; i++)
        {
            string p = $"Tins/Tin_{i + 1}";
            var home = TinSpots[i];
            var lidHome = new Vector3(0f, TIN_HEIGHT + 0.05f, 0f);
            if (i == chosen)
            {
                // Brings the tin to the origin, where the plate will lie. Its x is set again
                // further down, to add the exit to 3.2, and that has to come after this call; y
                // and z keep the curves made here.
                Move(clip, p, 0f, home, slide, Vector3.Zero);
                clip.SetCurve(p + "/Lid", "localPosition.x", Keys(0f, 0f, slide, 0f, lidOff, 1.6f));
                // A hop in the tin's own frame: from 0.55 up to 1.6 at 0.9 s, then down to 1.1
                // while the lid moves sideways and tips over. As a child of the tin, the lid also
                // leaves with it at the end.
                clip.SetCurve(p + "/Lid", "localPosition.y", Keys(0f, lidHome.Y, slide, lidHome.Y, slide + 0.2f, 1.6f, lidOff, 1.1f));
                clip.SetCurve(p + "/Lid", "localPosition.z", Keys(0f, 0f, len, 0f));
                clip.SetCurve(p + "/Lid", "localEulerAngles.z", Keys(0f, 0f, slide, 0f, lidOff, -70f));
                clip.SetCurve(p + "/Body", "localScale.y", Keys(0f, 1f, lidOff - 0.1f, 1f, reveal - 0.2f, 0.02f));
                // off to the side once the plate is out
                clip.SetCurve(p, "localPosition.x", Keys(0f, home.X, slide, 0f, reveal, 0f, len, 3.2f));
            }
            else
            {
                // the others sink back into the table, out of the way of the plate
                var away = new Vector3(home.X * 1.4f, -1.2f, home.Z + 1f);
                // The first tin goes from (-0.95, 0, 2.2) to (-1.33, -1.2, 3.2) in one second. A
                // tin with its knob is 0.75 high, so its top ends at -0.45, below the table's
                // underside at -0.3, and nothing sticks out.
                Move(clip, p, 0f, home, slide + 0.3f, away);
                Still(clip, p + "/Body", "localScale.y", 1f, len);
                Move(clip, p + "/Lid", 0f, lidHome, len, lidHome);
                Still(clip, p + "/Lid", "localEulerAngles.z", 0f, len);
            }
        }
        // Two keys 0.01 s apart make the plate jump from under the table to the tin's rim just as
        // the lid is off, so it is not seen passing through the table top. From there it comes
        // down to 0.04 while it grows to full size.
        clip.SetCurve("PlateRoot", "localPosition.y", Keys(0f, PLATE_HIDDEN_Y, lidOff - 0.01f, PLATE_HIDDEN_Y, lidOff, TIN_HEIGHT, reveal, PLATE_Y));
        foreach (var axis in new[] { "x", "y", "z" })
            clip.SetCurve("PlateRoot", "localScale." + axis, Keys(0f, 0.3f, lidOff, 0.3f, reveal, 1f));
        Pose(clip, "CameraRig", 0f, TinPose, 0.85f, TinPose);
        // The camera waits on the tins until 0.85 s and arrives at 1.8 s, before OnPlay, so the
        // view is still when the player can act.
        Pose(clip, "CameraRig", 0.85f, TinPose, reveal + 0.2f, PlayPose);
        // By 1.98 s the plate has been at scale 1 since 1.6 s. The outline is measured for play in
        // world size, so calling this while the plate still grows would give a length too short
        // for the path.
        clip.AddEvent(len - 0.02f, nameof(GameManager.OnPlay));
        return clip;
    }

    /// <summary>The carved shape is lifted to the camera while the player jumps up yelling.</summary>
    private static AnimationClip SuccessClip()
    {
        const float len = ENDING_SECONDS;
        var clip = new AnimationClip("Dalgona_Success", len);
        Pose(clip, "CameraRig", 0f, PlayPose, 1.2f, SuccessPose);
        const string lift = "PlateRoot/Lift";
        // Moves Lift and not PlateRoot, so the tray stays behind. Within 1.2 s the shape rises
        // 1.7, moves back 1.6, tilts its top face towards the camera and shrinks to 0.6; after
        // that only a slow 12 degree turn goes on until the clip ends.
        clip.SetCurve(lift, "localPosition.y", Keys(0f, 0f, 1.2f, 1.7f));
        clip.SetCurve(lift, "localPosition.z", Keys(0f, 0f, 1.2f, 1.6f));
        clip.SetCurve(lift, "localEulerAngles.x", Keys(0f, 0f, 1.2f, -66f));
        clip.SetCurve(lift, "localEulerAngles.y", Keys(0f, 0f, 1.2f, 0f, len, 12f));
        foreach (var axis in new[] { "x", "y", "z" }) clip.SetCurve(lift, "localScale." + axis, Keys(0f, 1f, 1.2f, 0.6f));
        clip.AddEvent(DANCE_AT, nameof(GameManager.SetDanceAni));
        clip.AddEvent(RESULT_AT, nameof(GameManager.ShowResult));
        return clip;
    }

    /// <summary>The camera turns to the guard, who raises the pistol and fires; the player falls.</summary>
    private static AnimationClip FailClip()
    {
        const float len = ENDING_SECONDS;
        var clip = new AnimationClip("Dalgona_Fail", len);
        // Only the camera is animated here. The guard and the player have Animators of their own,
        // which GameManager sets off from the events below: the pistol at 0.6 s, while the camera
        // still turns, and the shot at 1.6 s, after it has stopped at 1 s.
        Pose(clip, "CameraRig", 0f, PlayPose, 1.0f, FailPose);
        clip.AddEvent(PISTOL_AT, nameof(GameManager.SetPistolAni));
        clip.AddEvent(SHOT_AT, nameof(GameManager.FireShot));
        clip.AddEvent(RESULT_AT, nameof(GameManager.ShowResult));
        return clip;
    }

    // ---- the screen ----

    private static readonly LabelStyle TitleStyle = LabelStyle.Banner with { Size = 132 };
    private static readonly LabelStyle SubtitleStyle = LabelStyle.Title with { Size = UiKit.BodySize + 4, Outline = 3f };
    private static readonly LabelStyle TimerStyle = LabelStyle.Title with { Size = 104, Outline = 3f };
    private static readonly LabelStyle HoldStyle = LabelStyle.Title with { Size = UiKit.BodySize, Outline = 3f, Align = TextAnchor.MiddleLeft };
    private static readonly LabelStyle LimitStyle = LabelStyle.Small with { Color = Palette.Coral, Outline = 2f };
    private static readonly LabelStyle HintStyle = LabelStyle.Title with { Size = UiKit.BodySize + 6, Outline = 4f };
    private static readonly LabelStyle TinNumberStyle = LabelStyle.Title with { Size = 88, Outline = 4f };
    /// <summary>
    /// Kept as a field because the bar inside is sized from it: less 8 on each side, 840 by 64
    /// leaves a bar of 824 by 48.
    /// </summary>
    private static readonly Place GaugePlace = Place.Bottom(0, 250, 840, 64);
    private const float GaugeInset = 8f;

    /// <summary>
    /// Builds the four full-screen panels (title, tin choice, play, end) side by side under one
    /// canvas and passes them to UIController, which is given the tins and the camera as well. The
    /// tutorial is returned separately because GameManager holds it.
    /// </summary>
    private static (UIController ui, GameObject tutorial) BuildUi(Transform[] tins, Camera cam)
    {
        var canvas = UiKit.Canvas("DalgonaCanvas", 10);
        var root = canvas.transform;

        var warn = UiKit.Panel(UiKit.Fill(root, "Warn"), Palette.Coral, 0f, DalgonaSprites.WarnFrame);
        warn.type = ImageType.Sliced;
        // An open centre, and no raycasts, keep the warning frame from covering the game or
        // catching the holding finger.
        warn.fillCenter = false;
        warn.raycastTarget = false;
        warn.pixelsPerUnitMultiplier = UIController.WARN_HIDDEN_MULTIPLIER;

        // title
        var title = UiKit.Fill(root, "Title").gameObject;
        UiKit.Label(title.transform, "Name", Texts.Get(DalgonaTexts.TITLE), Place.Top(0, -540, 1040, 170), TitleStyle);
        UiKit.Label(title.transform, "Line", Texts.Get(DalgonaTexts.SUBTITLE), Place.Top(0, -670, 980, 80), SubtitleStyle);
        var start = UiKit.Button(title.transform, "TapToStart", Texts.Get(DalgonaTexts.TAP_TO_START), Place.Bottom(0, 300, 640, 170), ButtonStyle.Primary with { TextSize = UiKit.HeadingSize }, Sprites.Play);

        // tin choice: a numbered ring over each tin
        var select = UiKit.Fill(root, "Select").gameObject;
        var pick = UiKit.Label(select.transform, "SelectCase", Texts.Get(DalgonaTexts.SELECT_CASE), Place.Top(0, -260, 1000, 140), LabelStyle.Banner);
        // The count here has to agree with TinSpots, TinColours and the four select triggers.
        var tinButtons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            var b = UiKit.Button(select.transform, $"Select_{i + 1}", "", Place.BottomLeft(0, 0, 250, 250), new ButtonStyle(new Color(1f, 1f, 1f, 0.16f), Palette.White));
            UiKit.Icon(b.transform, "Ring", Sprites.Ring, Place.Center(0, 0, 240), Palette.White with { a = 0.9f });
            // an opaque disc in the lid's own colour under the number, so the lid's knob does not show through it
            UiKit.Icon(b.transform, "Disc", Sprites.Circle, Place.Center(0, 0, 180), TinDisc(TinColours[i])).raycastTarget = false;
            UiKit.Label(b.transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Place.Center(0, 0, 200, 140), TinNumberStyle);
            // Half of the button's 250 units, which makes the square image a circle under the
            // ring.
            b.GetComponent<Image>()!.cornerRadius = 125f;
            b.rectTransform.pivot = new Vector2(0.5f, 0.5f); // placed by its centre over the tin
            tinButtons[i] = b;
        }

        // play: the countdown, the gauge with the limit's mark, the hint
        var play = UiKit.Fill(root, "Play").gameObject;
        var timerBg = UiKit.Rect(play.transform, "TimerBg", Place.Top(0, -70, 380, 150));
        UiKit.Panel(timerBg, new Color(0.1f, 0.08f, 0.06f, 0.7f), 60f).raycastTarget = false;
        UiKit.Icon(timerBg, "Clock", Sprites.Clock, Place.Left(30, 0, 64, 64), Palette.White);
        var timer = UiKit.Label(timerBg, "Timer", UIController.FormatTimer(DalgonaTuning.START_SECONDS), Place.Center(42, 0, 290, 140), TimerStyle);

        var gaugeBgRt = UiKit.Rect(play.transform, "GaugeBG", GaugePlace);
        var gaugeBg = UiKit.Panel(gaugeBgRt, new Color(0.1f, 0.08f, 0.06f, 0.75f), 32f);
        gaugeBg.raycastTarget = false;
        var hold = UiKit.Label(gaugeBgRt, "Hold", Texts.Get(DalgonaTexts.HOLD), Place.TopLeft(8, 62, 400, 60), HoldStyle);
        float barW = GaugePlace.Size.X - GaugeInset * 2, barH = GaugePlace.Size.Y - GaugeInset * 2;
        var barRt = UiKit.Rect(gaugeBgRt, "Gauge", Place.Left(GaugeInset, 0, barW, barH));
        // With the pivot at the left end, the bar and the danger zone keep that end in place when
        // their width changes; the limit's position can then be counted from the left.
        barRt.pivot = new Vector2(0f, 0.5f);
        var danger = UiKit.Rect(barRt, "Danger", Place.Left(0, 0, barW, barH));
        danger.pivot = new Vector2(0f, 0.5f);
        UiKit.Panel(danger, Palette.Coral with { a = 0.35f }, 24f).raycastTarget = false;
        // The fill is drawn by the bar's own image, while the danger zone and the mark are its
        // children, so they share its coordinates. An amount of 0 shows an empty gauge before the
        // first hold.
        var fill = barRt.gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.cornerRadius = 24f;
        fill.raycastTarget = false;
        // 40 taller than the bar, so it sticks out 20 above and below and can still be seen when
        // the gauge is full.
        var mark = UiKit.Rect(barRt, "LimitMark", Place.Left(0, 0, 10, barH + 40));
        UiKit.Panel(mark, Palette.Coral, 4f).raycastTarget = false;
        UiKit.Label(mark, "Limit", Texts.Get(DalgonaTexts.LIMIT), Place.Top(0, 40, 200, 44), LimitStyle);

        var tutorial = UiKit.Rect(play.transform, "Tutorial", Place.Bottom(0, 360, 960, 300)).gameObject;
        UiKit.Panel(UiKit.Rect(tutorial.transform, "Back", Place.Top(0, 10, 900, 170)), new Color(0.1f, 0.08f, 0.06f, 0.6f), 40f).raycastTarget = false;
        UiKit.Label(tutorial.transform, "Hint", Texts.Get(DalgonaTexts.HINT), Place.Top(0, -5, 960, 150), HintStyle);
        var finger = UiKit.Icon(tutorial.transform, "Finger", Sprites.Circle, Place.Bottom(0, 0, 90, 90), Palette.White with { a = 0.9f });
        UiKit.Icon(finger.transform, "Ring", Sprites.Ring, Place.Center(0, 0, 150), Palette.Gold);
        finger.gameObject.AddComponent<MovingObject>(m => { m.moveToward = new Vector3(0, -24f, 0); m.durationToMove = 0.6f; m.moveEase = Engine.Tweening.Ease.InOutSine; });

        // the verdict and Next
        var end = UiKit.Fill(root, "End").gameObject;
        var verdict = UiKit.Label(end.transform, "Verdict", "", Place.Top(0, -360, 1040, 200), LabelStyle.Banner with { Size = 150 });
        var next = UiKit.Button(end.transform, "Next", Texts.Get(DalgonaTexts.NEXT), Place.Bottom(0, 240, 520, 150), ButtonStyle.Primary with { TextSize = UiKit.HeadingSize }, Sprites.Play);

        var screen = canvas.gameObject.AddComponent<UIController>(u =>
        {
            u.m_Img = [gaugeBg];
            // These arrays carry no names, only positions: start is 0, next is 1 and the tins are
            // 2 to 5. Add new buttons at the end, or the indices of the existing ones shift; the
            // same holds for the labels.
            u.m_Btn = [start, next, .. tinButtons];
            u.m_Lbl = [hold, pick, timer];
            u.m_Rt = [barRt];
            u._warn = warn;
            u._titlePanel = title;
            u._selectPanel = select;
            u._playPanel = play;
            u._endPanel = end;
            u._verdict = verdict;
            u._limitMark = mark;
            u._dangerZone = danger;
            u._tins = tins;
            u._camera = cam;
        });
        // Comes after the controller is set up, because it is given that controller's RefreshTexts
        // along with the list of labels.
        ScreenTexts.Attach(screen, DalgonaTexts.Labels, screen.RefreshTexts);
        return (screen, tutorial);
    }
}
