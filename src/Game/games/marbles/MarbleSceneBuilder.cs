using System.Numerics;
using Engine;
using Engine.UI;
using KelvoGame.Marble.SceneUI;
using KelvoGame.RedLightGreenLight.SceneObject;
using Orvane.Content;
using Orvane.Content.Figure;
using Orvane.Core;
using Orvane.Util;
using static KelvoGame.Marble.SceneObject.MarbleTuning;
using static Orvane.Content.Figure.Curves;
using Color = Engine.Color;

namespace KelvoGame.Marble.SceneObject;

/// <summary>
/// Builds "MarbledScene": a sand field with the hole at the origin (a low mound rising to a
/// pit shallower than a marble, so a marble can drop in, rattle, and be knocked out again), the
/// fire point and its pad in front, three round layouts of opponent spawn points and stones, the
/// player's avatar, the guard, the centre-point ring, the five camera poses and the screen.
/// </summary>
public static class MarbleSceneBuilder
{
    public const string SCENE_NAME = "MarbledScene";
    public const int BUILD_INDEX = 5;
    /// <summary>
    /// Solid marble bodies have a layer of their own, apart from Marble_Marble's trigger layer, so
    /// that SetLayerRules can give the two spheres of one marble different partners.
    /// </summary>
    public const string LAYER_NAME_BODY = "MARBLE_Body";
    /// <summary>The hole's trigger layer is the finish line's; the rest are the marble game's own.</summary>
    public const int FINISH_LAYER_INDEX = 24, TRIGGER_LAYER_INDEX = 16, GROUND_LAYER_INDEX = 17, MARBLE_LAYER_INDEX = 18, BODY_LAYER_INDEX = 19;
    /// <summary>The mat is no ground: a marble takes the ground's drags only once it reaches the sand.</summary>
    public const int MAT_LAYER_INDEX = 0;

    /// <summary>
    /// 360° / 8 sides: side 0 faces +Z, side 1 the diagonal at 45°, side 2 +X.
    /// </summary>
    private const float OCTAGON_STEP = 45f;
    /// <summary>
    /// The mound is this many facets: a near cone. Where two rising facets overlap the higher one is
    /// the surface, so with few wide facets their overlaps would stand as ridges that throw a marble
    /// off its line.
    /// </summary>
    private const int MOUND_FACETS = 32;
    /// <summary>Segments of the drawn mound: smooth enough that its rim reads as a circle.</summary>
    private const int MOUND_SEGMENTS = 48;
    private static readonly float HalfEdge = MathF.Tan(MathF.PI / 8f); // half an octagon's edge per unit of apothem
    /// <summary>
    /// Both thicknesses grow downward from the surface a marble rolls on, so changing them leaves
    /// the surface where it is.
    /// </summary>
    private const float SLAB_THICKNESS = 0.5f, FACET_THICKNESS = 0.6f;
    /// <summary>The dish's corner pieces sit this far under the field so no two faces share a plane.</summary>
    private const float CORNER_DROP = 0.003f;

    /// <summary>
    /// Given relative to the fire point, so both figures follow when FIRE_DISTANCE changes. The
    /// guard's facing and two of the camera poses are worked out from these positions too.
    /// </summary>
    private static readonly Vector3 AvatarPosition = new(-1.7f, 0f, -FIRE_DISTANCE - 1.2f);
    private static readonly Vector3 GuardPosition = new(1.3f, 0f, -FIRE_DISTANCE - 1.9f);

    private static readonly Color Sand = Color.FromBytes(214, 182, 132);
    private static readonly Color SandDish = Color.FromBytes(196, 162, 112);
    private static readonly Color MatColor = Color.FromBytes(70, 104, 140);
    private static readonly Color PitColor = Color.FromBytes(110, 82, 62);
    private static readonly Color PadColor = Color.FromBytes(236, 226, 200);
    private static readonly Color StoneColor = Color.FromBytes(150, 150, 160);
    private static readonly Color WallColor = Color.FromBytes(246, 238, 220);
    private static readonly Color WallBand = Color.FromBytes(235, 112, 96);
    // the guard's uniform: navy with a dark peaked cap, the trials' own staff
    private static readonly Color GuardSuit = Color.FromBytes(0x2E, 0x35, 0x58);
    private static readonly Color GuardTrim = Color.FromBytes(0x1C, 0x1F, 0x30);
    private static readonly Color RingColor = Color.FromBytes(255, 214, 90);
    private static readonly Color ArrowColor = Color.FromBytes(255, 255, 255);
    private static readonly Color UserGlass = new(1f, 0.93f, 0.7f, 0.42f);
    private static readonly Color UserSwirl = Color.FromBytes(255, 176, 32);
    private static readonly Color EnemyGlass = new(0.8f, 0.9f, 1f, 0.38f);
    private static readonly Color EnemySwirl = Color.FromBytes(60, 120, 230);
    /// <summary>The heavy opponents of later rounds: smoky glass round a dark core, so they read as weightier.</summary>
    private static readonly Color HeavyGlass = new(0.55f, 0.6f, 0.75f, 0.55f);
    private static readonly Color HeavySwirl = Color.FromBytes(40, 50, 110);

    /// <summary>
    /// Opponent spawn points of each round, in local field coordinates (the hole at the origin, the fire
    /// point at z = −7). Round 1 puts a few on the approach and on the mound, where a flick meets them
    /// about half the time (a nudged opponent that drops in loses the shot); later rounds crowd the line,
    /// round 3 with every point in the lane, so all five guard it.
    /// </summary>
    internal static readonly Vector2[][] SpawnLayouts =
    [
        [new(0.45f, -2.4f), new(-0.55f, -1.3f), new(0.7f, -0.9f), new(-2.6f, 0.5f), new(2.7f, -0.6f), new(-0.3f, -3.8f), new(2.2f, 2.9f), new(-1.2f, 3.6f)],
        [new(-0.3f, -3.6f), new(0.5f, -1.5f), new(-2.6f, 0f), new(2.6f, 0.4f), new(-0.6f, -1.0f), new(-2.1f, 2.4f), new(0.2f, -2.6f), new(-3.2f, -2.5f)],
        [new(0.15f, -3.2f), new(-0.35f, -4.6f), new(0.3f, -0.8f), new(-0.35f, -0.85f), new(0.0f, -1.5f), new(0.05f, -0.72f), new(-0.5f, -2.6f), new(0.5f, -2.4f)],
    ];

    /// <summary>
    /// Defines the layers by name and registers the scene. Build finds the finish layer by that
    /// name, so loading the scene without this call would leave the lookup without a layer.
    /// </summary>
    public static void Register()
    {
        // The finish layer is shared with another game, so an existing definition is kept, even
        // under a different index than FINISH_LAYER_INDEX. The layers below are defined
        // unconditionally.
        if (LayerMask.NameToLayer(Marble_Marble.LAYER_NAME_FINISH) < 0) LayerMask.Define(FINISH_LAYER_INDEX, Marble_Marble.LAYER_NAME_FINISH);
        LayerMask.Define(TRIGGER_LAYER_INDEX, Marble_Marble.LAYER_NAME_TRIGGER);
        LayerMask.Define(GROUND_LAYER_INDEX, Marble_Marble.LAYER_NAME_GROUND);
        LayerMask.Define(MARBLE_LAYER_INDEX, Marble_Marble.LAYER_NAME_MARBLE);
        LayerMask.Define(BODY_LAYER_INDEX, LAYER_NAME_BODY);
        SceneManager.Register(SCENE_NAME, BUILD_INDEX, Build);
    }

    /// <summary>
    /// Looked up by name and not taken from FINISH_LAYER_INDEX, because Register keeps a finish
    /// layer that was already defined elsewhere.
    /// </summary>
    private static int FinishLayer => LayerMask.NameToLayer(Marble_Marble.LAYER_NAME_FINISH);

    /// <summary>Solid marbles meet only the ground and each other; their triggers meet only the hole, the zone and each other.</summary>
    private static void SetLayerRules()
    {
        // Goes through all 32 layers so that both marble layers have an explicit rule against each
        // one, whatever was set before. The pair body and trigger is written from both sides, at l
        // = 18 and l = 19, and both times as ignored, so the order doesn't matter.
        for (int l = 0; l < 32; l++)
        {
            // For the ground at l = 17 bodyMeets is true, so the ignore flag is false and the
            // bodies collide; for the zone at l = 16 it is the other way round and a solid marble
            // passes through.
            bool bodyMeets = l == GROUND_LAYER_INDEX || l == BODY_LAYER_INDEX || l == MAT_LAYER_INDEX;
            Physics.IgnoreLayerCollision(BODY_LAYER_INDEX, l, !bodyMeets);
            // Leaving the ground out keeps the trigger sphere from reporting contact with the sand
            // it rolls over.
            bool triggerMeets = l == FinishLayer || l == TRIGGER_LAYER_INDEX || l == MARBLE_LAYER_INDEX;
            Physics.IgnoreLayerCollision(MARBLE_LAYER_INDEX, l, !triggerMeets);
        }
    }

    /// <summary>
    /// Makes a new material on each call, so pieces share one only where the caller keeps it in a
    /// variable.
    /// </summary>
    private static Material Mat(Color c, ShaderKind k = ShaderKind.Lit, float smooth = 0.15f) => new(k, c) { smoothness = smooth };

    /// <summary>
    /// Creates a drawn piece placed relative to its parent. Callers that need a solid add a
    /// collider of the same size themselves and set the layer, as Slab does.
    /// </summary>
    private static GameObject Piece(string name, Transform parent, Mesh mesh, Material mat, Vector3 pos, Quaternion rot, bool shadows = true)
    {
        var go = Primitive.Create(mesh, mat, name, parent);
        go.transform.localPosition = pos;
        go.transform.localRotation = rot;
        go.GetComponent<MeshRenderer>()!.castShadows = shadows;
        return go;
    }

    private static void Build(Scene scene)
    {
        SetLayerRules();
        SceneLook.Sky(Color.FromBytes(126, 186, 240), Color.FromBytes(255, 236, 214), null, Color.FromBytes(156, 160, 186));
        SceneLook.Sun(55f, -35f, 1.05f);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.farClipPlane = 120f;
        camGo.AddComponent<AudioListener>();

        var ground = BuildField();
        var firePoint = new GameObject("FirePoint").transform;
        firePoint.position = new Vector3(0f, MARBLE_RADIUS + FIRE_LIFT, -FIRE_DISTANCE);
        var pad = BuildPad();
        var marbles = new GameObject("Marbles").transform;
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var userTemplate = BuildMarble("UserMarble", templates.transform, UserGlass, UserSwirl);
        var enemyTemplate = BuildMarble("EnemyMarble", templates.transform, EnemyGlass, EnemySwirl);
        var heavyTemplate = BuildMarble("HeavyEnemyMarble", templates.transform, HeavyGlass, HeavySwirl, HEAVY_ENEMY_MASS);
        var obstacles = new Marble_StageObstacle[SpawnLayouts.Length];
        for (int i = 0; i < obstacles.Length; i++) obstacles[i] = BuildObstacle(i, pad, userTemplate, i >= HEAVY_ENEMIES_FROM_LAYOUT ? heavyTemplate : enemyTemplate);

        var ring = BuildCenterPointFx();
        var holeFx = new ParticleBurst
        {
            Count = 14, Duration = 0.6f, Lifetime = new(0.35f, 0.6f), Speed = new(1.5f, 3f), Size = new(0.04f, 0.08f),
            Tint = new(RingColor, Palette.White), Gravity = 0.8f, ShapeRadius = 0.2f, ShrinkOverLifetime = true,
        }.Build("HoleFx");
        holeFx.transform.position = new Vector3(0, DISH_RISE + 0.05f, 0);
        var avatar = BuildAvatar();
        var guard = BuildGuard();
        var cameraProps = BuildCameraMarkers();
        var aim = BuildAim(out var aimUi);
        var ui = BuildSceneUI(aimUi);

        var stage = new GameObject("Stage").AddComponent<Marble_Stage>(s =>
        {
            s._margleFirePoint = firePoint;
            s._marblesRoot = marbles;
            s._ground = ground;
            s._guardAnimator = guard;
            s._character = avatar;
            s._obstacles = obstacles;
            s._centerPointFxAnimator = ring;
            s._aimView = aim;
            s._holeFx = holeFx;
        });
        ui.GetComponentInChildren<Marble_ScoreView>()!._stage = stage;
        var turn = ui.GetComponentInChildren<Marble_TurnView>()!;
        turn._stage = stage;
        turn._sceneUI = ui;
        new GameObject("SceneMain").AddComponent<Marble_SceneMain>(m =>
        {
            m._Stage = stage;
            m._cameraPropertyController = cameraProps;
            m._sceneUI = ui;
        });
    }

    // ---- the field ----

    /// <summary>Horizontal unit vector of the octagon's side <paramref name="k"/>.</summary>
    private static Vector3 Side(int k)
    {
        // Measured from +Z towards +X: k = 1 gives 45° and (0.707, 0, 0.707), a corner direction
        // of the square opening.
        float a = k * OCTAGON_STEP * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>
    /// Lays the flat slabs round a square opening, cuts this to an octagon, raises the mound in it
    /// and adds pit floor, triggers and walls. Collision and looks are separate for the mound:
    /// invisible boxes carry the marble while one smooth mesh is drawn.
    /// </summary>
    private static Marble_Ground BuildField()
    {
        var go = new GameObject("Ground") { layer = GROUND_LAYER_INDEX };
        var t = go.transform;
        var sand = Mat(Sand);
        var dish = Mat(SandDish);
        var matMat = Mat(MatColor);
        // Adds a flat box with a collider of equal size. Without a centre it spans x0..x1 and
        // z0..z1 with its upper face at top; with a centre the ranges give just the size, top is
        // not used, and rot turns the box about that centre.
        void Slab(string name, float x0, float x1, float z0, float z1, float top, Quaternion rot, Vector3? centre = null, bool mat = false)
        {
            var size = new Vector3(x1 - x0, SLAB_THICKNESS, z1 - z0);
            // The upper face is what counts, so the box hangs below it: with top = 0 and a
            // thickness of 0.5 the centre lies at y = -0.25.
            var c = centre ?? new Vector3((x0 + x1) / 2f, top - SLAB_THICKNESS / 2f, (z0 + z1) / 2f);
            var p = Piece(name, t, Mesh.Box(size), mat ? matMat : sand, c, rot);
            // The layer decides how the surface acts on a marble: the mat's layer still collides
            // but doesn't count as ground.
            p.layer = mat ? MAT_LAYER_INDEX : GROUND_LAYER_INDEX;
            p.AddComponent<BoxCollider>().size = size;
        }
        float d = DISH_RADIUS;
        // the mat in front: a smooth board a marble rolls across without slowing; the sand starts at the dish
        Slab("MatLeft", -FIELD_HALF_WIDTH, -d, FIELD_NEAR_Z, -d, 0f, Quaternion.Identity, mat: true);
        // The three mat slabs end at z = -d and the three sand slabs take over there, leaving a
        // square opening of 2d by 2d round the origin for the mound.
        Slab("MatRight", d, FIELD_HALF_WIDTH, FIELD_NEAR_Z, -d, 0f, Quaternion.Identity, mat: true);
        Slab("MatMiddle", -d, d, FIELD_NEAR_Z, -d, 0f, Quaternion.Identity, mat: true);
        Slab("FieldLeft", -FIELD_HALF_WIDTH, -d, -d, FIELD_FAR_Z, 0f, Quaternion.Identity);
        Slab("FieldRight", d, FIELD_HALF_WIDTH, -d, FIELD_FAR_Z, 0f, Quaternion.Identity);
        Slab("FieldFar", -d, d, d, FIELD_FAR_Z, 0f, Quaternion.Identity);
        // the square opening's corners, cut back to the dish's octagon
        for (int k = 1; k < 8; k += 2)
        {
            // Odd sides point to the square's four corners; the even ones already run along the
            // edges of the slabs above.
            var n = Side(k);
            const float depth = 0.8f;
            // The slab's inner face lies at distance d from the origin, the same as the straight
            // sides, which makes the opening a regular octagon. Its outer face is at d + 0.8 while
            // the square's corner is at 1.414 d, so the corner is fully covered as long as d stays
            // below about 1.93.
            var centre = n * (d + depth / 2f) + new Vector3(0, -CORNER_DROP - SLAB_THICKNESS / 2f, 0);
            // LookRotation turns the box's local Z outward along n, so depth runs away from the
            // hole and the 2d width lies across the corner, overlapping the slabs beside it.
            Slab($"FieldCorner{k}", -d, d, 0f, depth, 0f, Quat.LookRotation(n, Vec3.Up), centre);
        }

        // under the mound, a flat base fills the octagonal opening around the cone's foot
        Slab("MoundBase", -d, d, -d, d, -CORNER_DROP, Quaternion.Identity);
        // the mound: facets rising from its foot at DISH_RADIUS to the pit's edge
        float run = d - PIT_RADIUS;
        // Negative, because the slope is followed from the pit outward and so goes down. With a
        // rise of 0.1 over a run of 1 it is about -5.7°, and the slanted length about 1.005.
        float slope = MathF.Atan2(-DISH_RISE, run);
        float length = MathF.Sqrt(run * run + DISH_RISE * DISH_RISE);
        float facetStep = MathF.PI * 2f / MOUND_FACETS;
        // Wide enough at the foot for neighbours to meet: with 32 facets a step is 11.25°, so the
        // width is about 0.197 d, and the extra 5% closes the seams. The width stays the same up
        // to the pit, where the circle is smaller, so the facets overlap more there.
        var facetSize = new Vector3(2f * d * MathF.Tan(facetStep / 2f) * 1.05f, FACET_THICKNESS, length);
        for (int k = 0; k < MOUND_FACETS; k++)
        {
            var n = new Vector3(MathF.Sin(k * facetStep), 0f, MathF.Cos(k * facetStep));
            // Points outward and down the slope, as the sine is negative; up, on the next line, is
            // perpendicular to it and leans outward. Together they give the box its tilt.
            var along = n * MathF.Cos(slope) + Vec3.Up * MathF.Sin(slope);
            var up = Vec3.Up * MathF.Cos(slope) - n * MathF.Sin(slope);
            var topCentre = n * ((d + PIT_RADIUS) / 2f) + Vec3.Up * (DISH_RISE / 2f);
            // the facets only collide: drawn, their overlapping edges showed as dark seams
            var p = new GameObject($"Mound{k}") { layer = GROUND_LAYER_INDEX };
            p.transform.SetParent(t, false);
            // topCentre is the middle of the slope, halfway between pit and foot at half the rise.
            // The box is moved half its thickness along its own up axis, not straight down, so
            // that its upper face lies exactly on the slope.
            p.transform.localPosition = topCentre - up * (FACET_THICKNESS / 2f);
            p.transform.localRotation = Quat.LookRotation(along, up);
            p.AddComponent<BoxCollider>().size = facetSize;
        }
        // what is seen: one smooth mound over the facets' top faces, with the pit's wall inside its rim
        var slant = Vector2.Normalize(new Vector2(DISH_RISE, run)); // outward normal of the slope in (r, y)
        // Points are radius, height and normal, from the pit's bottom over the rim to the foot.
        // The rim appears twice with the same position but different normals, inward for the wall
        // and along the slope's normal for the mound, so the edge is shaded sharp and not rounded.
        Mesh.ProfilePoint[] moundProfile =
        [
            new(PIT_RADIUS, DISH_RISE - PIT_DEPTH, -1f, 0f), new(PIT_RADIUS, DISH_RISE, -1f, 0f),
            new(PIT_RADIUS, DISH_RISE, slant.X, slant.Y), new(d, 0f, slant.X, slant.Y),
        ];
        // Only drawn: the facets above do the colliding, so a change to the mound's shape has to
        // reach both this profile and the facet sizes.
        var mound = Piece("Mound", t, Mesh.Revolve(moundProfile, MOUND_SEGMENTS, "Mound"), dish, Vector3.Zero, Quaternion.Identity, shadows: false);
        mound.layer = GROUND_LAYER_INDEX;
        // the pit's floor, and the pit walls are the facets' inner ends
        float floorTop = DISH_RISE - PIT_DEPTH;
        // Its half side of 1.1 × PIT_RADIUS reaches past the round pit, so no gap shows at the
        // wall. MoundBase also runs beneath the pit with its top at -CORNER_DROP, so floorTop has
        // to stay above that for this floor to be the one a marble lands on.
        var floorSize = new Vector3(2f * PIT_RADIUS * 1.1f, 0.3f, 2f * PIT_RADIUS * 1.1f);
        // Centred half its 0.3 thickness below floorTop, which puts the upper face at floorTop.
        var floor = Piece("PitFloor", t, Mesh.Box(floorSize), Mat(PitColor), new Vector3(0, floorTop - 0.15f, 0), Quaternion.Identity, shadows: false);
        floor.layer = GROUND_LAYER_INDEX;
        floor.AddComponent<BoxCollider>().size = floorSize;

        // the hole's trigger: a marble counts while it sits down in the pit
        var hole = new GameObject("Hole") { layer = FinishLayer };
        hole.transform.SetParent(t, false);
        var holeBox = hole.AddComponent<BoxCollider>();
        holeBox.isTrigger = true;
        // Reaches from 0.2 below the pit's floor up to HOLE_TRIGGER_TOP, and the centre on the
        // next line is the mean of those two heights. The two lines have to change together or the
        // trigger slips up or down.
        holeBox.size = new Vector3(2f * HOLE_TRIGGER_HALF_WIDTH, HOLE_TRIGGER_TOP - (floorTop - 0.2f), 2f * HOLE_TRIGGER_HALF_WIDTH);
        holeBox.center = new Vector3(0, (HOLE_TRIGGER_TOP + floorTop - 0.2f) / 2f, 0);

        // the zoom-in zone in front of the hole
        var zone = new GameObject("ZoomInZone") { layer = TRIGGER_LAYER_INDEX };
        zone.transform.SetParent(t, false);
        var zoneBox = zone.AddComponent<BoxCollider>();
        zoneBox.isTrigger = true;
        // Spans z from -ZOOM_NEAR to ZOOM_FAR round the hole: with 2 and 1 the length is 3 and the
        // centre -0.5, so it runs from -2 to 1. NEAR is the player's side.
        zoneBox.size = new Vector3(2f * ZOOM_HALF_WIDTH, 1f, ZOOM_NEAR + ZOOM_FAR);
        zoneBox.center = new Vector3(0, 0.3f, (ZOOM_FAR - ZOOM_NEAR) / 2f);

        // a low wall around the field, with a painted band: the playground's edge
        var wall = Mat(WallColor);
        var band = Mat(WallBand);
        // The walls are 0.6 thick and centred 0.3 outside the field, so their inner faces stand
        // exactly on its edge. The far wall is 1.2 wider than the field to close the corners
        // behind both side walls. The near side, where the player shoots from, has no wall.
        foreach (var (name, pos, size) in new[]
        {
            ("WallLeft", new Vector3(-FIELD_HALF_WIDTH - 0.3f, 0.4f, (FIELD_NEAR_Z + FIELD_FAR_Z) / 2f), new Vector3(0.6f, 0.8f, FIELD_FAR_Z - FIELD_NEAR_Z)),
            ("WallRight", new Vector3(FIELD_HALF_WIDTH + 0.3f, 0.4f, (FIELD_NEAR_Z + FIELD_FAR_Z) / 2f), new Vector3(0.6f, 0.8f, FIELD_FAR_Z - FIELD_NEAR_Z)),
            ("WallFar", new Vector3(0, 1.5f, FIELD_FAR_Z + 0.3f), new Vector3(2f * FIELD_HALF_WIDTH + 1.2f, 3f, 0.6f)),
        })
        {
            var w = Piece(name, t, Mesh.Box(size), wall, pos, Quaternion.Identity);
            w.layer = GROUND_LAYER_INDEX;
            w.AddComponent<BoxCollider>().size = size;
            // The band is 0.14 high and stands 0.01 proud on all four sides, so it doesn't flicker
            // against the wall. It sits 0.2 below the wall's top: at y = 0.6 on the side walls and
            // 2.8 on the far one.
            var b = Piece(name + "Band", t, Mesh.Box(size + new Vector3(0.02f, -size.Y + 0.14f, 0.02f)), band, pos + new Vector3(0, size.Y / 2f - 0.2f, 0), Quaternion.Identity, shadows: false);
            b.layer = GROUND_LAYER_INDEX;
        }
        return go.AddComponent<Marble_Ground>();
    }

    /// <summary>The mat the player shoots from.</summary>
    private static GameObject BuildPad()
    {
        var pad = Primitive.Create(Mesh.Cylinder(0.8f, 0.02f, 28), Mat(PadColor), "Pad");
        // Raised slightly off the mat so that the faces don't coincide. The same pad is handed to
        // the stone controller of each round.
        pad.transform.position = new Vector3(0, 0.011f, -FIRE_DISTANCE);
        pad.GetComponent<MeshRenderer>()!.castShadows = false;
        var line = Primitive.Create(Mesh.Box(new Vector3(1.2f, 0.02f, 0.06f)), Mat(Palette.Coral, ShaderKind.Unlit), "ShootLine", pad.transform);
        // A child of the pad, so it moves with it; +0.45 in Z is the side facing the hole.
        line.transform.localPosition = new Vector3(0, 0.012f, 0.45f);
        line.GetComponent<MeshRenderer>()!.castShadows = false;
        return pad;
    }

    // ---- marbles ----

    private static Marble_Marble BuildMarble(string name, Transform parent, Color glass, Color swirl, float mass = MARBLE_MASS)
    {
        var go = new GameObject(name) { layer = BODY_LAYER_INDEX };
        go.transform.SetParent(parent, false);
        var body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        body.bounciness = MARBLE_BOUNCINESS;
        go.AddComponent<SphereCollider>().radius = MARBLE_RADIUS;
        var trigger = new GameObject("Trigger") { layer = MARBLE_LAYER_INDEX };
        trigger.transform.SetParent(go.transform, false);
        var tc = trigger.AddComponent<SphereCollider>();
        tc.radius = MARBLE_TRIGGER_RADIUS;
        tc.isTrigger = true;

        // a coloured swirl inside clear glass: two crossed twisted petals and a core
        var swirlMat = Mat(swirl, ShaderKind.Lit, 0.6f);
        var petal = Mesh.Sphere(MARBLE_RADIUS * 0.8f, 10);
        Piece("SwirlA", go.transform, petal, swirlMat, Vector3.Zero, Quat.Euler(20f, 0f, 35f), shadows: false).transform.localScale = new Vector3(1f, 0.22f, 0.5f);
        Piece("SwirlB", go.transform, petal, swirlMat, Vector3.Zero, Quat.Euler(-25f, 70f, -40f), shadows: false).transform.localScale = new Vector3(1f, 0.22f, 0.5f);
        Piece("Core", go.transform, Mesh.Sphere(MARBLE_RADIUS * 0.3f, 8), Mat(Palette.White, ShaderKind.Lit, 0.8f), Vector3.Zero, Quaternion.Identity, shadows: false);
        Piece("Glass", go.transform, Mesh.Sphere(MARBLE_RADIUS, 18), new Material(ShaderKind.Glass, glass) { smoothness = 0.95f }, Vector3.Zero, Quaternion.Identity);
        return go.AddComponent<Marble_Marble>(m => m._rigidbody = body);
    }

    // ---- the round layouts ----

    private static Marble_StageObstacle BuildObstacle(int round, GameObject pad, Marble_Marble user, Marble_Marble enemy)
    {
        // Stays at the origin, so the children's local positions are also field coordinates.
        var go = new GameObject($"Obstacle_Round{round + 1}");
        var t = go.transform;
        var points = new List<Transform>();
        var boxMat = Mat(Palette.Coral);
        foreach (var p in SpawnLayouts[round])
        {
            // the marker boxes show where a marble may lie while a layout is edited; the game hides them
            var box = Piece($"SpawnPoint{points.Count}", t, Mesh.Box(new Vector3(0.3f, 0.3f, 0.3f)), boxMat, new Vector3(p.X, 0.15f, p.Y), Quaternion.Identity);
            // The box's transform is itself the spawn point. A layout's Y was used as world Z, and
            // the count before adding gives the names SpawnPoint0, SpawnPoint1 and so on.
            points.Add(box.transform);
        }
        var spawn = go.AddComponent<Marble_MarbleSpawnController>(s =>
        {
            s._spawnPoints = points;
            s._templateMarble_Enemy = enemy;
            s._templateMarble_User = user;
        });

        var stoneMesh = Mesh.Sphere(0.22f, 6, flat: true);
        var stoneMat = Mat(StoneColor, ShaderKind.Lit, 0.05f);
        var stones = new List<Transform>();
        // along the walls and beyond the hole, clear of the lanes a shot takes
        for (int i = 0; i < 20; i++)
        {
            // Even stones go to the left wall, odd ones to the right, two to a row.
            float side = i % 2 == 0 ? -1f : 1f;
            // The remainder takes values from 0 to 3, so the distance from the middle is between
            // 4.6 and 5.4. It looks scattered but is the same on each run: in round index 1, stone
            // 2 gives 17 % 4 = 1 and x = -4.87.
            float x = side * (4.6f + 0.8f * ((i * 7 + round * 3) % 4) / 3f);
            // Whole-number division gives both stones of a pair the same row: stones 4 and 5 are
            // in row 2, 3.1 beyond the first. The round shifts all rows by 0.4.
            float z = FIELD_NEAR_Z + 1f + (i / 2) * 1.55f + round * 0.4f;
            // The last four leave the side walls and line up 0.9 in front of the far wall, at x =
            // -3.5, -1.2, 1.1 and 3.4 in the first round, each 0.3 further right per round.
            if (i >= 16) { x = -3.5f + (i - 16) * 2.3f + round * 0.3f; z = FIELD_FAR_Z - 0.9f; }
            var s = Piece($"Stone{i}", t, stoneMesh, stoneMat, new Vector3(x, 0.05f, z), Quaternion.Identity);
            stones.Add(s.transform);
        }
        var padStones = new List<Transform>();
        for (int i = 0; i < 8; i++)
        {
            // Angles run from 200° to 340° in the first round, turned by 7° per round. The sine is
            // negative throughout, so the stones form an arc on the left of the pad: the first is
            // at x = -0.75 and 1.9 behind the fire point, the last at x = -0.75 and 1.1 ahead of
            // it.
            float a = (200f + i * 20f + round * 7f) * Mathf.Deg2Rad; // behind and beside the pad
            var s = Piece($"PadStone{i}", t, stoneMesh, stoneMat, new Vector3(MathF.Sin(a) * 2.2f, 0.03f, -FIRE_DISTANCE - 0.4f + MathF.Cos(a) * 1.6f), Quaternion.Identity);
            padStones.Add(s.transform);
        }
        var stoneController = go.AddComponent<Marble_StoneController>(c =>
        {
            c._stones = stones;
            c._stonesForPad = padStones;
            c._goForPad = pad;
        });
        var obstacle = go.AddComponent<Marble_StageObstacle>(o =>
        {
            o._marbleSpawnController = spawn;
            o._stoneController = stoneController;
        });
        // Off once its components are wired, so no round's markers or stones show until its layout
        // is activated.
        go.SetActive(false);
        return obstacle;
    }

    // ---- figures and effects ----

    private static RLGL_Character? BuildAvatar()
    {
        var avatar = ObjectUtil.LoadAndInstantiate<RLGL_Character>(RLGL_SceneBuilder.CHARACTER_TEMPLATE, null);
        if (avatar is null) return null;
        avatar.transform.SetPositionAndRotation(AvatarPosition, Quat.Euler(0f, 20f, 0f));
        if (avatar.transform.Find("BottomMark").TryGetAlive(out var mark)) mark.gameObject.SetActive(false);
        avatar.SetToUserCharacter();
        if (avatar.transform.Find("BottomMark").TryGetAlive(out var userMark)) userMark.gameObject.SetActive(false);
        return avatar;
    }


    /// <summary>The guard in the corner: stands watch, and on "pistol" raises the pistol and fires.</summary>
    private static Animator BuildGuard()
    {
        var go = Figure.Build(new FigureOptions { Suit = GuardSuit, Trim = GuardTrim, Skin = FigurePalette.SkinLight, Hair = FigurePalette.HairDark, Number = -1, WithAnimator = false }, "Guard");
        go.transform.SetPositionAndRotation(GuardPosition, Quat.LookRotation(AvatarPosition - GuardPosition, Vec3.Up));
        var rig = go.GetComponent<FigureRig>()!;
        // a peaked cap and a pistol in the right hand; the face stays bare
        Piece("Cap", rig.Head, Mesh.Cylinder(0.215f, 0.12f, 14), Mat(GuardTrim), new Vector3(0, 0.36f, 0), Quaternion.Identity);
        Piece("Brim", rig.Head, Mesh.Box(new Vector3(0.3f, 0.025f, 0.16f)), Mat(GuardTrim), new Vector3(0, 0.31f, 0.2f), Quaternion.Identity);
        var pistol = Piece("Pistol", rig.ArmR, Mesh.Box(new Vector3(0.07f, 0.12f, 0.26f)), Mat(Color.FromBytes(36, 36, 44)), new Vector3(0, -0.62f, 0.08f), Quaternion.Identity);
        pistol.transform.localRotation = Quat.Euler(90f, 0, 0);

        var idle = new AnimationClip("Guard_Watch", 2.4f, loop: true);
        idle.SetCurve("Hips/Torso", "localEulerAngles.x", Keys((0, 0), (1.2f, 3), (2.4f, 0)));
        idle.SetCurve("Hips/Torso/ArmR", "localEulerAngles.x", Keys((0, -8), (2.4f, -8)));
        var aim = new AnimationClip("Guard_Pistol", 1.2f);
        aim.SetCurve("Hips/Torso/ArmR", "localEulerAngles.x", Keys((0, -8), (0.4f, -92), (0.6f, -98), (0.7f, -112), (0.9f, -92), (1.2f, -92)));
        aim.SetCurve("Hips/Torso", "localEulerAngles.x", Keys((0, 0), (0.6f, 0), (0.7f, -6), (1.2f, 0)));
        var c = new AnimatorController("MarbleGuard").AddTrigger("pistol");
        var sIdle = c.AddState("Watch", idle);
        sIdle.loop = true;
        var sAim = c.AddState("Pistol", aim);
        c.baseLayer.defaultState = sIdle;
        var tr = c.AddAnyStateTransition(sAim);
        tr.duration = 0.1f;
        tr.AddCondition(AnimatorConditionMode.If, 0, "pistol");
        return go.AddComponent<Animator>(a => a.runtimeAnimatorController = c);
    }

    /// <summary>A pulsing ring round the hole that marks the target until the first shot; triggers "show" and "hide".</summary>
    private static Animator BuildCenterPointFx()
    {
        var go = new GameObject("CenterPointFx");
        go.transform.position = new Vector3(0, DISH_RISE + 0.03f, 0); // on the mound's crest
        // The extra 0.12 puts the ring just outside the pit's edge, and it follows PIT_RADIUS.
        var ring = Piece("Ring", go.transform, Mesh.Torus(PIT_RADIUS + 0.12f, 0.05f, 32, 6), Mat(RingColor, ShaderKind.Unlit), Vector3.Zero, Quaternion.Identity, shadows: false);
        // Zero until the animator sets a scale.
        ring.transform.localScale = Vector3.Zero;
        var hidden = new AnimationClip("Fx_Hidden", 0.3f);
        foreach (var axis in new[] { "x", "y", "z" }) hidden.SetCurve("Ring", "localScale." + axis, Keys((0, 1), (0.3f, 0)));
        var shown = new AnimationClip("Fx_Shown", 1.2f, loop: true);
        foreach (var axis in new[] { "x", "z" }) shown.SetCurve("Ring", "localScale." + axis, Keys((0, 1.15f), (0.6f, 0.9f), (1.2f, 1.15f)));
        // Constant, yet needed: Hidden leaves the Y scale at 0, and without this curve the ring
        // would stay flat while X and Z pulse.
        shown.SetCurve("Ring", "localScale.y", Keys((0, 1), (1.2f, 1)));
        var c = new AnimatorController("CenterPointFx").AddTrigger("show").AddTrigger("hide");
        var sHidden = c.AddState("Hidden", hidden);
        var sShown = c.AddState("Shown", shown);
        sShown.loop = true;
        c.baseLayer.defaultState = sHidden;
        // Each trigger leads to its state from any other, so show and hide work in the middle of a
        // clip, blended over 0.15 s.
        foreach (var (state, trigger) in new[] { (sShown, "show"), (sHidden, "hide") })
        {
            var t = c.AddAnyStateTransition(state);
            t.duration = 0.15f;
            t.AddCondition(AnimatorConditionMode.If, 0, trigger);
        }
        return go.AddComponent<Animator>(a => a.runtimeAnimatorController = c);
    }

    private static Marble_CameraPropertyController BuildCameraMarkers()
    {
        var root = new GameObject("CameraProperties");
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Marble_CameraProperty Marker(string name, Vector3 pos, Vector3 lookAt)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            go.transform.SetPositionAndRotation(pos, Quat.LookRotation(lookAt - pos, Vec3.Up));
            return go.AddComponent<Marble_CameraProperty>(m => { m._curvePosition = ease; m._curveRotation = ease; });
        }
        var avatarHead = AvatarPosition + new Vector3(0, 1.2f, 0);
        return root.AddComponent<Marble_CameraPropertyController>(c =>
        {
            // high and behind enough that the fire point, its aim and power bar sit well above the bottom banner
            c._default = Marker("Default", new Vector3(0f, 5.2f, -FIRE_DISTANCE - 5.4f), new Vector3(0f, 0f, -3.2f));
            c._following = Marker("Following", new Vector3(0f, 3.0f, -5.2f), new Vector3(0f, 0f, -0.3f));
            c._finish = Marker("Finish", new Vector3(0f, 7.5f, -4.5f), new Vector3(0f, 0f, -0.8f));
            c._survived = Marker("Survived", avatarHead + new Vector3(1.4f, 0.5f, 3.2f), avatarHead);
            c._died = Marker("Died", new Vector3(0.3f, 2.1f, -FIRE_DISTANCE - 7.8f), (avatarHead + GuardPosition + new Vector3(0, 1.2f, 0)) / 2f + new Vector3(0, -0.3f, 0));
        });
    }

    // ---- the aim and the screen ----

    private static Marble_AimView BuildAim(out GameObject powerBar)
    {
        var arrow = new GameObject("AimArrow");
        var mat = new Material(ShaderKind.Transparent, ArrowColor with { a = 0.8f });
        // One unit long, so a Z scale on the shaft is directly its length. Shaft and head share
        // one material.
        var shaft = Piece("Shaft", arrow.transform, Mesh.Box(new Vector3(0.12f, 0.01f, 1f)), mat, Vector3.Zero, Quaternion.Identity, shadows: false);
        // Three sides make the cone a triangular arrowhead, and the 90° turn lays its tip from up
        // to forward.
        var head = Piece("Head", arrow.transform, Mesh.Cone(0.22f, 0.45f, 3, flat: true), mat, Vector3.Zero, Quat.Euler(90f, 0, 0), shadows: false);
        arrow.SetActive(false);

        var canvas = UiKit.Canvas("Marble_AimCanvas", 11);
        var bar = UiKit.Rect(canvas.transform, "PowerBar", Place.Right(-70, -120, 90, 620));
        UiKit.Panel(bar, Palette.Shade, 45f);
        var trackRt = UiKit.Rect(bar, "Track", Place.Center(0, -20, 44, 520));
        UiKit.Panel(trackRt, Palette.NightLight, 22f);
        // the band that drops a straight shot in, drawn behind the fill
        float lo = Marble_AimView.BarShare(GOOD_POWER_MIN), hi = Marble_AimView.BarShare(GOOD_POWER_MAX);
        // 520 is the track's height, so the band covers the same shares of the bar that BarShare
        // gives for the two powers: 0.4 to 0.6 would start at 208 and be 104 high. Change it
        // together with the track's size. At 64 wide it sticks out 10 on both sides of the track
        // and stays visible beside the fill.
        var bandRt = UiKit.Rect(trackRt, "GoodBand", Place.Bottom(0, 520f * lo, 64, 520f * (hi - lo)));
        UiKit.Panel(bandRt, Palette.Mint with { a = 0.45f }, 8f);
        var fillRt = UiKit.Fill(trackRt, "Fill");
        var fill = UiKit.Panel(fillRt, Palette.Gold, 22f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Vertical;
        // Fills from the bottom up, the same direction in which the band's position was measured.
        fill.fillOrigin = 0;
        UiKit.Label(bar, "Caption", Texts.Get(MarbleTexts.POWER), Place.Top(0, 44, 200, 50), LabelStyle.Small with { Color = Palette.White, Outline = 3f });
        var barGo = bar.gameObject;
        // The bar starts hidden, like the arrow; both are handed to the aim view.
        barGo.SetActive(false);
        powerBar = barGo;
        return arrow.AddComponent<Marble_AimView>(a =>
        {
            a._arrow = arrow.transform;
            a._arrowShaft = shaft.transform;
            a._arrowHead = head.transform;
            a._powerBar = barGo;
            a._powerFill = fill;
            a._colorGood = Palette.Mint;
            a._colorWeak = Palette.Sky;
            a._colorStrong = Palette.Coral;
        });
    }

    private static Marble_SceneUI BuildSceneUI(GameObject aimBar)
    {
        _ = aimBar;
        var canvas = UiKit.Canvas("Marble_SceneUI", 10);
        var t = canvas.transform;

        // the marbles left: seven slots, the last two for a continue
        var row = UiKit.Rect(t, "LeftMarbles", Place.Top(0, -250, 760, 120));
        UiKit.Panel(row, Palette.Shade, 60f);
        var slots = new List<Marble_LeftMarbleView>();
        const int slotCount = MARBLES_IN_HAND + CONTINUE_MARBLES;
        for (int i = 0; i < slotCount; i++)
        {
            var slot = UiKit.Rect(row, $"Slot{i}", Place.Center(-300 + i * 100, 0, 90));
            var on = UiKit.Icon(slot, "On", MarbleSprites.Marble, Place.Center(0, 0, 84), IconStyle.Plain).gameObject;
            var off = UiKit.Icon(slot, "Off", Sprites.Ring, Place.Center(0, 0, 70), Palette.Grey).gameObject;
            slots.Add(slot.gameObject.AddComponent<Marble_LeftMarbleView>(v => { v._on = on; v._off = off; }));
        }

        var score = UiKit.Label(t, "Score", Texts.Format(MarbleTexts.SCORE, 0, 0), Place.Top(0, -380, 900, 70), LabelStyle.Small with { Color = Palette.White, Outline = 3f });
        score.gameObject.AddComponent<Marble_ScoreView>(v => v._label = score);
        // just above the pad, where the player looks for the next marble
        // the lines about the shot sit between the fire pad and the banner, never over the marble
        var turn = UiKit.Label(t, "Turn", "", Place.Bottom(0, UiKit.BannerHeight + 30, 1000, 80), LabelStyle.NightBody with { Color = Palette.White, Bold = true, Outline = 3f });
        turn.gameObject.AddComponent<Marble_TurnView>(v => v._label = turn);

        var timer = UiKit.Rect(t, "OBJ_Timer", Place.Top(0, -120, 300, 110));
        UiKit.Panel(timer, Palette.Shade, 40f);
        var min = UiKit.Label(timer, "LBL_Timer_Minute", "01", Place.Center(-70, 0, 120, 100), LabelStyle.Title);
        UiKit.Label(timer, "Colon", MarbleTexts.TIMER_SEPARATOR, Place.Center(0, 4, 40, 100), LabelStyle.Title);
        var sec = UiKit.Label(timer, "LBL_Timer_Seconds", "00", Place.Center(70, 0, 120, 100), LabelStyle.Title);

        var start = UiKit.Button(t, "BTN_Start", "START", Place.Bottom(0, 260, 520, 160), ButtonStyle.Primary, Sprites.Play);

        Text Message(string name, string text, Color color, float y, out RectTransform rect)
        {
            var holder = UiKit.Rect(t, name + "Holder", Place.Center(0, y, 1000, 160));
            rect = UiKit.Rect(holder, "RTF_" + name, Place.Center(0, 0, 1000, 160));
            var label = UiKit.Label(rect, "LBL_" + name, text, Place.Center(0, 0, 1000, 160), LabelStyle.Banner with { Size = UiKit.HeadingSize + 8, Color = color });
            return label;
        }
        var flick = Message("FlickForward", Texts.Get(MarbleTexts.FLICK_FORWARD), Palette.Coral, 160, out var flickRt);
        var oops = Message("Oops", Texts.Get(MarbleTexts.OOPS), Palette.Gold, 300, out var oopsRt);
        var missed = Message("Missed", Texts.Get(MarbleTexts.MISSED), Palette.Sky, 300, out var missedRt);

        var tutorial = UiKit.Rect(t, "OBJ_Tutorial", Place.Bottom(0, UiKit.BannerHeight + 20, 800, 420));
        UiKit.Label(tutorial, "Text", Texts.Get(MarbleTexts.TUTORIAL), Place.Bottom(0, 0, 800, 140), LabelStyle.NightBody with { Color = Palette.White, Bold = true, Outline = 3f });
        var hand = UiKit.Icon(tutorial, "Finger", Sprites.Circle, Place.Center(0, -40, 90), Palette.White with { a = 0.9f });
        hand.gameObject.AddComponent<Moving.MovingObject>(m => { m.moveToward = new Vector3(0, 160f, 0); m.durationToMove = 0.7f; m.moveEase = Engine.Tweening.Ease.OutCubic; });
        UiKit.Icon(tutorial, "Arrow", Sprites.Play, Place.Center(0, 170, 80), Palette.Gold).transform.localRotation = Quat.Euler(0, 0, 90f);

        return canvas.gameObject.AddComponent<Marble_SceneUI>(u =>
        {
            u.OBJ_Tutorial = tutorial.gameObject;
            u.OBJ_Timer = timer.gameObject;
            u.LBL_Timer_Minute = min;
            u.LBL_Timer_Seconds = sec;
            u._leftMarbles = slots;
            u.BTN_Start = start;
            u.LBL_FlickForward = flick;
            u.RTF_FlickForward = flickRt;
            u.LBL_Oops = oops;
            u.RTF_Oops = oopsRt;
            u.LBL_Missed = missed;
            u.RTF_Missed = missedRt;
        });
    }
}
