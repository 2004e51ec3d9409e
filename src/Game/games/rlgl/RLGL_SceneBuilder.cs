/*
 * Builds the red-light-green-light scene wholly in code: field, boss, gun towers, effect pools,
 * camera poses, interface and name tags. Register only hands over the two build methods, which run
 * when the engine loads the scene or needs a runner. Build calls the part builders first and
 * collects the references they return, then passes them to the stage, and last gives the stage,
 * the interface and the camera poses to the scene's main component. Positions hang on the finish
 * distance and field width in RLGL_Tuning, and the ground surface is y = 0 throughout.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using KelvoGame.Marble.SceneObject;
using KelvoGame.RedLightGreenLight.SceneUI;
using Moving;
using Orvane.Content;
using Orvane.Content.Figure;
using Orvane.Core;
using Orvane.Game.Common.Scripts;
using Color = Engine.Color;
using Rect = Engine.Rect;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>Builds the scene "RedLightGreenLightScene" and registers the runner template.</summary>
public static class RLGL_SceneBuilder
{
    public const string SCENE_NAME = "RedLightGreenLightScene";
    public const int BUILD_INDEX = 2;
    /// <summary>
    /// One key for both ends: Register files BuildRunner under it and the stage receives it as its
    /// template path, so the two must stay the same string.
    /// </summary>
    public const string CHARACTER_TEMPLATE = "RedLightGreenLight/Character";
    public const string RUNNER_LAYER = "RLGL_Runner";
    /// <summary>
    /// Objects are put on a layer by these numbers, while Register ties the numbers to names. A
    /// changed index therefore has to reach both, which it does as long as nobody writes the number
    /// out by hand.
    /// </summary>
    private const int FINISH_LAYER_INDEX = 24, RUNNER_LAYER_INDEX = 25;

    /// <summary>
    /// The boss stands a fixed distance behind the line, so a new finish distance carries the boss,
    /// the far wall and the front end of the ground along with it.
    /// </summary>
    private const float FINISH_Z = RLGL_Tuning.FINISH_Z, BOSS_Z = FINISH_Z + RLGL_Tuning.BOSS_BEHIND_LINE, FIELD_HALF_WIDTH = RLGL_Tuning.FIELD_HALF_WIDTH;
    // the ground runs from behind the furthest start area to the far wall behind the boss
    private const float FIELD_BACK_Z = -30f, FIELD_FRONT_Z = BOSS_Z + 5f;
    /// <summary>
    /// Boxes are centred on their origin, so a length needs its midpoint too. If BOSS_Z were 60,
    /// the front would be 65, the length 65 + 30 = 95 and the middle (65 - 30) / 2 = 17.5.
    /// </summary>
    private const float FIELD_LENGTH = FIELD_FRONT_Z - FIELD_BACK_Z, FIELD_MID_Z = (FIELD_FRONT_Z + FIELD_BACK_Z) * 0.5f;
    private const float LANE_SPACING = 5f, TREE_SPACING = 7f;
    // gun towers along both walls, the last pair beside the line: fractions of the finish distance
    private static readonly float[] GunTowerZ = [0.3f, 0.65f, 1.04f];

    private static readonly Color Sand = Color.FromBytes(232, 208, 160);
    private static readonly Color SandDark = Color.FromBytes(214, 186, 136);
    private static readonly Color Wall = Color.FromBytes(120, 178, 196);
    private static readonly Color WallTop = Color.FromBytes(246, 238, 220);
    private static readonly Color LineRed = Color.FromBytes(235, 78, 90);
    private static readonly Color LineGreen = Color.FromBytes(64, 200, 120);
    private static readonly Color BossSuit = Color.FromBytes(92, 64, 140);
    private static readonly Color BossSkin = Color.FromBytes(250, 230, 200);
    private static readonly Color Metal = Color.FromBytes(70, 76, 92);
    /// <summary>Where a held Space carries the finger (reference-canvas units): straight up, towards the finish.</summary>
    private static readonly Vector2 HoldDrag = new(0f, 120f);

    /// <summary>Registers the scene, the runner template and the two layers.</summary>
    public static void Register()
    {
        // Naming the layers comes before handing over the build methods, because both of those put
        // objects on these layers. Nothing is built here: Build and BuildRunner are passed as
        // delegates.
        LayerMask.Define(FINISH_LAYER_INDEX, RLGL_Character.FINISH_LINE_LAYER);
        LayerMask.Define(RUNNER_LAYER_INDEX, RUNNER_LAYER);
        SceneManager.Register(SCENE_NAME, BUILD_INDEX, Build);
        Resources.RegisterTemplate(CHARACTER_TEMPLATE, BuildRunner);
    }

    // ---- the runner ----

    private static GameObject BuildRunner()
    {
        // The suit and number given here do not last on a dressed runner: RLGL_RunnerLook.Apply
        // sets a crowd suit and id + 1, and DressAsPlayer sets the player's outfit and -1.
        var go = Figure.Build(new FigureOptions { Suit = FigurePalette.SuitTeal, Number = 0 }, "Character");
        // The collider is added to this same object, so this is the layer that the
        // runner-to-runner rule in Build acts on.
        go.layer = RUNNER_LAYER_INDEX;
        var rig = go.GetComponent<FigureRig>()!;
        // no body of its own: the finish line carries the one kinematic body the trigger pair needs,
        // so a hundred runners add nothing to the simulation and never pair with each other
        var col = go.AddComponent<CapsuleCollider>();
        col.isTrigger = true;
        // Half the 1.8 height, so the capsule stands from y = 0 to 1.8 above the runner's origin.
        // With its radius of 0.3 and a finish box reaching 0.6 in front of the line, an unscaled
        // runner touches the trigger when its centre is 0.9 short of FINISH_Z.
        col.center = new Vector3(0, 0.9f, 0);
        col.radius = 0.3f;
        col.height = 1.8f;

        var anchor = new GameObject("NameAnchor");
        anchor.transform.SetParent(go.transform, false);
        // This is 0.35 above the top of the capsule, so the tag clears the head. As a child of the
        // runner the anchor moves with it.
        anchor.transform.localPosition = new Vector3(0, 2.15f, 0);

        var mark = Primitive.Create(Mesh.Cylinder(0.55f, 0.02f, 24), Figure.SharedMaterial(Color.FromBytes(0, 251, 255), ShaderKind.Unlit), "BottomMark", go.transform);
        // Thin things on the ground are stacked by height so that their faces do not flicker into
        // each other: lane strips end at y = 0.02, this disc at 0.03 and the finish line at 0.05.
        // Keep the steps apart when changing a thickness.
        mark.transform.localPosition = new Vector3(0, 0.02f, 0);
        mark.GetComponent<MeshRenderer>()!.castShadows = false;

        // The references come from the rig of this very figure, and the clip triggers from
        // FigureClips. A new animation state needs its trigger set here as well as in the clips.
        go.AddComponent<RLGL_Character>(c =>
        {
            c._animator = rig.Animator;
            c._aniTriggers_Idle = FigureClips.IdleTriggers;
            c._aniTriggers_Run = FigureClips.RunTriggers;
            c._aniTriggers_Die = FigureClips.DieTriggers;
            c._aniTriggers_dive = FigureClips.DiveTriggers;
            c._aniTriggers_Survived = FigureClips.SurvivedTriggers;
            c._renderer = rig.BodyRenderer;
            c._matUser = Figure.SharedMaterial(RLGL_RunnerLook.UserSuit);
            c._nicknameTf = anchor.transform;
            c._headTf = rig.Head;
            c._bottomMark = mark;
        });
        return go;
    }

    // ---- the scene ----

    private static void Build(Scene scene)
    {
        // runners only ever meet the finish line
        Physics.IgnoreLayerCollision(RUNNER_LAYER_INDEX, RUNNER_LAYER_INDEX);
        RenderSettings.ambientLight = Color.FromBytes(150, 160, 190);
        RenderSettings.skyTopColor = Color.FromBytes(120, 176, 236);
        RenderSettings.skyHorizonColor = Color.FromBytes(214, 232, 246);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        // The far wall stands at BOSS_Z + 5 and the camera starts at z = -22, so a much longer
        // field needs this distance raised or its end is cut from view.
        cam.farClipPlane = 280f;
        // The same pose as the "Opening" marker in BuildCameraMarkers. Change both together, or
        // the picture jumps when the camera takes up the marker.
        camGo.transform.SetPositionAndRotation(new Vector3(0, 24f, -22f), Quat.Euler(42f, 0f, 0f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        sun.intensity = 1.05f;
        sun.color = Color.FromBytes(255, 246, 230);

        // The part builders run before the stage is made, because its setup callback below reads
        // their results. The field gives back three things through out parameters: the line's
        // renderer and the two materials it can wear.
        var field = BuildField(out var finishRenderer, out var matRed, out var matGreen);
        var boss = BuildBoss();
        var guns = BuildGuns();
        var blood = BloodBurst.BuildPool("BloodEffects", EFFECT_POOL_SIZE);
        var hits = HitBurst.BuildPool("HitEffects", EFFECT_POOL_SIZE);
        var cameraProps = BuildCameraMarkers();
        var ui = BuildSceneUI();
        var hud = BuildHud();

        var root = new GameObject("Characters");
        var stageGo = new GameObject("Stage");
        // The stage gets its references inside the AddComponent callback, so a new field of the
        // stage that needs a scene object is filled here, and that object must be built above this
        // point.
        var stage = stageGo.AddComponent<RLGL_Stage>(s =>
        {
            s._templatePath_Character = CHARACTER_TEMPLATE;
            s._boss = boss;
            s._finishLineRenderer = finishRenderer;
            s._matFinishLine_Red = matRed;
            s._matFinishLine_Green = matGreen;
            s._characterSpawnRect = RLGL_Tuning.SPAWN_RECT;
            s._characterRoot = root.transform;
            s._machineGuns = guns;
            s._hitEffects = hits;
            s._bloodEffects = blood;
            s._hudController = hud;
            s._flags = RLGL_Flags.All();
            s._spawnOffsets = RLGL_Tuning.SPAWN_OFFSETS;
        });
        // Comes last because it needs the finished stage, interface and camera poses.
        new GameObject("SceneMain").AddComponent<RLGL_SceneMain>(m =>
        {
            m._sceneUI = ui;
            m._stage = stage;
            m._cameraProperties = cameraProps;
        });
        // the runner moves only once the finger moves: a held Space pushes it forward
        new GameObject("Controls").AddComponent<ControlHint>(h => h.holdDrag = HoldDrag);
        _ = field;
    }

    /// <summary>
    /// Lays out the ground, two sets of scenery and the finish line. The line starts out wearing
    /// matRed; both materials are made new here instead of through Figure.SharedMaterial, and the
    /// caller passes them on with the renderer so the stage can swap them.
    /// </summary>
    private static GameObject BuildField(out Renderer finishRenderer, out Material matRed, out Material matGreen)
    {
        var field = new GameObject("Field");
        var ground = Primitive.Create(Mesh.Box(new Vector3(FIELD_HALF_WIDTH * 2f, 1f, FIELD_LENGTH)), Figure.SharedMaterial(Sand), "Ground", field.transform);
        // The slab is 1 thick, so sinking its centre by 0.5 puts its top at y = 0, the level the
        // other heights count from.
        ground.transform.localPosition = new Vector3(0, -0.5f, FIELD_MID_Z);
        // soft lanes so speed reads on the ground
        var laneMesh = Mesh.Box(new Vector3(FIELD_HALF_WIDTH * 2f, 0.02f, LANE_SPACING * 0.5f));
        // Strips are 2.5 deep and start 5 apart, so sand and dark sand take equal turns. They end
        // before the last 5 units to keep the line clear: with FINISH_Z at 50 the centres run -6,
        // -1, 4 up to 44, and the next, 49, is past the limit of 45.
        for (int i = 0; -6f + i * LANE_SPACING < FINISH_Z - LANE_SPACING; i++)
        {
            var lane = Primitive.Create(laneMesh, Figure.SharedMaterial(SandDark), "Lane" + i, field.transform);
            lane.transform.localPosition = new Vector3(0, 0.01f, -6f + i * LANE_SPACING);
            lane.GetComponent<MeshRenderer>()!.castShadows = false;
        }

        // two background looks, one picked per run
        var bgA = new GameObject("Walls_A"); bgA.transform.SetParent(field.transform, false);
        // What hangs under one of these two roots belongs to that look alone. The ground, lanes
        // and finish line hang on the field itself and so appear in both.
        var bgB = new GameObject("Walls_B"); bgB.transform.SetParent(field.transform, false);
        // The factor is the side of the field: -1 mirrors the x position to the left, 1 keeps it
        // on the right.
        foreach (var x in new[] { -1f, 1f })
        {
            var w = Primitive.Create(Mesh.Box(new Vector3(1f, 6f, FIELD_LENGTH)), Figure.SharedMaterial(Wall), "Wall", bgA.transform);
            // The wall is 1 thick, so the extra 0.5 puts its inner face exactly on the edge of the
            // ground at FIELD_HALF_WIDTH.
            w.transform.localPosition = new Vector3(x * (FIELD_HALF_WIDTH + 0.5f), 3f, FIELD_MID_Z);
            var top = Primitive.Create(Mesh.Box(new Vector3(1.3f, 0.4f, FIELD_LENGTH)), Figure.SharedMaterial(WallTop), "WallTop", bgA.transform);
            // The wall ends at y = 6 and the coping is 0.4 high, so a centre at 6.2 sets it right
            // on top. Its 1.3 width overhangs the wall by 0.15 on both sides.
            top.transform.localPosition = new Vector3(x * (FIELD_HALF_WIDTH + 0.5f), 6.2f, FIELD_MID_Z);
            var treeMesh = Mesh.Cone(1.4f, 4.5f, 7, flat: true);
            for (float z = -8f; z < FIELD_FRONT_Z; z += TREE_SPACING)
            {
                var tree = Primitive.Create(treeMesh, Figure.SharedMaterial(FigurePalette.SuitLeaf), "Tree", bgB.transform);
                // Half the cone's 4.5 height lifts its base to ground level. With a base radius of
                // 1.4, a centre 2 outside the field keeps the branches 0.6 away from the running
                // area.
                tree.transform.localPosition = new Vector3(x * (FIELD_HALF_WIDTH + 2f), 2.25f, z);
            }
        }
        // The extra 2 of width covers the ends of both side walls, which are 1 thick. It hangs
        // under Walls_A, so the look with trees has no wall behind the boss.
        var farWall = Primitive.Create(Mesh.Box(new Vector3(FIELD_HALF_WIDTH * 2f + 2f, 16f, 1f)), Figure.SharedMaterial(Wall), "FarWall", bgA.transform);
        // The same z as FIELD_FRONT_Z, written out again: if the 5 in that constant changes, this
        // one has to follow to keep the wall on the ground's front edge.
        farWall.transform.localPosition = new Vector3(0, 8f, BOSS_Z + 5f);
        field.AddComponent<RLGL_BgSelector>(b => b._variation = [bgA, bgB]);

        matRed = new Material(ShaderKind.Unlit, LineRed) { name = "FinishLine_Red" };
        matGreen = new Material(ShaderKind.Unlit, LineGreen) { name = "FinishLine_Green" };
        var line = Primitive.Create(Mesh.Box(new Vector3(FIELD_HALF_WIDTH * 2f, 0.04f, 1.2f)), matRed, "FinishLine", field.transform);
        line.transform.localPosition = new Vector3(0, 0.03f, FINISH_Z);
        line.layer = FINISH_LAYER_INDEX;
        // The trigger is much taller than the visible 0.04 strip so that it meets the standing
        // capsules: it reaches from about y = 0.03 to 3.03. Its depth matches the strip's 1.2, so
        // what counts as the line is what is drawn.
        var box = line.AddComponent<BoxCollider>();
        // wall to wall and into them, so no runner can pass beside it
        box.size = new Vector3(FIELD_HALF_WIDTH * 2f + 2f, 3f, 1.2f);
        box.center = new Vector3(0, 1.5f, 0);
        box.isTrigger = true;
        var lineBody = line.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the body stays where the line was placed while still
        // taking part in trigger events.
        lineBody.isKinematic = true;
        lineBody.useGravity = false;
        finishRenderer = line.GetComponent<MeshRenderer>()!;
        return field;
    }

    /// <summary>
    /// Takes a normal figure's body, hides its face parts and mounts a machine head in their place.
    /// Only the new head's pivot is handed to RLGL_Boss, so the head can turn while the body stands
    /// still.
    /// </summary>
    private static RLGL_Boss BuildBoss()
    {
        var go = Figure.Build(new FigureOptions { Suit = BossSuit, Trim = FigurePalette.TrimCream, Skin = BossSkin, Scale = RLGL_Tuning.BOSS_SCALE, WithAnimator = false }, "Boss");
        // Half a turn makes the boss look down the field towards -z, where the runners come from.
        go.transform.SetPositionAndRotation(new Vector3(0, 0, BOSS_Z), Quat.Euler(0, 180f, 0));
        var rig = go.GetComponent<FigureRig>()!;
        // The lookup is not checked, so these names must match the children Figure.Build gives the
        // head. A part renamed there has to be renamed here.
        foreach (var part in new[] { "Face", "Hair", "EyeL", "EyeR" }) rig.Head.Find(part)!.gameObject.SetActive(false);
        // The arms are posed by hand with mirrored angles. That holds because the figure is built
        // without an animator, so no clip writes over them.
        rig.ArmL.localRotation = Quat.Euler(0, 0, -12f);
        rig.ArmR.localRotation = Quat.Euler(0, 0, 12f);

        // the head spins about the mount's z, which points up
        var mount = new GameObject("HeadMount");
        // Two nested objects split the work: the mount keeps the fixed tilt, and the pivot below
        // it starts unrotated, so a turn of the head is a plain angle about its own z.
        mount.transform.SetParent(rig.Head, false);
        mount.transform.localRotation = Quat.Euler(-90f, 0, 0);
        var pivot = new GameObject("HeadPivot");
        pivot.transform.SetParent(mount.transform, false);
        // in the pivot's frame the figure's forward is −y and up is +z
        Primitive.Create(Mesh.Sphere(0.3f, 14, flat: true), Figure.SharedMaterial(BossSkin), "Head", pivot.transform).transform.localPosition = new Vector3(0, 0, 0.26f);
        var visor = Primitive.Create(Mesh.Box(new Vector3(0.5f, 0.12f, 0.14f)), Figure.SharedMaterial(Color.FromBytes(40, 30, 60)), "Visor", pivot.transform);
        // Read these positions in the pivot's frame: 0.22 in front of the neck and 0.3 up. The
        // visor's front face is at 0.28, and the eyes, centred at 0.29, stick out of it.
        visor.transform.localPosition = new Vector3(0, -0.22f, 0.3f);
        var eyeMat = new Material(ShaderKind.Unlit, Color.FromBytes(255, 90, 110)) { name = "BossEyes" };
        foreach (var x in new[] { -0.1f, 0.1f })
            Primitive.Create(Mesh.Sphere(0.045f, 8), eyeMat, "Eye", pivot.transform).transform.localPosition = new Vector3(x, -0.29f, 0.3f);
        // a short mast with a lamp on top: the watcher is a machine of the trials, not a person
        var mast = Primitive.Create(Mesh.Cylinder(0.025f, 0.22f, 8), Figure.SharedMaterial(Color.FromBytes(40, 30, 60)), "Mast", pivot.transform);
        // A cylinder is built along y, so a quarter turn lays it along the pivot's z, which is up.
        // It then spans 0.51 to 0.73: its foot is sunk 0.05 into the head, whose top is at 0.56,
        // and the lamp at 0.75 covers its tip.
        mast.transform.localRotation = Quat.Euler(90f, 0, 0);
        mast.transform.localPosition = new Vector3(0, 0, 0.62f);
        Primitive.Create(Mesh.Sphere(0.06f, 8), eyeMat, "Lamp", pivot.transform).transform.localPosition = new Vector3(0, 0, 0.75f);

        // One material serves the three cones, so a change of its colour or transparency shows on
        // them all.
        var radarMat = new Material(ShaderKind.Transparent, new Color(1f, 0.3f, 0.35f, 0.18f)) { name = "Radar" };
        var radars = new GameObject?[3];
        for (int i = 0; i < radars.Length; i++)
        {
            // The cones fan out from one point: their tilt and turn come to -70 and -22 degrees,
            // then -62 and 0, then -54 and 22. As children of the pivot they sweep with the head.
            var cone = Primitive.Create(Mesh.Cone(2.2f, 9f, 16), radarMat, "SearchRadar" + i, pivot.transform);
            // cone tip at the eyes, opening towards the field and down
            cone.transform.localRotation = Quat.Euler(-70f + i * 8f, (i - 1) * 22f, 0f);
            cone.transform.localPosition = new Vector3(0, -0.3f, 0.3f);
            cone.GetComponent<MeshRenderer>()!.castShadows = false;
            radars[i] = cone;
        }
        return go.AddComponent<RLGL_Boss>(b => { b._headTf = pivot.transform; b._searchRaders = radars; });
    }

    // one pool of each per scene: a red rarely has more shots in flight than this
    private const int EFFECT_POOL_SIZE = 14;
    // made per scene (a burst may carry a material, which is an engine object of the run)
    private static ParticleBurst BloodBurst => new()
    {
        Count = 18,
        Duration = 0.7f,
        Lifetime = new(0.42f, 0.7f),
        Speed = new(1.75f, 3.5f),
        Size = new(0.066f, 0.11f),
        Tint = new(Color.FromBytes(200, 30, 48), Color.FromBytes(140, 16, 30)),
        Gravity = 1f,
        ShrinkOverLifetime = true,
    };
    /// <summary>
    /// Duration, lifetime and shrinking are inherited from BloodBurst through the with-copy, so a
    /// change to those three there alters the hit sparks too.
    /// </summary>
    private static ParticleBurst HitBurst => BloodBurst with
    {
        Count = 10,
        Speed = new(3f, 6f),
        Size = new(0.048f, 0.08f),
        Tint = new(Color.FromBytes(255, 240, 190), Color.FromBytes(255, 180, 80)),
        Gravity = 0.2f,
    };
    /// <summary>
    /// Much shorter than the other bursts and without gravity, so the flash stays at the muzzle.
    /// The longest particle life equals the duration; raise them together.
    /// </summary>
    private static ParticleBurst MuzzleFlash => new()
    {
        Count = 8,
        Duration = 0.12f,
        Lifetime = new(0.072f, 0.12f),
        Speed = new(2f, 4f),
        Size = new(0.108f, 0.18f),
        Tint = new(Color.FromBytes(255, 236, 150), Color.FromBytes(255, 160, 60)),
        Gravity = 0f,
        ShrinkOverLifetime = true,
    };

    /// <summary>
    /// Makes a left and a right gun for each fraction in GunTowerZ, nearest pair first. With
    /// FINISH_Z at 50 the pairs stand at z = 15, 32.5 and 52, the last just past the line. The x of
    /// 11 is a number of its own and does not follow FIELD_HALF_WIDTH.
    /// </summary>
    private static RLGL_MachineGun?[] BuildGuns()
    {
        var list = new List<RLGL_MachineGun?>();
        var laserMat = new Material(ShaderKind.Unlit, Color.FromBytes(255, 60, 70)) { name = "Laser" };
        var laserMesh = Mesh.Box(new Vector3(0.05f, 0.05f, 1f));
        foreach (var pos in GunTowerZ.SelectMany(f => new[] { new Vector3(-11f, 4f, FINISH_Z * f), new Vector3(11f, 4f, FINISH_Z * f) }))
        {
            var root = new GameObject("MachineGun");
            root.transform.position = pos;
            var tower = Primitive.Create(Mesh.Cylinder(0.5f, pos.Y, 10, flat: true), Figure.SharedMaterial(Metal), "Tower", root.transform);
            // The tower is as tall as the gun is high, so hanging it half that height below the
            // root puts its foot on the ground: for y = 4 it spans 0 to 4.
            tower.transform.localPosition = new Vector3(0, -pos.Y * 0.5f, 0);
            // Fire turns this object towards the target. Housing, barrel and muzzle are its
            // children and swing with it, while the tower stays upright under the root.
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform, false);
            body.transform.localPosition = new Vector3(0, 0.4f, 0);
            Primitive.Create(Mesh.Box(new Vector3(0.6f, 0.5f, 0.9f)), Figure.SharedMaterial(Metal), "Housing", body.transform);
            var barrel = Primitive.Create(Mesh.Cylinder(0.08f, 1.1f, 8), Figure.SharedMaterial(Color.FromBytes(40, 42, 52)), "Barrel", body.transform);
            // The barrel is laid along z, the axis LookAt points at the target. It spans 0.35 to
            // 1.45, starting inside the housing, and the muzzle sits just past its end at 1.5.
            barrel.transform.localRotation = Quat.Euler(90f, 0, 0);
            barrel.transform.localPosition = new Vector3(0, 0.05f, 0.9f);
            var muzzle = new GameObject("Muzzle");
            muzzle.transform.SetParent(body.transform, false);
            muzzle.transform.localPosition = new Vector3(0, 0.05f, 1.5f);

            // Kept out of the gun's hierarchy because Fire sets its position, scale and direction
            // itself; under the turning body those would mix with the parent's.
            var laser = new GameObject("Laser");
            var beam = Primitive.Create(laserMesh, laserMat, "Beam", laser.transform);
            // The beam is 1 long, and this shift makes it start at the laser's origin instead of
            // straddling it. Fire then scales z by the distance: for a target 20 away the beam
            // runs from the muzzle to exactly 20.
            beam.transform.localPosition = new Vector3(0, 0, 0.5f);
            beam.GetComponent<MeshRenderer>()!.castShadows = false;
            // The same spot below the ground as HiddenLaserPos in RLGL_MachineGun, so the laser is
            // out of sight before the first shot just as it is after HideLaser.
            laser.transform.position = new Vector3(0, -10f, 0);

            var flashes = new List<SimpleParticleController>();
            // Several flashes per gun let a new shot show its own while an earlier one is still
            // playing; Fire asks for a free one from this list.
            for (int i = 0; i < 3; i++)
            {
                flashes.Add(MuzzleFlash.Build("MuzzleFlash", muzzle.transform));
            }
            list.Add(root.AddComponent<RLGL_MachineGun>(g =>
            {
                g._fireBeginTf = muzzle.transform;
                g._machineGunTf = body.transform;
                g._laserTf = laser.transform;
                g._effects = flashes;
            }));
        }
        return list.ToArray();
    }

    private static RLGL_CameraPropertyController BuildCameraMarkers()
    {
        var root = new GameObject("CameraProperties");
        // Stores a camera pose in an empty object's transform, with one curve for how the position
        // blends and another for the rotation. The root stays at the origin, so local and world
        // values agree.
        Marble_CameraProperty Marker(string name, Vector3 pos, Vector3 euler, AnimationCurve curvePos, AnimationCurve curveRot)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            go.transform.SetPositionAndRotation(pos, Quat.Euler(euler));
            return go.AddComponent<Marble_CameraProperty>(m => { m._curvePosition = curvePos; m._curveRotation = curveRot; });
        }
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        var opening = Marker("Opening", new Vector3(0, 24f, -22f), new Vector3(42f, 0, 0), ease, ease);
        var following = Marker("Following", RLGL_Tuning.FOLLOWING_OFFSET, RLGL_Tuning.FOLLOWING_EULER, ease, ease);
        // The position eases but the turn is linear, so the camera starts turning at once: a
        // quarter of the way through, the turn is at 0.25 and the eased move at about 0.16.
        var died = Marker("Died", RLGL_Tuning.DIED_OFFSET, RLGL_Tuning.DIED_EULER, ease, AnimationCurve.Linear(0, 0, 1, 1));
        var survived = Marker("Survived", RLGL_Tuning.SURVIVED_OFFSET, RLGL_Tuning.SURVIVED_EULER, ease, ease);
        return root.AddComponent<RLGL_CameraPropertyController>(c => { c._opening = opening; c._following = following; c._died = died; c._survived = survived; });
    }

    // ---- interface ----

    // the interface's layout and looks, in reference-canvas units
    private static readonly Color BoxTint = new(0.1f, 0.11f, 0.2f, 0.8f);
    private const float BoxRadius = 40f;
    private static readonly Place StartButton = Place.Bottom(new Vector2(0, 260), ButtonStyle.StartSize);
    private static readonly ButtonStyle StartStyle = ButtonStyle.Start;
    private static readonly Place TimerBox = Place.Top(0, -70, 330, 150);
    private static readonly Place TimerSeconds = Place.Center(-40, 0, 180, 140);
    private static readonly Place TimerHundredths = Place.Center(95, -14, 110, 90);
    private static readonly Place TimerClock = Place.Left(-40, 0, 70, 70);
    /// <summary>
    /// Seconds align right and hundredths align left, so the two numbers stay together at the same
    /// spot whether the seconds have one digit or two.
    /// </summary>
    private static readonly LabelStyle TimerSecondsStyle = new(110, Palette.TextLight, TextAnchor.MiddleRight, Outline: 3f);
    private static readonly LabelStyle TimerHundredthsStyle = new(60, Palette.Gold, TextAnchor.MiddleLeft, Outline: 2f);
    private static readonly Place LiveBox = Place.TopLeft(40, -70, 250, 110);
    private static readonly Place LivePerson = Place.Left(20, 0, 80, 80);
    private static readonly Place LiveCount = Place.Right(-20, 0, 140, 100);
    private static readonly LabelStyle LiveCountStyle = new(70, Palette.TextLight, TextAnchor.MiddleRight, Outline: 2f);
    // red: a wide square-cornered stop plate with a cross; green: a round pill with a play arrow; each says what to do
    private static readonly Place RedBanner = Place.Top(0, -270, 760, 190);
    private static readonly Place RedIcon = Place.Left(40, 0, 110, 110);
    private static readonly Place RedText = Place.Center(60, 28, 600, 90);
    private static readonly Place RedSub = Place.Center(60, -44, 600, 70);
    private static readonly LabelStyle BannerText = new(72, Palette.TextLight, Outline: 3f);
    private static readonly Place GreenBanner = Place.Top(0, -270, 640, 170);
    private static readonly Place GreenIcon = Place.Left(50, 0, 90, 90);
    private static readonly Place GreenText = Place.Center(45, 24, 500, 80);
    private static readonly Place GreenSub = Place.Center(45, -40, 500, 64);
    private static readonly Place ReadyLine = Place.Center(0, 200, 900, 140);
    private static readonly LabelStyle ReadyStyle = new(UiKit.HeadingSize, Palette.TextLight, Outline: 4f);
    // the drag hint sits on its own card along the bottom edge, under the player's runner rather than over it
    private static readonly Place Tutorial = Place.Bottom(0, UiKit.BannerHeight + UiKit.BannerGap, 820, 230);
    private static readonly Place TutorialText = Place.Right(-30, 0, 620, 200);
    private static readonly LabelStyle TutorialStyle = new(44, Palette.TextLight, Outline: 2f);
    private static readonly Place TutorialFinger = Place.BottomLeft(70, 30, 80, 80);
    private static readonly Place TutorialArrow = Place.Center(-300, 80, 50, 50);
    /// <summary>
    /// Straight up, the same direction as HoldDrag and the hint's arrow; the three should agree if
    /// the controls change.
    /// </summary>
    private static readonly Vector3 TutorialFingerTravel = new(0f, 90f, 0f);

    /// <summary>The HUD's fixed texts by label path, redrawn when the language changes.</summary>
    private static readonly (string path, string key)[] HudTexts =
    [
        ("BTN_StartIngame/Label", "rlgl.start"), ("OBJ_State_RedLight/Text", "rlgl.red"), ("OBJ_State_RedLight/Sub", "rlgl.stop"),
        ("OBJ_State_GreenLight/Text", "rlgl.green"), ("OBJ_State_GreenLight/Sub", "rlgl.run"), ("OBJ_Tutorial/Text", "rlgl.tutorial"),
    ];

    /// <summary>
    /// Builds the interface under one canvas. Later siblings draw over earlier ones, so the order
    /// of the calls is also the order of the layers. Object names matter: HudTexts finds its labels
    /// by them.
    /// </summary>
    private static RLGL_SceneUI BuildSceneUI()
    {
        var canvas = UiKit.Canvas("RLGL_SceneUI", 10);
        var t = canvas.transform;

        // Made first so that it lies beneath the other elements. Its alpha of 0 keeps it invisible
        // until the alpha is raised, and the white vignette takes its red from this colour.
        var warning = UiKit.Panel(UiKit.Fill(t, "IMG_Warning"), new Color(0.95f, 0.18f, 0.25f, 0f), 0f, RLGL_Flags.Vignette());
        // The image covers the whole screen, so as a raycast target it could catch touches meant
        // for what is behind it.
        warning.raycastTarget = false;

        var start = UiKit.Button(t, "BTN_StartIngame", Texts.Get("rlgl.start"), StartButton, StartStyle, Sprites.Play);

        var timerBg = UiKit.Rect(t, "OBJ_TimerBg", TimerBox);
        UiKit.Panel(timerBg, BoxTint, BoxRadius);
        var sec = UiKit.Label(timerBg, "LBL_Timer_Seconds", "40", TimerSeconds, TimerSecondsStyle);
        var ms = UiKit.Label(timerBg, "LBL_Timer_Milliseconds", "00", TimerHundredths, TimerHundredthsStyle);
        UiKit.Icon(timerBg, "Clock", Sprites.Clock, TimerClock, Palette.TextLight);

        var liveBox = UiKit.Rect(t, "OBJ_LiveBox", LiveBox);
        UiKit.Panel(liveBox, BoxTint, BoxRadius);
        UiKit.Icon(liveBox, "Person", RLGL_Flags.Person(), LivePerson, Palette.Mint);
        var lives = UiKit.Label(liveBox, "LBL_Lives", "100", LiveCount, LiveCountStyle);

        var red = UiKit.Rect(t, "OBJ_State_RedLight", RedBanner);
        UiKit.Panel(red, Palette.CoralDark, 14f);
        UiKit.Icon(red, "Stop", Sprites.Cross, RedIcon, Palette.TextLight);
        UiKit.Label(red, "Text", "", RedText, BannerText);
        // The with-copy changes size and colour and keeps the outline of BannerText, so an edit to
        // that style reaches both banners.
        UiKit.Label(red, "Sub", "", RedSub, BannerText with { Size = 54, Color = Palette.Gold });
        var green = UiKit.Rect(t, "OBJ_State_GreenLight", GreenBanner);
        // The radius is half the banner's height of 170, which makes the ends full half circles.
        // Change it along with the height in GreenBanner.
        UiKit.Panel(green, Palette.MintDark, 85f);
        UiKit.Icon(green, "Go", Sprites.Play, GreenIcon, Palette.TextLight);
        UiKit.Label(green, "Text", "", GreenText, BannerText with { Size = 62 });
        UiKit.Label(green, "Sub", "", GreenSub, BannerText with { Size = 50 });

        var ready = UiKit.Label(t, "LBL_ReadyMessage", "", ReadyLine, ReadyStyle);

        var tutorial = UiKit.Rect(t, "OBJ_Tutorial", Tutorial);
        UiKit.Panel(tutorial, BoxTint, BoxRadius);
        UiKit.Label(tutorial, "Text", "", TutorialText, TutorialStyle);
        var finger = UiKit.Icon(tutorial, "Finger", Sprites.Ring, TutorialFinger, Palette.TextLight);
        finger.gameObject.AddComponent<MovingObject>(m => { m.moveToward = TutorialFingerTravel; m.durationToMove = 0.8f; m.moveEase = Engine.Tweening.Ease.InOutSine; });
        // A quarter turn points the play arrow up, the way the finger next to it travels.
        UiKit.Icon(tutorial, "Arrow", Sprites.Play, TutorialArrow, Palette.Gold).transform.localRotation = Quat.Euler(0, 0, 90f);

        // Runs after the labels exist, because the paths in HudTexts name them. It also supplies
        // the words for the labels made above with an empty text, so a renamed object needs its
        // path changed too.
        ScreenTexts.Attach(canvas, HudTexts);
        return canvas.gameObject.AddComponent<RLGL_SceneUI>(u =>
        {
            u.OBJ_TimerBg = timerBg.gameObject;
            u.LBL_Timer_Seconds = sec;
            u.LBL_Timer_Milliseconds = ms;
            u.LBL_ReadyMessage = ready;
            u.OBJ_State_RedLight = red.gameObject;
            u.OBJ_State_GreenLight = green.gameObject;
            u.BTN_StartIngame = start;
            u.OBJ_LiveBox = liveBox.gameObject;
            u.LBL_Lives = lives;
            u.OBJ_Tutorial = tutorial.gameObject;
            u.IMG_Warning = warning;
        });
    }

    // name tags, in units of the tag canvas (one per pixel of the default 540 × 960 window)
    private static readonly Place TagPlace = Place.BottomLeft(Vector2.Zero, new Vector2(220, 30));
    /// <summary>
    /// The same 24 by 16 as the textures RLGL_Flags draws, so one texel fills one canvas unit and
    /// the small patterns stay sharp.
    /// </summary>
    private static readonly Vector2 TagFlagSize = new(24, 16);
    private static readonly LabelStyle TagNameStyle = new(18, Palette.TextLight, TextAnchor.MiddleLeft, Outline: 2f);

    /// <summary>
    /// Builds a single tag and gives it to HUDController as the model, together with the root for
    /// the tags and the scaler. Looks changed here therefore apply to the tags made from it.
    /// </summary>
    private static HUDController BuildHud()
    {
        var canvas = UiKit.Canvas("HUDCanvas", 5);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // tags are sized for the default window: one canvas unit per pixel at 540 × 960
        scaler.referenceResolution = new Vector2(540, 960);
        var root = UiKit.Fill(canvas.transform, "HudRoot");

        var self = UiKit.Rect(root, "HUD", TagPlace);
        // With the pivot at the middle of the bottom edge, a tag placed on a point stands centred
        // above it, not off to one side.
        self.pivot = new Vector2(0.5f, 0f);
        var align = UiKit.Rect(self, "Align", Place.Center(Vector2.Zero, TagPlace.Size));
        // Packs flag and name side by side in the middle of the tag. Since the children are not
        // stretched to fill the row, a short name stays next to its flag.
        var layout = align.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.spacing = 4f;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var flag = UiKit.Rect(align, "IMG_Flag", Place.Center(Vector2.Zero, TagFlagSize)).gameObject.AddComponent<Image>();
        flag.raycastTarget = false;
        // The layout group controls the sizes and goes by preferred size, so the flag's own
        // rectangle does not count. This element fixes it at 24 by 16 whatever sprite it is given.
        var fe = flag.gameObject.AddComponent<LayoutElement>();
        fe.preferredWidth = TagFlagSize.X; fe.preferredHeight = TagFlagSize.Y;
        var name = UiKit.Label(align, "LBL_Nickname", "", Place.Center(0, 0, 150, 24), TagNameStyle);
        // A long name runs on in one line, since the label's height of 24 has no room for a
        // second.
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        var fade = self.gameObject.AddComponent<CanvasGroup>();
        // Tags float over the playing field, so they must let touches through to what lies
        // beneath.
        fade.blocksRaycasts = false;
        var hudOrg = self.gameObject.AddComponent<HUD>(h => { h.RTF_Self = self; h.LBL_Nickname = name; h.RTF_Align = align; h.IMG_Flag = flag; h.GRP_Fade = fade; });

        // a hundred tags over a packed start line would read as one band: show the ones with room
        return canvas.gameObject.AddComponent<HUDController>(c => { c._canvasScaler = scaler; c._hudRoot = root; c._hudOrg = hudOrg; c._declutter = true; });
    }
}
