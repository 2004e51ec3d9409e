using System.Numerics;
using Engine;
using Engine.UI;
using KelvoGame.Marble.SceneObject;
using KelvoGame.RedLightGreenLight.SceneUI;
using Moving;
using Orvane.Content;
using Orvane.Content.Figure;
using Orvane.Game.Common.Scripts;
using Color = Engine.Color;
using Rect = Engine.Rect;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>Builds the scene "RedLightGreenLightScene" and registers the runner template.</summary>
public static class RLGL_SceneBuilder
{
    public const string SCENE_NAME = "RedLightGreenLightScene";
    public const int BUILD_INDEX = 2;
    public const string CHARACTER_TEMPLATE = "RedLightGreenLight/Character";
    public const string RUNNER_LAYER = "RLGL_Runner";
    private const int FINISH_LAYER_INDEX = 24, RUNNER_LAYER_INDEX = 25;

    // field tuning, named once
    private const float FINISH_Z = 30f, BOSS_Z = 40f, FIELD_HALF_WIDTH = 13f;
    private static readonly Rect SpawnRect = new(-9f, -4f, 18f, 4f);
    private static readonly float[] SpawnOffsets = [0f, -3f, -6f, -9f];
    // low enough that the boss stays in view below the banners while the player runs
    private static readonly Vector3 FollowingOffset = new(0f, 7f, -11f);
    private static readonly Vector3 FollowingEuler = new(17f, 0f, 0f);

    private static readonly Color Sand = Color.FromBytes(232, 208, 160);
    private static readonly Color SandDark = Color.FromBytes(214, 186, 136);
    private static readonly Color Wall = Color.FromBytes(120, 178, 196);
    private static readonly Color WallTop = Color.FromBytes(246, 238, 220);
    private static readonly Color LineRed = Color.FromBytes(235, 78, 90);
    private static readonly Color LineGreen = Color.FromBytes(64, 200, 120);
    private static readonly Color BossSuit = Color.FromBytes(92, 64, 140);
    private static readonly Color BossSkin = Color.FromBytes(250, 230, 200);
    private static readonly Color Metal = Color.FromBytes(70, 76, 92);

    /// <summary>Registers the scene, the runner template and the two layers.</summary>
    public static void Register()
    {
        LayerMask.Define(FINISH_LAYER_INDEX, RLGL_Character.FINISH_LINE_LAYER);
        LayerMask.Define(RUNNER_LAYER_INDEX, RUNNER_LAYER);
        SceneManager.Register(SCENE_NAME, BUILD_INDEX, Build);
        Resources.RegisterTemplate(CHARACTER_TEMPLATE, BuildRunner);
    }

    // ---- the runner ----

    private static GameObject BuildRunner()
    {
        var go = Figure.Build(new FigureOptions { Suit = FigurePalette.SuitTeal, Number = 0 }, "Character");
        go.layer = RUNNER_LAYER_INDEX;
        var rig = go.GetComponent<FigureRig>()!;
        // no body of its own: the finish line carries the one kinematic body the trigger pair needs,
        // so a hundred runners add nothing to the simulation and never pair with each other
        var col = go.AddComponent<CapsuleCollider>();
        col.isTrigger = true;
        col.center = new Vector3(0, 0.9f, 0);
        col.radius = 0.3f;
        col.height = 1.8f;

        var anchor = new GameObject("NameAnchor");
        anchor.transform.SetParent(go.transform, false);
        anchor.transform.localPosition = new Vector3(0, 2.15f, 0);

        var mark = Primitive.Create(Mesh.Cylinder(0.55f, 0.02f, 24), Figure.SharedMaterial(Color.FromBytes(0, 251, 255), ShaderKind.Unlit), "BottomMark", go.transform);
        mark.transform.localPosition = new Vector3(0, 0.02f, 0);
        mark.GetComponent<MeshRenderer>()!.castShadows = false;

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
        cam.farClipPlane = 200f;
        camGo.transform.SetPositionAndRotation(new Vector3(0, 24f, -22f), Quat.Euler(42f, 0f, 0f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        sun.intensity = 1.05f;
        sun.color = Color.FromBytes(255, 246, 230);

        var field = BuildField(out var finishRenderer, out var matRed, out var matGreen);
        var boss = BuildBoss();
        var guns = BuildGuns();
        var blood = BuildEffectPool("BloodEffects", 14, Color.FromBytes(200, 30, 48), Color.FromBytes(140, 16, 30), 18, 0.11f, 3.5f, 1f);
        var hits = BuildEffectPool("HitEffects", 14, Color.FromBytes(255, 240, 190), Color.FromBytes(255, 180, 80), 10, 0.08f, 6f, 0.2f);
        var cameraProps = BuildCameraMarkers();
        var ui = BuildSceneUI();
        var hud = BuildHud();

        var root = new GameObject("Characters");
        var stageGo = new GameObject("Stage");
        var stage = stageGo.AddComponent<RLGL_Stage>(s =>
        {
            s._templatePath_Character = CHARACTER_TEMPLATE;
            s._boss = boss;
            s._finishLineRenderer = finishRenderer;
            s._matFinishLine_Red = matRed;
            s._matFinishLine_Green = matGreen;
            s._characterSpawnRect = SpawnRect;
            s._characterRoot = root.transform;
            s._machineGuns = guns;
            s._hitEffects = hits;
            s._bloodEffects = blood;
            s._hudController = hud;
            s._flags = RLGL_Flags.All();
            s._spawnOffsets = SpawnOffsets;
        });
        new GameObject("SceneMain").AddComponent<RLGL_SceneMain>(m =>
        {
            m._sceneUI = ui;
            m._stage = stage;
            m._cameraProperties = cameraProps;
        });
        _ = field;
    }

    private static GameObject BuildField(out Renderer finishRenderer, out Material matRed, out Material matGreen)
    {
        var field = new GameObject("Field");
        var ground = Primitive.Create(Mesh.Box(new Vector3(FIELD_HALF_WIDTH * 2f, 1f, 90f)), Figure.SharedMaterial(Sand), "Ground", field.transform);
        ground.transform.localPosition = new Vector3(0, -0.5f, 12f);
        // soft lanes so speed reads on the ground
        for (int i = 0; i < 9; i++)
        {
            var lane = Primitive.Create(Mesh.Box(new Vector3(FIELD_HALF_WIDTH * 2f, 0.02f, 2.5f)), Figure.SharedMaterial(SandDark), "Lane" + i, field.transform);
            lane.transform.localPosition = new Vector3(0, 0.01f, -6f + i * 5f);
            lane.GetComponent<MeshRenderer>()!.castShadows = false;
        }

        // two background looks, one picked per run
        var bgA = new GameObject("Walls_A"); bgA.transform.SetParent(field.transform, false);
        var bgB = new GameObject("Walls_B"); bgB.transform.SetParent(field.transform, false);
        foreach (var x in new[] { -1f, 1f })
        {
            var w = Primitive.Create(Mesh.Box(new Vector3(1f, 6f, 90f)), Figure.SharedMaterial(Wall), "Wall", bgA.transform);
            w.transform.localPosition = new Vector3(x * (FIELD_HALF_WIDTH + 0.5f), 3f, 12f);
            var top = Primitive.Create(Mesh.Box(new Vector3(1.3f, 0.4f, 90f)), Figure.SharedMaterial(WallTop), "WallTop", bgA.transform);
            top.transform.localPosition = new Vector3(x * (FIELD_HALF_WIDTH + 0.5f), 6.2f, 12f);
            for (int i = 0; i < 8; i++)
            {
                var tree = Primitive.Create(Mesh.Cone(1.4f, 4.5f, 7, flat: true), Figure.SharedMaterial(FigurePalette.SuitLeaf), "Tree", bgB.transform);
                tree.transform.localPosition = new Vector3(x * (FIELD_HALF_WIDTH + 2f), 2.25f, -8f + i * 7f);
            }
        }
        var farWall = Primitive.Create(Mesh.Box(new Vector3(FIELD_HALF_WIDTH * 2f + 2f, 10f, 1f)), Figure.SharedMaterial(Wall), "FarWall", bgA.transform);
        farWall.transform.localPosition = new Vector3(0, 5f, BOSS_Z + 5f);
        field.AddComponent<RLGL_BgSelector>(b => b._variation = [bgA, bgB]);

        matRed = new Material(ShaderKind.Unlit, LineRed) { name = "FinishLine_Red" };
        matGreen = new Material(ShaderKind.Unlit, LineGreen) { name = "FinishLine_Green" };
        var line = Primitive.Create(Mesh.Box(new Vector3(FIELD_HALF_WIDTH * 2f, 0.04f, 1.2f)), matRed, "FinishLine", field.transform);
        line.transform.localPosition = new Vector3(0, 0.03f, FINISH_Z);
        line.layer = FINISH_LAYER_INDEX;
        var box = line.AddComponent<BoxCollider>();
        box.size = new Vector3(FIELD_HALF_WIDTH * 2f, 3f, 1.2f);
        box.center = new Vector3(0, 1.5f, 0);
        box.isTrigger = true;
        var lineBody = line.AddComponent<Rigidbody>();
        lineBody.isKinematic = true;
        lineBody.useGravity = false;
        finishRenderer = line.GetComponent<MeshRenderer>()!;
        return field;
    }

    private static RLGL_Boss BuildBoss()
    {
        var go = Figure.Build(new FigureOptions { Suit = BossSuit, Trim = FigurePalette.TrimCream, Skin = BossSkin, Scale = 3.2f, WithAnimator = false }, "Boss");
        go.transform.SetPositionAndRotation(new Vector3(0, 0, BOSS_Z), Quat.Euler(0, 180f, 0));
        var rig = go.GetComponent<FigureRig>()!;
        foreach (var part in new[] { "Face", "Hair", "EyeL", "EyeR" }) rig.Head.Find(part)!.gameObject.SetActive(false);
        rig.ArmL.localRotation = Quat.Euler(0, 0, -12f);
        rig.ArmR.localRotation = Quat.Euler(0, 0, 12f);

        // the head spins about the mount's z, which points up
        var mount = new GameObject("HeadMount");
        mount.transform.SetParent(rig.Head, false);
        mount.transform.localRotation = Quat.Euler(-90f, 0, 0);
        var pivot = new GameObject("HeadPivot");
        pivot.transform.SetParent(mount.transform, false);
        // in the pivot's frame the figure's forward is −y and up is +z
        Primitive.Create(Mesh.Sphere(0.3f, 14, flat: true), Figure.SharedMaterial(BossSkin), "Head", pivot.transform).transform.localPosition = new Vector3(0, 0, 0.26f);
        var visor = Primitive.Create(Mesh.Box(new Vector3(0.5f, 0.12f, 0.14f)), Figure.SharedMaterial(Color.FromBytes(40, 30, 60)), "Visor", pivot.transform);
        visor.transform.localPosition = new Vector3(0, -0.22f, 0.3f);
        var eyeMat = new Material(ShaderKind.Unlit, Color.FromBytes(255, 90, 110)) { name = "BossEyes" };
        foreach (var x in new[] { -0.1f, 0.1f })
            Primitive.Create(Mesh.Sphere(0.045f, 8), eyeMat, "Eye", pivot.transform).transform.localPosition = new Vector3(x, -0.29f, 0.3f);
        var back = Primitive.Create(Mesh.Sphere(0.12f, 8, flat: true), Figure.SharedMaterial(BossSuit), "Bun", pivot.transform);
        back.transform.localPosition = new Vector3(0, 0.26f, 0.42f);

        var radarMat = new Material(ShaderKind.Transparent, new Color(1f, 0.3f, 0.35f, 0.18f)) { name = "Radar" };
        var radars = new GameObject?[3];
        for (int i = 0; i < radars.Length; i++)
        {
            var cone = Primitive.Create(Mesh.Cone(2.2f, 9f, 16), radarMat, "SearchRadar" + i, pivot.transform);
            // cone tip at the eyes, opening towards the field and down
            cone.transform.localRotation = Quat.Euler(-70f + i * 8f, (i - 1) * 22f, 0f);
            cone.transform.localPosition = new Vector3(0, -0.3f, 0.3f);
            cone.GetComponent<MeshRenderer>()!.castShadows = false;
            radars[i] = cone;
        }
        return go.AddComponent<RLGL_Boss>(b => { b._headTf = pivot.transform; b._searchRaders = radars; });
    }

    private static RLGL_MachineGun?[] BuildGuns()
    {
        var list = new List<RLGL_MachineGun?>();
        var laserMat = new Material(ShaderKind.Unlit, Color.FromBytes(255, 60, 70)) { name = "Laser" };
        var laserMesh = Mesh.Box(new Vector3(0.05f, 0.05f, 1f));
        foreach (var pos in new[] { new Vector3(-11f, 4f, 36f), new Vector3(11f, 4f, 36f), new Vector3(-11f, 4f, 22f), new Vector3(11f, 4f, 22f) })
        {
            var root = new GameObject("MachineGun");
            root.transform.position = pos;
            var tower = Primitive.Create(Mesh.Cylinder(0.5f, pos.Y, 10, flat: true), Figure.SharedMaterial(Metal), "Tower", root.transform);
            tower.transform.localPosition = new Vector3(0, -pos.Y * 0.5f, 0);
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform, false);
            body.transform.localPosition = new Vector3(0, 0.4f, 0);
            Primitive.Create(Mesh.Box(new Vector3(0.6f, 0.5f, 0.9f)), Figure.SharedMaterial(Metal), "Housing", body.transform);
            var barrel = Primitive.Create(Mesh.Cylinder(0.08f, 1.1f, 8), Figure.SharedMaterial(Color.FromBytes(40, 42, 52)), "Barrel", body.transform);
            barrel.transform.localRotation = Quat.Euler(90f, 0, 0);
            barrel.transform.localPosition = new Vector3(0, 0.05f, 0.9f);
            var muzzle = new GameObject("Muzzle");
            muzzle.transform.SetParent(body.transform, false);
            muzzle.transform.localPosition = new Vector3(0, 0.05f, 1.5f);

            var laser = new GameObject("Laser");
            var beam = Primitive.Create(laserMesh, laserMat, "Beam", laser.transform);
            beam.transform.localPosition = new Vector3(0, 0, 0.5f);
            beam.GetComponent<MeshRenderer>()!.castShadows = false;
            laser.transform.position = new Vector3(0, -10f, 0);

            var flashes = new List<SimpleParticleController>();
            for (int i = 0; i < 3; i++)
            {
                var fx = BuildBurst("MuzzleFlash", muzzle.transform, Color.FromBytes(255, 236, 150), Color.FromBytes(255, 160, 60), 8, 0.18f, 4f, 0f, 0.12f);
                flashes.Add(fx);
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

    private static SimpleParticleControllerList BuildEffectPool(string name, int count, Color a, Color b, int particles, float size, float speed, float gravity)
    {
        var root = new GameObject(name);
        var list = new List<SimpleParticleController>();
        for (int i = 0; i < count; i++) list.Add(BuildBurst(name + i, root.transform, a, b, particles, size, speed, gravity, 0.7f));
        return root.AddComponent<SimpleParticleControllerList>(l => l._controllers = list);
    }

    private static SimpleParticleController BuildBurst(string name, Transform parent, Color a, Color b, int count, float size, float speed, float gravity, float life)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.duration = life;
        ps.main.loop = false;
        ps.main.playOnAwake = false;
        ps.main.startLifetime = new MinMaxCurve(life * 0.6f, life);
        ps.main.startSpeed = new MinMaxCurve(speed * 0.5f, speed);
        ps.main.startSize = new MinMaxCurve(size * 0.6f, size);
        ps.main.startColor = new MinMaxGradient(a, b);
        ps.main.gravityModifier = gravity;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.maxParticles = count * 2;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new Burst(0f, count));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.15f;
        ps.renderMode = ParticleRenderMode.Cube;
        ps.sizeOverLifetime.enabled = true;
        return go.AddComponent<SimpleParticleController>(c => c._particles = [ps]);
    }

    private static RLGL_CameraPropertyController BuildCameraMarkers()
    {
        var root = new GameObject("CameraProperties");
        Marble_CameraProperty Marker(string name, Vector3 pos, Vector3 euler, AnimationCurve curvePos, AnimationCurve curveRot)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            go.transform.SetPositionAndRotation(pos, Quat.Euler(euler));
            return go.AddComponent<Marble_CameraProperty>(m => { m._curvePosition = curvePos; m._curveRotation = curveRot; });
        }
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        var opening = Marker("Opening", new Vector3(0, 24f, -22f), new Vector3(42f, 0, 0), ease, ease);
        var following = Marker("Following", FollowingOffset, FollowingEuler, ease, ease);
        var died = Marker("Died", new Vector3(2.2f, 3.2f, -4.5f), new Vector3(28f, -22f, 0), ease, AnimationCurve.Linear(0, 0, 1, 1));
        var survived = Marker("Survived", new Vector3(0f, 2.6f, 5.5f), new Vector3(18f, 180f, 0), ease, ease);
        return root.AddComponent<RLGL_CameraPropertyController>(c => { c._opening = opening; c._following = following; c._died = died; c._survived = survived; });
    }

    // ---- interface ----

    private static RLGL_SceneUI BuildSceneUI()
    {
        var canvas = UiKit.Canvas("RLGL_SceneUI", 10);
        var t = canvas.transform;

        var warning = UiKit.Panel(UiKit.Fill(t, "IMG_Warning"), new Color(0.95f, 0.18f, 0.25f, 0f), 0f, RLGL_Flags.Vignette());
        warning.raycastTarget = false;

        var start = UiKit.Button(t, "BTN_StartIngame", "START", 0.5f, 0f, new Vector2(0, 260), new Vector2(560, 170), Palette.Coral, Palette.TextLight, UiKit.TitleSize, Sprites.Play);

        var timerBg = UiKit.Rect(t, "OBJ_TimerBg", 0.5f, 1f, new Vector2(0, -70), new Vector2(330, 150));
        UiKit.Panel(timerBg, new Color(0.1f, 0.11f, 0.2f, 0.8f), 40f);
        var sec = UiKit.Label(timerBg, "LBL_Timer_Seconds", "40", 110, Palette.TextLight, 0.5f, 0.5f, new Vector2(-40, 0), new Vector2(180, 140), TextAnchor.MiddleRight, true, 3f);
        var ms = UiKit.Label(timerBg, "LBL_Timer_Milliseconds", "00", 60, Palette.Gold, 0.5f, 0.5f, new Vector2(95, -14), new Vector2(110, 90), TextAnchor.MiddleLeft, true, 2f);
        UiKit.Icon(timerBg, "Clock", Sprites.Clock, 0f, 0.5f, new Vector2(-40, 0), 70, Palette.TextLight);

        var liveBox = UiKit.Rect(t, "OBJ_LiveBox", 0f, 1f, new Vector2(40, -70), new Vector2(250, 110));
        UiKit.Panel(liveBox, new Color(0.1f, 0.11f, 0.2f, 0.8f), 40f);
        UiKit.Icon(liveBox, "Person", RLGL_Flags.Person(), 0f, 0.5f, new Vector2(20, 0), 80, Palette.Mint);
        var lives = UiKit.Label(liveBox, "LBL_Lives", "100", 70, Palette.TextLight, 1f, 0.5f, new Vector2(-20, 0), new Vector2(140, 100), TextAnchor.MiddleRight, true, 2f);

        // red: a wide square-cornered stop plate with a cross; green: a round pill with a play arrow; each says what to do
        var red = UiKit.Rect(t, "OBJ_State_RedLight", 0.5f, 1f, new Vector2(0, -270), new Vector2(760, 190));
        UiKit.Panel(red, Palette.CoralDark, 14f);
        UiKit.Icon(red, "Stop", Sprites.Cross, 0f, 0.5f, new Vector2(40, 0), 110, Palette.TextLight);
        UiKit.Label(red, "Text", "RED LIGHT", 72, Palette.TextLight, 0.5f, 0.5f, new Vector2(60, 28), new Vector2(600, 90), TextAnchor.MiddleCenter, true, 3f);
        UiKit.Label(red, "Sub", "STOP!", 54, Palette.Gold, 0.5f, 0.5f, new Vector2(60, -44), new Vector2(600, 70), TextAnchor.MiddleCenter, true, 3f);
        var green = UiKit.Rect(t, "OBJ_State_GreenLight", 0.5f, 1f, new Vector2(0, -270), new Vector2(640, 170));
        UiKit.Panel(green, Palette.MintDark, 85f);
        UiKit.Icon(green, "Go", Sprites.Play, 0f, 0.5f, new Vector2(50, 0), 90, Palette.TextLight);
        UiKit.Label(green, "Text", "GREEN LIGHT", 62, Palette.TextLight, 0.5f, 0.5f, new Vector2(45, 24), new Vector2(500, 80), TextAnchor.MiddleCenter, true, 3f);
        UiKit.Label(green, "Sub", "RUN!", 50, Palette.TextLight, 0.5f, 0.5f, new Vector2(45, -40), new Vector2(500, 64), TextAnchor.MiddleCenter, true, 3f);

        var ready = UiKit.Label(t, "LBL_ReadyMessage", "", UiKit.HeadingSize, Palette.TextLight, 0.5f, 0.5f, new Vector2(0, 200), new Vector2(900, 140), TextAnchor.MiddleCenter, true, 4f);

        var tutorial = UiKit.Rect(t, "OBJ_Tutorial", 0.5f, 0f, new Vector2(0, 330), new Vector2(700, 300));
        UiKit.Label(tutorial, "Text", "HOLD AND DRAG UP TO RUN\nLET GO TO STOP", 48, Palette.TextLight, 0.5f, 0f, new Vector2(0, 0), new Vector2(700, 130), TextAnchor.MiddleCenter, true, 3f);
        var hand = UiKit.Icon(tutorial, "Finger", Sprites.Circle, 0.5f, 0.5f, new Vector2(0, 40), 90, new Color(1, 1, 1, 0.9f));
        hand.gameObject.AddComponent<MovingObject>(m => { m.moveToward = new Vector3(0, 60f, 0); m.durationToMove = 0.8f; m.moveEase = Engine.Tweening.Ease.InOutSine; });
        UiKit.Icon(tutorial, "Arrow", Sprites.Play, 0.5f, 0.5f, new Vector2(0, 150), 70, Palette.Gold).transform.localRotation = Quat.Euler(0, 0, 90f);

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

    private static HUDController BuildHud()
    {
        var canvas = UiKit.Canvas("HUDCanvas", 5);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        // tags are sized for the default window: one canvas unit per pixel at 540 × 960
        scaler.referenceResolution = new Vector2(540, 960);
        var root = UiKit.Fill(canvas.transform, "HudRoot");

        var self = UiKit.Rect(root, "HUD", 0f, 0f, Vector2.Zero, new Vector2(220, 30));
        self.pivot = new Vector2(0.5f, 0f);
        var align = UiKit.Rect(self, "Align", 0.5f, 0.5f, Vector2.Zero, new Vector2(220, 30));
        var layout = align.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.spacing = 4f;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var flag = UiKit.Rect(align, "IMG_Flag", 0.5f, 0.5f, Vector2.Zero, new Vector2(24, 16)).gameObject.AddComponent<Image>();
        flag.raycastTarget = false;
        var fe = flag.gameObject.AddComponent<LayoutElement>();
        fe.preferredWidth = 24; fe.preferredHeight = 16;
        var name = UiKit.Label(UiKit.Rect(align, "LBL_Nickname", 0.5f, 0.5f, Vector2.Zero, new Vector2(150, 24)), "", 18, Palette.TextLight, TextAnchor.MiddleLeft, true, 2f);
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        var fade = self.gameObject.AddComponent<CanvasGroup>();
        fade.blocksRaycasts = false;
        var hudOrg = self.gameObject.AddComponent<HUD>(h => { h.RTF_Self = self; h.LBL_Nickname = name; h.RTF_Align = align; h.IMG_Flag = flag; h.GRP_Fade = fade; });

        // a hundred tags over a packed start line would read as one band: show the ones with room
        return canvas.gameObject.AddComponent<HUDController>(c => { c._canvasScaler = scaler; c._hudRoot = root; c._hudOrg = hudOrg; c._declutter = true; });
    }
}
