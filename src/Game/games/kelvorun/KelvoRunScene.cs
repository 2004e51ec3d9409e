/*
 * Lays out the runner's level in code and hands the result to GameManager. Register stores Build
 * as the scene's builder; Build then makes ground, food, gates, goal, runner, arena, boss, camera,
 * backgrounds, effects and canvas, and adds GameManager last because it takes references to what
 * came before. Positions along the road come from PathAt, PathLength and PathEnd, which measure
 * the corners in KelvoRunTuning.PATH, so a changed path moves the road, the items and the arena
 * together. Part and ConePart make the visible solids, and cones share one cached mesh.
 * RunnerFacing and ItemSpinner then work frame by frame on objects that Build wired up.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.Figure;
using Orvane.Core;
using Orvane.Game.Common.Scripts;
using Color = Engine.Color;

namespace Orvane.KelvoRun;

/// <summary>
/// Builds "KelvoRun": a road along the path's corners over a wide meadow, rows of food along it,
/// a green gate at the start, a red gate before the arena, the goal at the path's end, the boss
/// waiting in the arena, the runner under its rail, the following camera, two backgrounds, the
/// cut-scenes and the screen. Everything the cut-scenes move sits below the manager's object.
/// </summary>
public static class KelvoRunScene
{
    public const string SCENE_NAME = "KelvoRun";
    public const int BUILD_INDEX = 7;
    /// <summary>The layer the steering ray looks for.</summary>
    public const int GROUND_LAYER_INDEX = Orvane.Content.GameLayers.GROUND_INDEX;

    // names of the objects the cut-scenes reach below the manager
    public const string RIG = "CameraRig", PIVOT = "HorizontalPivot", CAMERA = "Main Camera";
    /// <summary>
    /// KelvoRunClips joins these names into the paths its curves write to, so the nesting in Build
    /// has to stay rig/pivot/camera, rail/steer/player and arena/boss. Renaming a constant is
    /// harmless, but putting another object between two of them leaves the cut-scene curves without
    /// their target.
    /// </summary>
    public const string RAIL = "PlayerRail", STEER = "Steer", PLAYER = "Player", ARENA = "Arena", BOSS = "Boss";

    // layout, in world units
    /// <summary>The road is as wide as the steering range and a runner's width either side.</summary>
    public const float ROAD_HALF_WIDTH = KelvoRunTuning.X_RANGE + 1.6f;
    /// <summary>The runner and the boss, at the fight, stand this far along from the path's end.</summary>
    public const float PLAYER_FIGHT_Z = 1.5f, BOSS_FIGHT_Z = PLAYER_FIGHT_Z + KelvoRunTuning.BOSS_GAP;
    /// <summary>Where the boss waits, beyond the path's end, until the fight calls it in.</summary>
    public const float BOSS_WAIT_Z = 9f;
    /// <summary>
    /// With the middle at ARENA_Z = 7.5, a radius of 8 brings the floor's near edge to -0.5 in the
    /// arena's space. The arena starts half a unit past the last corner, so on a path that ends
    /// along Z the floor begins right at the goal line.
    /// </summary>
    public const float ARENA_RADIUS = 8f;
    /// <summary>The arena's middle, beyond the goal line so the line stays in sight.</summary>
    public const float ARENA_Z = 7.5f;
    /// <summary>
    /// A kerb strip is twice KERB wide and centred on the road's edge, so its inner half lies under
    /// the road and 0.8 shows outside.
    /// </summary>
    public const float KERB = 0.8f, DASH_EVERY = 6f, DASH_LENGTH = 2.4f, ROAD_BEHIND_START = 30f;
    /// <summary>Food floats at chest height, its trigger a little wider than the item.</summary>
    public const float FOOD_HEIGHT = 1.0f, FOOD_TRIGGER = 2.0f, FOOD_LOOK_SCALE = 1.5f;
    public const float GATE_HEIGHT = 5.5f;
    /// <summary>Bursts of each kind ready at once: the items of a row come a fifth of a second apart.</summary>
    public const int EAT_EFFECTS_READY = 4, HIT_EFFECTS_READY = 3;

    private static readonly Color Grass = Color.FromBytes(0x7E, 0xB8, 0x62);
    private static readonly Color Road = Color.FromBytes(0xD8, 0xB4, 0x86);
    private static readonly Color RoadEdge = Color.FromBytes(0xC0, 0x6A, 0x4C);
    private static readonly Color ArenaFloor = Color.FromBytes(0x6C, 0x5A, 0x8E);
    private static readonly Color ArenaRing = Color.FromBytes(0xFF, 0xC5, 0x3D);
    private static readonly Color GateGreen = Color.FromBytes(0x3C, 0xC8, 0x78);
    private static readonly Color GateRed = Color.FromBytes(0xE8, 0x4A, 0x5A);
    /// <summary>
    /// Also the colour of the dashes down the road, not just of the goal's squares.
    /// </summary>
    private static readonly Color GoalWhite = Color.FromBytes(0xFA, 0xF6, 0xEE);
    private static readonly Color GoalDark = Color.FromBytes(0x2A, 0x2E, 0x48);
    private static readonly Color Meat = Color.FromBytes(0xB5, 0x4A, 0x32);
    private static readonly Color Bone = Color.FromBytes(0xF7, 0xEE, 0xDC);
    private static readonly Color Wine = Color.FromBytes(0x8E, 0x1E, 0x4A);
    private static readonly Color Label = Color.FromBytes(0xF4, 0xE9, 0xD8);
    private static readonly Color BossSuit = Color.FromBytes(0x3A, 0x2A, 0x44);
    private static readonly Color BossTrim = Color.FromBytes(0xE8, 0x4A, 0x5A);
    // a wine-red horned helm, not a plain black mask
    private static readonly Color Mask = Color.FromBytes(0x8E, 0x1E, 0x4A);
    /// <summary>
    /// Shared by the boss's horns, slit and shoulders, the wine bottle's cap and the torch flames,
    /// so a new value recolours them together.
    /// </summary>
    private static readonly Color Horn = Color.FromBytes(0xFF, 0xC5, 0x3D);
    private static readonly Color TreeTrunk = Color.FromBytes(0x8A, 0x5E, 0x3C);
    private static readonly Color TreeLeaf = Color.FromBytes(0x5E, 0xA8, 0x5A);
    private static readonly Color TreeLeafDark = Color.FromBytes(0x43, 0x8A, 0x4E);
    private static readonly Color Rock = Color.FromBytes(0xB8, 0xA8, 0xC8);
    private static readonly Color RockDark = Color.FromBytes(0x94, 0x84, 0xAA);

    /// <summary>
    /// Only hands over Build as a delegate under the scene's name and index; the ground layer is
    /// defined first because the slab Build makes is put on that layer.
    /// </summary>
    public static void Register()
    {
        Orvane.Content.GameLayers.DefineGround();
        SceneManager.Register(SCENE_NAME, BUILD_INDEX, Build);
    }

    /// <summary>
    /// Solids take their material from the figure library's shared ones, while the two particle
    /// bursts create their own.
    /// </summary>
    private static Material Mat(Color c) => Figure.SharedMaterial(c);

    /// <summary>
    /// Position, scale and rotation are local to the parent, so a part follows whatever moves the
    /// parent. Without a rotation the one given by Primitive.Create stays.
    /// </summary>
    private static GameObject Part(PrimitiveType type, Color color, string name, Transform parent, Vector3 pos, Vector3 scale, Quaternion? rot = null)
    {
        var go = Primitive.Create(type, Mat(color), name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        if (rot is { } r) go.transform.localRotation = r;
        return go;
    }

    // one low-poly cone (radius 0.5, height 1, base at the origin) per scene: trees and horns share it
    private static Mesh? _cone;

    /// <summary>
    /// Drops the cached cone, so the next ConePart call builds a new mesh instead of using the old
    /// one.
    /// </summary>
    [StaticReset]
    private static void ResetStatics() => _cone = null;

    /// <summary>
    /// The position is the middle of the cone's base, not of its body, and the scale reads directly
    /// as base diameter and height: a horn scaled (0.1, 0.26, 0.1) is 0.1 across and 0.26 tall.
    /// </summary>
    private static GameObject ConePart(Color color, string name, Transform parent, Vector3 pos, Vector3 scale, Quaternion? rot = null)
    {
        _cone ??= Mesh.Cone(0.5f, 1f, 7, flat: true);
        var go = Primitive.Create(_cone, Mat(color), name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        if (rot is { } r) go.transform.localRotation = r;
        return go;
    }

    // ---- the path ----

    /// <summary>The point <paramref name="along"/> units down the path, and the direction it runs there.</summary>
    public static (Vector3 point, Vector3 dir) PathAt(float along)
    {
        var p = KelvoRunTuning.PATH;
        // Walks the pieces, taking each one's length off the distance until the rest fits. With
        // pieces of 10 and 20, 15 leaves 5 on the second piece.
        for (int i = 0; i + 1 < p.Length; i++)
        {
            float d = Vector3.Distance(p[i], p[i + 1]);
            // The last piece takes whatever is left, so a distance past the end runs on in a
            // straight line: 35 on pieces of 10 and 20 gives a point 5 beyond the last corner. A
            // negative distance fits the first piece at once and lands behind the start.
            if (along <= d || i + 2 == p.Length)
            {
                var dir = Vector3.Normalize(p[i + 1] - p[i]);
                return (p[i] + dir * along, dir);
            }
            along -= d;
        }
        // Reached only when the path is a single point, which has no direction of its own; an
        // empty path fails here on the index.
        return (p[^1], Vec3.Forward);
    }

    /// <summary>
    /// Sums the same straight pieces PathAt walks, so the two agree on where the path ends.
    /// </summary>
    public static float PathLength()
    {
        float l = 0f;
        var p = KelvoRunTuning.PATH;
        for (int i = 0; i + 1 < p.Length; i++) l += Vector3.Distance(p[i], p[i + 1]);
        return l;
    }

    /// <summary>Where the rail stops: half a unit past the last corner.</summary>
    public static Vector3 PathEnd()
    {
        // Needs at least two corners, and the last two must differ, or there is no direction to
        // extend.
        var p = KelvoRunTuning.PATH;
        return p[^1] + Vector3.Normalize(p[^1] - p[^2]) * 0.5f;
    }

    private static void Build(Scene scene)
    {
        SceneLook.Sky(Color.FromBytes(0x7C, 0xC4, 0xF6), Color.FromBytes(0xFF, 0xE8, 0xCC), Grass, Color.FromBytes(0xA4, 0xA0, 0xB8));
        SceneLook.Sun(52f, -35f, 1.1f);

        // The cut-scene animator goes on this object and its curve paths start here. Ground,
        // items, backgrounds and effects stay outside it, as no clip moves them.
        var managerGo = new GameObject("GameManager");
        var root = managerGo.transform;

        BuildGround();
        var items = new GameObject("Items").transform;
        // BuildFood fills this list with the looks to turn; the spinner takes its array copy
        // afterwards, so food has to be built before the spinner is added.
        var spinning = new List<Transform>();
        BuildFood(items, spinning);
        BuildGate(items, CollisionObject.GATE_O, KelvoRunTuning.GATE_GREEN_AT, GateGreen);
        BuildGate(items, CollisionObject.GATE_X, KelvoRunTuning.GATE_RED_AT, GateRed);
        BuildGoal(items);
        items.gameObject.AddComponent<ItemSpinner>(s => s.items = spinning.ToArray());

        // the runner: the rail follows the path, the steer moves sideways below it, the figure below that
        var rail = new GameObject(RAIL).transform;
        rail.SetParent(root, false);
        rail.localPosition = KelvoRunTuning.PATH[0];
        var steer = new GameObject(STEER).transform;
        steer.SetParent(rail, false);
        var playerGo = Figure.Build(FigurePalette.Player(), PLAYER, steer);
        var playerAni = playerGo.AddComponent<Animator>(a => a.runtimeAnimatorController = KelvoRunClips.Character);
        // Kinematic, because the rail, the steer and the cut-scene clips place the runner, not
        // forces. Food, gates and goal are trigger boxes without a body of their own.
        playerGo.AddComponent<Rigidbody>().isKinematic = true;
        // A height of 1.8 centred at 0.9 makes the capsule reach from the feet at 0 to 1.8.
        playerGo.AddComponent<CapsuleCollider>(c => { c.center = new Vector3(0, 0.9f, 0); c.radius = 0.45f; c.height = 1.8f; });
        var player = playerGo.AddComponent<CharacterController>();
        // The tracker gets its own copy of the corners, so nothing it does to the array can alter
        // the tuning table that the road and items are measured from.
        rail.gameObject.AddComponent<RailTracker>(r => { r._points = (Vector3[])KelvoRunTuning.PATH.Clone(); r._speed = KelvoRunTuning.RUN_SPEED; });
        rail.gameObject.AddComponent<CharacterInputController>(c => c._target = steer);
        // Looks up the RailTracker on the rail, so it has to come after the line that adds one.
        playerGo.AddComponent<RunnerFacing>(f => f.rail = rail.GetComponent<RailTracker>());

        // the arena at the path's end, the boss waiting in it
        var arena = new GameObject(ARENA).transform;
        arena.SetParent(root, false);
        // The rail stops at this same point, which is why PLAYER_FIGHT_Z below the steer and
        // BOSS_FIGHT_Z below the arena share one origin and leave the fighters BOSS_GAP apart. The
        // arena is not turned, so the fight runs along Z.
        arena.localPosition = PathEnd();
        BuildArena(arena);
        var bossGo = BuildBoss(arena);
        // The boss plays the same controller as the runner, so both answer to the same trigger
        // names.
        var bossAni = bossGo.AddComponent<Animator>(a => a.runtimeAnimatorController = KelvoRunClips.Character);
        var boss = bossGo.AddComponent<CharacterController>();
        var hitPoint = new GameObject("HitPoint").transform;
        hitPoint.SetParent(bossGo.transform, false);
        // The boss is turned to face back down the path, so 0.3 forward puts the point on the side
        // the player fights from.
        hitPoint.localPosition = new Vector3(0, 1.35f, 0.3f);

        // the camera: the rig keeps to the rail, the pivot to the steer, the camera looks down the path
        var rig = new GameObject(RIG).transform;
        rig.SetParent(root, false);
        rig.localPosition = KelvoRunTuning.PATH[0];
        var pivot = new GameObject(PIVOT).transform;
        pivot.SetParent(rig, false);
        var camGo = new GameObject(CAMERA) { tag = Camera.MainCameraTag };
        camGo.transform.SetParent(pivot, false);
        // The same pose the cut-scenes' idle clip holds and the battle and run-fail clips start
        // from. It is set by hand because the cut-scene animator starts switched off and would not
        // place the camera.
        camGo.transform.localPosition = KelvoRunClips.RunShot.At;
        camGo.transform.localRotation = Quat.Euler(KelvoRunClips.RunShot.Euler);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 64f;
        cam.farClipPlane = 170f;
        camGo.AddComponent<AudioListener>();
        rig.gameObject.AddComponent<CameraController>(c => { c._rail = rail; c._target = steer; c._horizontalPivot = pivot; });

        // Both backgrounds are built over the same stretch of land and handed to GameManager in
        // this order, meadow at index 0 and rocks at 1.
        var backgrounds = new[] { BuildMeadow(), BuildRocks() };

        var effects = new GameObject("Effects").transform;
        var eat = EatBurst().BuildPool("EatEffects", EAT_EFFECTS_READY, effects);
        var hits = HitBurst().BuildPool("HitEffects", HIT_EFFECTS_READY, effects);

        BuildUi();

        var cut = managerGo.AddComponent<Animator>(a => a.runtimeAnimatorController = KelvoRunClips.CutScene);
        // While it runs, even its idle state writes the camera's pose and both fighters' z, so it
        // stays off until a cut-scene is wanted.
        cut.enabled = false;
        managerGo.AddComponent<GameManager>(m =>
        {
            m._Player = player;
            m._Boss = boss;
            m._GameAni = cut;
            m._PlayerAni = playerAni;
            m._BossAni = bossAni;
            m._bgObjs = backgrounds;
            m._hitPoint = hitPoint;
            m._hitEffects = hits;
            m._eatEffects = eat;
        });
    }

    // ---- the world ----

    private static void BuildGround()
    {
        var ground = new GameObject("Ground").transform;
        float slabLength = PathLength();
        // The slab is centred between the first and last corner. Its depth is the path's length
        // plus 300, and the corners can't be further apart than that length, so at least 150 units
        // of meadow remain beyond either end. Centre -0.5 with height 1 puts its top at y = 0.
        var mid = (KelvoRunTuning.PATH[0] + KelvoRunTuning.PATH[^1]) * 0.5f;
        // one wide slab under everything: the steering ray finds it wherever the finger is
        var slab = Part(PrimitiveType.Cube, Grass, "Meadow", ground, new Vector3(mid.X, -0.5f, mid.Z), new Vector3(400f, 1f, slabLength + 300f));
        // The steering ray is masked to this layer, and the autoplay leaves its finger where it is
        // when that ray misses. The road pieces are not put on the layer.
        slab.layer = GROUND_LAYER_INDEX;
        slab.AddComponent<BoxCollider>();
        var path = KelvoRunTuning.PATH;
        // the road also runs back behind the start, under the opening camera
        var p = new Vector3[path.Length + 1];
        // One point is put in front of the path, so from here on p[1] is the path's start and p[i
        // + 1] is path[i].
        p[0] = path[0] - Vector3.Normalize(path[1] - path[0]) * ROAD_BEHIND_START;
        Array.Copy(path, 0, p, 1, path.Length);
        for (int i = 0; i + 1 < p.Length; i++)
        {
            var a = p[i];
            var b = p[i + 1];
            float d = Vector3.Distance(a, b);
            // Turns a piece so its local Z runs from a to b; that is why the lengths below go into
            // the Z scale and the widths into X.
            var rot = Quat.LookRotation(b - a, Vec3.Up);
            var c = (a + b) * 0.5f;
            // kerbs lie a little below the road, so where two pieces cross at a corner the road hides the overlap
            var right = Vector3.Transform(Vec3.Right, rot);
            foreach (float side in new[] { -1f, 1f })
                Part(PrimitiveType.Cube, RoadEdge, $"Kerb{i}", ground, (c + right * side * ROAD_HALF_WIDTH) with { Y = 0.01f }, new Vector3(KERB * 2f, 0.02f, d + KERB), rot);
            // The flat pieces are stacked by tiny heights so that no two tops coincide and
            // flicker: kerb tops at 0.02, corner kerbs 0.022, road 0.04, corner discs 0.042,
            // dashes 0.05. Keep that order when changing a height or thickness.
            Part(PrimitiveType.Cube, Road, $"Road{i}", ground, c with { Y = 0.03f }, new Vector3(ROAD_HALF_WIDTH * 2f, 0.02f, d), rot);
        }
        for (int i = 2; i + 1 < p.Length; i++) // the start is no corner
        {
            // Two straight pieces meeting at an angle leave a wedge open on the outside of the
            // bend; a disc as wide as the road, with a kerb disc under it, fills it.
            Part(PrimitiveType.Cylinder, RoadEdge, $"CornerKerb{i}", ground, p[i] with { Y = 0.012f }, new Vector3((ROAD_HALF_WIDTH + KERB) * 2f, 0.01f, (ROAD_HALF_WIDTH + KERB) * 2f));
            Part(PrimitiveType.Cylinder, Road, $"Corner{i}", ground, p[i] with { Y = 0.032f }, new Vector3(ROAD_HALF_WIDTH * 2f, 0.01f, ROAD_HALF_WIDTH * 2f));
        }
        // dashes down the middle give the run its speed
        float length = PathLength();
        // Keeps the dashes clear of both ends: a path of 60 gets them at 6, 12 and so on up to 48,
        // since 54 is no longer below 60 - 6.
        for (float s = DASH_EVERY; s < length - DASH_EVERY; s += DASH_EVERY)
        {
            var (point, dir) = PathAt(s);
            Part(PrimitiveType.Cube, GoalWhite, "Dash", ground, point with { Y = 0.045f }, new Vector3(0.5f, 0.01f, DASH_LENGTH), Quat.LookRotation(dir, Vec3.Up));
        }
    }

    private static void BuildFood(Transform parent, List<Transform> spinning)
    {
        int row = 0;
        // The round is read once, while building, so a round that changes later shows only when
        // the scene is built again.
        foreach (var r in KelvoRunTuning.FoodFor(global::UserData.Round))
        {
            // Kinds alternate by row, not by item: the first row is beef, the second wine, the
            // third beef.
            bool beef = row++ % 2 == 0;
            for (int k = 0; k < r.Count; k++)
            {
                var (point, _) = PathAt(r.Along + k * KelvoRunTuning.FOOD_SPACING);
                // The name is more than a label: CollisionObject.TypeOf tells the kind of item
                // from it, and the autoplay finds its food that way.
                var go = new GameObject(beef ? CollisionObject.FOOD_BEEF : CollisionObject.FOOD_WINE);
                go.transform.SetParent(parent, false);
                // The side offset goes along world X, however the road is turned there. The
                // autoplay compares the same axis when it lines the runner up with food.
                go.transform.localPosition = point + new Vector3(r.Side, FOOD_HEIGHT, 0f);
                // Size 2 around height 1 covers the runner from the ground to 2. Sideways it
                // reaches 1 from the middle, and with the capsule's radius of 0.45 the two touch
                // at up to 1.45 apart.
                go.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(FOOD_TRIGGER); });
                go.AddComponent<CollisionObject>();
                // The visible shape is a child of its own so that the spinner turns and the scale
                // enlarges only the look; the trigger box stays square and at its size.
                var look = new GameObject("Look").transform;
                look.SetParent(go.transform, false);
                look.localScale = new Vector3(FOOD_LOOK_SCALE);
                if (beef) BeefLook(look); else WineLook(look);
                spinning.Add(look);
            }
        }
    }

    // a roast on the bone
    private static void BeefLook(Transform t)
    {
        Part(PrimitiveType.Sphere, Meat, "Meat", t, new Vector3(0.12f, 0, 0), new Vector3(0.95f, 0.7f, 0.7f));
        // Laid on its side, the bone runs from -0.75 to -0.15, so one end is sunk in the meat,
        // which starts at about -0.36, and the knob covers the other.
        Part(PrimitiveType.Cylinder, Bone, "Bone", t, new Vector3(-0.45f, 0, 0), new Vector3(0.16f, 0.3f, 0.16f), Quat.Euler(0, 0, 90f));
        Part(PrimitiveType.Sphere, Bone, "Knob", t, new Vector3(-0.78f, 0, 0), new Vector3(0.26f));
    }

    // a bottle with a label
    private static void WineLook(Transform t)
    {
        Part(PrimitiveType.Cylinder, Wine, "Bottle", t, new Vector3(0, -0.05f, 0), new Vector3(0.42f, 0.36f, 0.42f));
        // Slightly wider than the bottle, 0.44 against 0.42, or it would vanish inside it.
        Part(PrimitiveType.Cylinder, Label, "Label", t, new Vector3(0, -0.05f, 0), new Vector3(0.44f, 0.14f, 0.44f));
        Part(PrimitiveType.Cylinder, Wine, "Neck", t, new Vector3(0, 0.45f, 0), new Vector3(0.16f, 0.2f, 0.16f));
        Part(PrimitiveType.Cylinder, Horn, "Cap", t, new Vector3(0, 0.68f, 0), new Vector3(0.18f, 0.04f, 0.18f));
    }

    /// <summary>
    /// The name decides what passing through means, as with food; the colour is only for the eye.
    /// The gate is turned to the path, so its children are placed with X across the road.
    /// </summary>
    private static void BuildGate(Transform parent, string name, float along, Color color)
    {
        var (point, dir) = PathAt(along);
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = point;
        go.transform.localRotation = Quat.LookRotation(dir, Vec3.Up);
        go.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.center = new Vector3(0, 1f, 0); c.size = new Vector3(ROAD_HALF_WIDTH * 2f, 2f, 0.5f); });
        go.AddComponent<CollisionObject>();
        // Posts are 0.9 thick, so this leaves 0.45 between the road's edge and a post's inner
        // face. The beam adds 0.9 to the span to end flush with the posts' outer faces.
        float x = ROAD_HALF_WIDTH + 0.9f;
        foreach (float side in new[] { -1f, 1f })
            Part(PrimitiveType.Cylinder, color, "Post", go.transform, new Vector3(side * x, GATE_HEIGHT / 2f, 0), new Vector3(0.9f, GATE_HEIGHT / 2f, 0.9f));
        Part(PrimitiveType.Cube, color, "Beam", go.transform, new Vector3(0, GATE_HEIGHT, 0), new Vector3(x * 2f + 0.9f, 0.6f, 0.6f));
        // a line across the road under the arch, in the gate's colour
        Part(PrimitiveType.Cube, color, "Line", go.transform, new Vector3(0, 0.03f, 0), new Vector3(ROAD_HALF_WIDTH * 2f, 0.02f, 0.8f));
    }

    // a chequered line across the road at the path's last corner
    private static void BuildGoal(Transform parent)
    {
        var p = KelvoRunTuning.PATH;
        var go = new GameObject(CollisionObject.GOAL);
        go.transform.SetParent(parent, false);
        // The trigger reaches 0.25 either side of the last corner and the rail stops 0.5 past it,
        // so the runner crosses the line before it halts. Unlike a gate the goal is not turned,
        // which suits a path whose last piece runs along Z.
        go.transform.localPosition = p[^1];
        go.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.center = new Vector3(0, 1f, 0); c.size = new Vector3(ROAD_HALF_WIDTH * 2f, 2f, 0.5f); });
        go.AddComponent<CollisionObject>();
        const int squares = 14;
        // Dividing the full width by the count makes the squares fill the road exactly; the two
        // rows sit half a square before and behind the line.
        float w = ROAD_HALF_WIDTH * 2f / squares;
        for (int i = 0; i < squares; i++)
            for (int j = 0; j < 2; j++)
                Part(PrimitiveType.Cube, (i + j) % 2 == 0 ? GoalWhite : GoalDark, "Square", go.transform,
                    new Vector3(-ROAD_HALF_WIDTH + w * (i + 0.5f), 0.03f, (j - 0.5f) * w), new Vector3(w, 0.02f, w));
    }

    private static void BuildArena(Transform arena)
    {
        // The ring is a whole disc, 0.4 wider in radius than the floor and 0.01 lower, so the
        // floor covers all but its rim.
        Part(PrimitiveType.Cylinder, ArenaRing, "Ring", arena, new Vector3(0, 0.05f, ARENA_Z), new Vector3(ARENA_RADIUS * 2f + 0.8f, 0.01f, ARENA_RADIUS * 2f + 0.8f));
        Part(PrimitiveType.Cylinder, ArenaFloor, "Floor", arena, new Vector3(0, 0.06f, ARENA_Z), new Vector3(ARENA_RADIUS * 2f, 0.01f, ARENA_RADIUS * 2f));
        // four torches around the ring
        for (int i = 0; i < 4; i++)
        {
            // Starts at 45 degrees, so no torch stands on the path's axis between camera and
            // fighters. The first is at about x 5.66, z 13.16.
            float a = (45f + 90f * i) * Mathf.Deg2Rad;
            var at = new Vector3(MathF.Sin(a) * ARENA_RADIUS, 0, ARENA_Z + MathF.Cos(a) * ARENA_RADIUS);
            Part(PrimitiveType.Cylinder, GoalDark, "Torch", arena, at + new Vector3(0, 1.2f, 0), new Vector3(0.35f, 1.2f, 0.35f));
            Part(PrimitiveType.Sphere, Horn, "Flame", arena, at + new Vector3(0, 2.6f, 0), new Vector3(0.7f, 0.9f, 0.7f));
        }
    }

    // the boss: a head and a half taller than the runner, a plum suit, a wine-red helm with a golden slit and golden horns
    private static GameObject BuildBoss(Transform arena)
    {
        // WithAnimator is off because Build adds the animator itself, with the controller shared
        // with the runner.
        var go = Figure.Build(new FigureOptions
        {
            Suit = BossSuit, Trim = BossTrim, Skin = FigurePalette.SkinDeep, Hair = Mask, Number = -1, WithAnimator = false, Scale = KelvoRunTuning.BOSS_SCALE,
        }, BOSS, arena);
        // 0.07 is the top of the arena floor: its centre at 0.06 plus half its thickness.
        go.transform.localPosition = new Vector3(0, 0.07f, BOSS_WAIT_Z);
        go.transform.localRotation = Quat.Euler(0, 180f, 0);
        var rig = go.GetComponent<FigureRig>()!;
        if (rig.NumberRenderer != null) rig.NumberRenderer.gameObject.SetActive(false);
        // Helm and horns hang on the head and the shoulder pieces on the torso, so they move with
        // the fight clips.
        var head = rig.Head;
        Part(PrimitiveType.Sphere, Mask, "Mask", head, new Vector3(0, 0.2f, 0.03f), new Vector3(0.43f, 0.36f, 0.42f));
        Part(PrimitiveType.Cube, Horn, "Slit", head, new Vector3(0, 0.22f, 0.2f), new Vector3(0.26f, 0.04f, 0.06f));
        foreach (float side in new[] { -1f, 1f })
        {
            // The sign follows the side, so both horns lean outward by 25 degrees.
            ConePart(Horn, "Horn", head, new Vector3(side * 0.16f, 0.42f, 0), new Vector3(0.1f, 0.26f, 0.1f), Quat.Euler(0, 0, -side * 25f));
            Part(PrimitiveType.Cube, Horn, "Shoulder", rig.Torso, new Vector3(side * 0.3f, 0.6f, 0), new Vector3(0.22f, 0.1f, 0.3f), Quat.Euler(0, 0, -side * 15f));
        }
        return go;
    }

    // the first background: trees in loose rows either side of the road
    private static GameObject BuildMeadow()
    {
        var root = new GameObject("BG_Meadow");
        // A fixed seed gives the same trees each time the scene is built. The numbers are drawn in
        // sequence, so one more or one fewer draw in the loop rearranges the trees after it.
        var rnd = new System.Random(7);
        float length = PathLength();
        for (float s = -10f; s < length + 40f; s += 9f)
        {
            // Steps before the start are held at the path's first point; steps past the end are
            // carried on straight by the next line, so trees also stand behind the arena.
            var (point, dir) = PathAt(Math.Clamp(s, 0f, length));
            if (s > length) point += dir * (s - length);
            // The direction turned a quarter on the flat: heading (0, 0, 1) gives right (1, 0, 0).
            var right = new Vector3(dir.Z, 0, -dir.X);
            foreach (float side in new[] { -1f, 1f })
            {
                float off = ROAD_HALF_WIDTH + 4f + (float)rnd.NextDouble() * 10f;
                var at = point + right * side * off + dir * (float)(rnd.NextDouble() * 4.0 - 2.0);
                // Leaves out trees within 11 units of the arena's middle, which is its radius of 8
                // plus 3 to spare. Heights are ignored in the distance.
                if (Vector3.Distance(at with { Y = 0 }, PathEnd() + new Vector3(0, 0, ARENA_Z)) < ARENA_RADIUS + 3f) continue;
                Tree(root.transform, at, 0.8f + (float)rnd.NextDouble() * 0.7f, rnd.Next(2) == 0);
            }
        }
        return root;
    }

    /// <summary>
    /// At size 1 the trunk is 2 tall and the crown adds 4.2 on top, 6.2 in all; the meadow's sizes
    /// of 0.8 to 1.5 give trees of about 5 to 9.3.
    /// </summary>
    private static void Tree(Transform parent, Vector3 at, float size, bool dark)
    {
        var t = new GameObject("Tree").transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        t.localScale = new Vector3(size);
        Part(PrimitiveType.Cylinder, TreeTrunk, "Trunk", t, new Vector3(0, 1f, 0), new Vector3(0.5f, 1f, 0.5f));
        ConePart(dark ? TreeLeafDark : TreeLeaf, "Crown", t, new Vector3(0, 2f, 0), new Vector3(3.2f, 4.2f, 3.2f));
    }

    // the second background: a canyon of pale rock pillars
    private static GameObject BuildRocks()
    {
        var root = new GameObject("BG_Rocks");
        // Has its own generator and seed, so changes to the trees leave the pillars where they
        // are.
        var rnd = new System.Random(11);
        float length = PathLength();
        for (float s = -10f; s < length + 40f; s += 12f)
        {
            var (point, dir) = PathAt(Math.Clamp(s, 0f, length));
            if (s > length) point += dir * (s - length);
            var right = new Vector3(dir.Z, 0, -dir.X);
            foreach (float side in new[] { -1f, 1f })
            {
                // Pillars are 4 to 13 tall and are raised by half of that when placed, so they
                // stand on the ground.
                float h = 4f + (float)rnd.NextDouble() * 9f;
                var at = point + right * side * (ROAD_HALF_WIDTH + 6f + (float)rnd.NextDouble() * 8f);
                if (Vector3.Distance(at with { Y = 0 }, PathEnd() + new Vector3(0, 0, ARENA_Z)) < ARENA_RADIUS + 3f) continue;
                Part(PrimitiveType.Cube, rnd.Next(2) == 0 ? Rock : RockDark, "Pillar", root.transform, at + new Vector3(0, h / 2f, 0),
                    new Vector3(3f + (float)rnd.NextDouble() * 3f, h, 3f + (float)rnd.NextDouble() * 3f), Quat.Euler(0, (float)rnd.NextDouble() * 90f, 0));
            }
        }
        return root;
    }

    // ---- effects: made per scene, a burst carries its material ----

    private static ParticleBurst EatBurst() => new()
    {
        Count = 16,
        Duration = 0.6f,
        Lifetime = new MinMaxCurve(0.35f, 0.6f),
        Speed = new MinMaxCurve(3f, 6f),
        Size = new MinMaxCurve(0.14f, 0.26f),
        Tint = new MinMaxGradient(Palette.Gold, Color.FromBytes(0xFF, 0xF4, 0xC8)),
        Gravity = 0.6f,
        Shape = ParticleSystemShapeType.Sphere,
        ShapeRadius = 0.3f,
        ShrinkOverLifetime = true,
        RenderMode = ParticleRenderMode.Cube,
        Material = new Material(ShaderKind.Unlit, Palette.Gold),
    };

    /// <summary>
    /// Fewer, faster and shorter-lived pieces than the eating burst, with less gravity, so a hit
    /// reads as a sharp flash.
    /// </summary>
    private static ParticleBurst HitBurst() => new()
    {
        Count = 12,
        Duration = 0.5f,
        Lifetime = new MinMaxCurve(0.25f, 0.45f),
        Speed = new MinMaxCurve(4f, 8f),
        Size = new MinMaxCurve(0.12f, 0.22f),
        Tint = new MinMaxGradient(Color.White, Palette.Gold),
        Gravity = 0.2f,
        Shape = ParticleSystemShapeType.Sphere,
        ShapeRadius = 0.2f,
        ShrinkOverLifetime = true,
        RenderMode = ParticleRenderMode.Cube,
        Material = new Material(ShaderKind.Unlit, Color.White),
    };

    // ---- the canvas, named once: reference-canvas units (1080 × 1920) ----

    private const float BAR_WIDTH = 420f, BAR_HEIGHT = 46f;
    /// <summary>
    /// Cards are 470 wide and bars and names 420, so those are inset 25 more, 55 against 30. The
    /// boss's places mirror the player's with the sign of x turned.
    /// </summary>
    private static readonly Place PlayerCardPlace = Place.TopLeft(30, -120, 470, 170);
    private static readonly Place BossCardPlace = Place.TopRight(-30, -120, 470, 170);
    private static readonly Place PlayerBarPlace = Place.TopLeft(55, -215, BAR_WIDTH, BAR_HEIGHT);
    private static readonly Place BossBarPlace = Place.TopRight(-55, -215, BAR_WIDTH, BAR_HEIGHT);
    private static readonly Place PlayerNamePlace = Place.TopLeft(55, -135, BAR_WIDTH, 70);
    private static readonly Place BossNamePlace = Place.TopRight(-55, -135, BAR_WIDTH, 70);
    private static readonly Place MaxPlace = Place.TopLeft(55, -268, BAR_WIDTH, 60);
    private static readonly Place VsPlace = Place.Top(0, -130, 200, 150);
    private static readonly Place TapFastPlace = Place.Bottom(0, 420, 900, 160);
    private static readonly Place StartPlace = Place.Center(0, 0, 800, 200);
    private static readonly Place PowerCardPlace = Place.Bottom(0, 260, 700, 70);
    /// <summary>
    /// Centres the bar in its card: 12 above the card's bottom and, with heights of 46 and 70, 12
    /// below its top.
    /// </summary>
    private static readonly Place PowerBarPlace = Place.Bottom(0, 272, 680, 46);
    private static readonly Place TutorialCardPlace = Place.Bottom(0, UiKit.BannerHeight + UiKit.BannerGap, 900, 330);
    private static readonly Place TutorialTextPlace = Place.Top(0, -25, 860, 130);
    private static readonly Place TutorialTrackPlace = Place.Bottom(0, 95, 640, 12);
    /// <summary>
    /// The hand's middle is at 36 + 65 = 101, the same as the track's at 95 + 6, so it rides
    /// centred on the line.
    /// </summary>
    private static readonly Place TutorialHandPlace = Place.Bottom(0, 36, 130, 130);
    private static readonly LabelStyle NameStyle = new(UiKit.BodySize, Palette.White, TextAnchor.MiddleLeft, Outline: 3f);
    private static readonly LabelStyle BossNameStyle = NameStyle with { Align = TextAnchor.MiddleRight, Color = Palette.Coral };
    private static readonly LabelStyle MaxStyle = new(UiKit.SmallSize, Palette.Gold, TextAnchor.MiddleRight, Outline: 3f);
    private static readonly LabelStyle VsStyle = LabelStyle.Banner with { Size = 110 };
    private static readonly LabelStyle TapFastStyle = LabelStyle.Banner with { Size = 120, Color = Palette.White };
    private static readonly LabelStyle TutorialStyle = new(UiKit.BodySize, Palette.White, Outline: 3f);

    private static void BuildUi()
    {
        var canvas = UiKit.Canvas("KelvoRunCanvas", 10);
        var root = canvas.transform;

        // Children made later are drawn over earlier ones, so the two edge glows come first and
        // stay behind cards, bars and labels.
        var warningBlack = UiKit.Panel(UiKit.Fill(root, "WarningBlack"), new Color(0, 0, 0, 0.35f), 0f, EdgeGlow.Sprite);
        var warning = UiKit.Panel(UiKit.Fill(root, "Warning"), Palette.Coral, 0f, EdgeGlow.Sprite);
        // Glows, cards and bars span places where the finger steers or taps, so they are kept from
        // catching touches.
        warning.raycastTarget = warningBlack.raycastTarget = false;
        warning.gameObject.AddComponent<UiPulse>(p => { p.graphic = warning; p.period = 0.7f; p.minAlpha = 0.25f; });

        var playerBg = UiKit.Panel(UiKit.Rect(root, "PlayerBG", PlayerCardPlace), Palette.Shade, 28f);
        var bossBg = UiKit.Panel(UiKit.Rect(root, "BossBG", BossCardPlace), Palette.Shade, 28f);
        var playerGauge = Gauge(root, "PlayerGauge", PlayerBarPlace, false);
        var bossGauge = Gauge(root, "BossGauge", BossBarPlace, true);
        var powerBg = UiKit.Panel(UiKit.Rect(root, "PowerBG", PowerCardPlace), Palette.Shade, 24f);
        var powerGauge = Gauge(root, "PowerGauge", PowerBarPlace, false);
        foreach (var img in new[] { playerBg, bossBg, powerBg }) img.raycastTarget = false;

        var vs = UiKit.Label(root, "VS", Texts.Get(KelvoRunTexts.VS), VsPlace, VsStyle);
        var playerName = UiKit.Label(root, "PlayerName", Texts.Get(KelvoRunTexts.PLAYER_NAME), PlayerNamePlace, NameStyle);
        var bossName = UiKit.Label(root, "BossName", Texts.Get(KelvoRunTexts.BOSS_NAME), BossNamePlace, BossNameStyle);
        var max = UiKit.Label(root, "MAX", Texts.Get(KelvoRunTexts.MAX), MaxPlace, MaxStyle);
        var start = UiKit.Label(root, "Start", Texts.Get(KelvoRunTexts.START), StartPlace, LabelStyle.Banner);
        var tapFast = UiKit.Label(root, "TapFast", Texts.Get(KelvoRunTexts.TAP_FAST), TapFastPlace, TapFastStyle);
        tapFast.gameObject.AddComponent<UiPulse>(p => { p.period = 0.5f; p.maxScale = 1.12f; });

        var tutorial = UiKit.Rect(root, "Tutorial", TutorialCardPlace);
        UiKit.Panel(tutorial, Palette.Shade).raycastTarget = false;
        UiKit.Label(tutorial, "Text", Texts.Get(KelvoRunTexts.TUTORIAL), TutorialTextPlace, TutorialStyle);
        UiKit.Panel(UiKit.Rect(tutorial, "Track", TutorialTrackPlace), Palette.White with { a = 0.5f }, 6f).raycastTarget = false;
        var hand = UiKit.Icon(tutorial, "Hand", Sprites.Circle, TutorialHandPlace, Palette.Gold);
        UiKit.Icon(hand.transform, "Ring", Sprites.Ring, Place.Center(0, 0, 190), Palette.White with { a = 0.8f });
        hand.gameObject.AddComponent<TutorialHand>();

        var ui = root.gameObject.AddComponent<UIController>();
        // Both lists are plain arrays without names, so their order is part of the agreement with
        // UIController: add or move an entry only together with the code that picks it by
        // position.
        ui.m_Img = [playerBg, bossBg, powerBg, playerGauge, bossGauge, powerGauge, warning, warningBlack];
        ui.m_Lbl = [vs, playerName, bossName, max, start, tapFast];
        ui._tutorial = tutorial.gameObject;
        // The first of each pair is an object's path below the canvas and has to match the name
        // given above; the tutorial's line sits one level down, hence "Tutorial/Text".
        ScreenTexts.Attach(ui,
        [
            ("VS", KelvoRunTexts.VS), ("PlayerName", KelvoRunTexts.PLAYER_NAME), ("BossName", KelvoRunTexts.BOSS_NAME), ("MAX", KelvoRunTexts.MAX),
            ("Start", KelvoRunTexts.START), ("TapFast", KelvoRunTexts.TAP_FAST), ("Tutorial/Text", KelvoRunTexts.TUTORIAL),
        ]);
    }

    // a bar that fills from its own side, with a white frame drawn over it so it reads on any background
    private static Image Gauge(Transform root, string name, Place place, bool fromRight)
    {
        var rt = UiKit.Rect(root, name, place);
        var img = UiKit.Panel(rt, UIController.GaugeGreen, 0f);
        // Filled makes the bar cut off by its fill amount instead of stretching. The boss's bar is
        // anchored at the right, so the two bars drain towards opposite edges of the screen.
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillOrigin = fromRight ? (int)OriginHorizontal.Right : (int)OriginHorizontal.Left;
        img.raycastTarget = false;
        // A child of the bar, so it is drawn on top, and it is an image of its own, so it stays
        // whole however little of the bar is filled.
        var frame = UiKit.Panel(UiKit.Fill(rt, "Frame", -6f), Palette.White, 14f, GaugeFrame.Sprite);
        frame.raycastTarget = false;
        return img;
    }
}

/// <summary>Turns the runner to face the way the rail is heading.</summary>
public sealed class RunnerFacing : Behaviour
{
    public RailTracker? rail;
    /// <summary>Degrees a second the runner turns at most.</summary>
    public float turnSpeed = 240f;

    protected override void Update()
    {
        // Outside PLAY the heading is left as it was.
        if (rail == null || GameManager.state != GameManager.State.PLAY) return;
        var v = rail!.GetVelocity();
        // Standing still has no heading; Atan2 would return 0 and turn the runner towards +Z.
        if (v == Vector3.Zero) return;
        float want = MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;
        float now = transform.localEulerAngles.Y;
        // Goes the short way round and stops at the wanted angle, so a corner of 90 degrees takes
        // 0.375 seconds at 240 a second. Pitch and roll are set to 0.
        transform.localRotation = Quat.Euler(0, Mathf.MoveTowardsAngle(now, want, turnSpeed * Time.deltaTime), 0);
    }
}

/// <summary>Turns the items' looks slowly about the vertical, so food reads as something to pick up.</summary>
public sealed class ItemSpinner : Behaviour
{
    /// <summary>
    /// Filled by Build with the food's looks; the empty default makes Update do nothing.
    /// </summary>
    public Transform[] items = [];
    public float degreesPerSecond = 90f;
    private float _angle;

    protected override void Update()
    {
        // Wrapped at 360 so the number stays small and keeps its precision in a long session; at
        // 90 degrees a second a turn takes 4 seconds. The single angle keeps the items in step.
        _angle = Mathf.Repeat(_angle + degreesPerSecond * Time.deltaTime, 360f);
        var rot = Quat.Euler(0, _angle, 0);
        for (int i = 0; i < items.Length; i++)
        {
            var t = items[i];
            if (t == null || !t.gameObject.activeInHierarchy) continue; // eaten items are gone
            t.localRotation = rot;
        }
    }
}
