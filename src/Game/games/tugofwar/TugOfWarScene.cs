using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.Figure;
using Orvane.Game._3._Tug_of_war.Scripts.Rope;
using Orvane.Game._3._Tug_of_war.Scripts.UI;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.Game.Common.Scripts;
using Orvane.Game.Pellor_Common.Scripts;
using Orvane.Game.Scripts.UI;
using Color = Engine.Color;
using RopeComponent = Orvane.Game._3._Tug_of_war.Scripts.Rope.Rope;

namespace Orvane.Game._3._Tug_of_war.Scripts;

/// <summary>
/// Builds "Tug of war Scene": two platforms over a pit, five figures a side on one rope, a knife
/// gantry over the middle (two background models), three virtual cameras, the gauge and the panels.
/// The player's side stands on the near platform (negative z) and faces +z.
/// </summary>
public static class TugOfWarScene
{
    public const string SCENE_NAME = "Tug of war Scene";
    public const int BUILD_INDEX = 4;

    // layout, in world units
    public const float EDGE_Z = 2f;            // each platform ends this far from the middle
    public const float PLATFORM_LENGTH = 14f;
    public const float PIT_DEPTH = 7f;
    public const float ROPE_HEIGHT = 1.0f;
    public const float FIGURE_SPACING = 1.5f;
    public const int FIGURES_PER_SIDE = 5;
    /// <summary>
    /// The user stands fourth from the front: the three ahead of it fall first as the side loses, and
    /// it loses its own footing near a win check of 10, so a continue (which puts the win check back
    /// at 30) leaves the player about two seconds of taps to bring the marker back into the band.
    /// </summary>
    public const int USER_SLOT = 3;
    public const int ROPE_SEGMENTS = 22;
    public const float KNIFE_HEIGHT = 4.6f;
    public const int IGNORE_RAYCAST_LAYER = 2;
    /// <summary>Tap markers made with the scene: a marker lasts 1 s, so a fast tapper has about ten up at once.</summary>
    public const int TAP_MARKERS_READY = 10;

    private static readonly Color Stone = Color.FromBytes(0xE8, 0xD9, 0xC4);
    private static readonly Color StoneEdge = Color.FromBytes(0xC9, 0xB2, 0x94);
    private static readonly Color PitColor = Color.FromBytes(0x3A, 0x2E, 0x4A);
    private static readonly Color RopeColor = Color.FromBytes(0xC8, 0x9A, 0x5B);
    private static readonly Color Steel = Color.FromBytes(0x7E, 0x8A, 0x99);
    private static readonly Color FrameColor = Color.FromBytes(0x5A, 0x4B, 0x6E);

    public static void Register()
    {
        SceneManager.Register(SCENE_NAME, BUILD_INDEX, Build);
    }

    private static Material Mat(Color c, ShaderKind k = ShaderKind.Lit) => new(k, c) { smoothness = 0.2f };

    private static GameObject Box(string name, Transform? parent, Vector3 pos, Vector3 size, Color color, bool collider, string tag = "Untagged")
    {
        var go = Primitive.Create(PrimitiveType.Cube, Mat(color), name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        go.tag = tag;
        if (collider) go.AddComponent<BoxCollider>();
        return go;
    }

    private static void Build(Scene scene)
    {
        var state = TugOfWarAssets.State;
        var balance = TugOfWarAssets.Balance;

        RenderSettings.skyTopColor = Color.FromBytes(0x8E, 0xC9, 0xF5);
        RenderSettings.skyHorizonColor = Color.FromBytes(0xFF, 0xE3, 0xC8);
        RenderSettings.skyBottomColor = PitColor;
        RenderSettings.ambientLight = Color.FromBytes(0x9A, 0x96, 0xB0);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        sun.intensity = 1.1f;
        sun.shadows = LightShadows.Soft;
        RenderSettings.sun = sun;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        camGo.AddComponent<CameraBrain>().DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.8f);
        camGo.AddComponent<AudioListener>();

        // platforms over the pit; the pit floor and the platform bases are the ground a falling figure lands on
        var stage = new GameObject("Stage").transform;
        foreach (var (side, sign) in new[] { ("Near", -1f), ("Far", 1f) })
        {
            float zc = sign * (EDGE_Z + PLATFORM_LENGTH / 2f);
            Box($"Platform{side}", stage, new Vector3(0, -0.25f, zc), new Vector3(5f, 0.5f, PLATFORM_LENGTH), Stone, true);
            Box($"PlatformEdge{side}", stage, new Vector3(0, -0.25f, sign * (EDGE_Z + 0.09f)), new Vector3(5.1f, 0.52f, 0.2f), StoneEdge, false); // the lip stands 1 cm proud of the platform so no two faces share a plane
            Box($"Pillar{side}", stage, new Vector3(0, -PIT_DEPTH / 2f - 0.5f, zc), new Vector3(4.2f, PIT_DEPTH, PLATFORM_LENGTH - 1f), StoneEdge, true, "hit");
        }
        Box("PitFloor", stage, new Vector3(0, -PIT_DEPTH - 0.5f, 0), new Vector3(40f, 1f, 60f), PitColor, true, "hit");

        // the two sides and the rope move together along z
        var group = new GameObject("PlayerGroup").transform;
        var centre = new GameObject("CenterOfRope").transform;
        centre.position = new Vector3(0, ROPE_HEIGHT, 0);
        var ropeGo = BuildRope(group);

        var myTeam = BuildSide(group, "MyTeam", -1f, balance, true);
        var enemyTeam = BuildSide(group, "EnemyTeam", 1f, balance, false);

        var original = BuildBackground("BG_Gantry", false);
        var fresh = BuildBackground("BG_Towers", true);

        var playCam = VCam("VCam_Play", new Vector3(2.6f, 5.2f, -15.5f), new Vector3(0, 0.6f, -1.5f), 50f, 11);
        // from behind the near side, clear of the gantry posts: the knife, the cut and the losers leaping toward it
        var endCam = VCam("VCam_Ending", new Vector3(4.2f, 5.2f, -11f), new Vector3(0, 1.4f, 0.5f), 50f, 10);
        endCam.Noise = NoiseProfile.Shake();
        endCam.AmplitudeGain = 0f;
        endCam.gameObject.AddComponent<VirtualCameraShaker>();
        // the close-up stays on through a lost ending: from beside the near edge, high enough to hold
        // the edge, the pit, the knife over the rope and the losers leaping toward the cut in one frame
        var edgeCam = VCam("VCam_Edge", new Vector3(5.4f, 3.2f, -9.0f), new Vector3(0, 2.0f, -1.0f), 50f, 10);

        var effects = new GameObject("Effects").transform;
        var hits = BuildParticles(effects, "HitEffects", new Color(0.95f, 0.9f, 0.8f), 0.25f, 14);
        var blood = BuildParticles(effects, "BloodEffects", Color.FromBytes(0xC0, 0x1E, 0x3C), 0.18f, 22);

        var ui = BuildUi(state, balance);

        var managerGo = new GameObject("TugOfWarGameManager");
        managerGo.AddComponent<TugOfWarGameManager>(m =>
        {
            m.gameState = state;
            m.vCamArray = [playCam, endCam];
            m.edgeVCam = edgeCam;
            m.myTeamPlayers = myTeam;
            m.enemyTeamPlayers = enemyTeam;
            m.balanceSO = balance;
            m.centerOfRopeTR = centre;
            m.playerGroupParentTR = group;
            m.originalBG = original;
            m.newBG = fresh;
            m.ropeGO = ropeGo;
            m.showAlertEvent = TugOfWarAssets.ShowAlert;
            m.hideAlertEvent = TugOfWarAssets.HideAlert;
            m.showBloodEffectEvent = TugOfWarAssets.ShowBlood;
            m._hitEffects = hits;
            m._bloodEffects = blood;
            m.showTapEvent = TugOfWarAssets.ShowTap;
        });
        _ = ui;
    }

    private static VirtualCamera VCam(string name, Vector3 pos, Vector3 lookAt, float fov, int priority)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.rotation = Quat.LookRotation(lookAt - pos, Vec3.Up);
        var v = go.AddComponent<VirtualCamera>();
        v.Body = CameraBodyMode.KeepPosition;
        v.Aim = CameraAimMode.KeepRotation;
        v.FieldOfView = fov;
        v.Priority = priority;
        return v;
    }

    private static GameObject BuildRope(Transform group)
    {
        var rope = new GameObject("Rope");
        rope.layer = IGNORE_RAYCAST_LAYER;
        rope.transform.SetParent(group, false);
        float length = 2f * (EDGE_Z + FIGURE_SPACING * (FIGURES_PER_SIDE + 1));
        float seg = length / ROPE_SEGMENTS;
        rope.transform.localPosition = new Vector3(0, ROPE_HEIGHT, -length / 2f);
        rope.AddComponent<Rigidbody>();
        var mat = Mat(RopeColor);
        var parent = rope.transform;
        for (int i = 0; i < ROPE_SEGMENTS; i++)
        {
            var s = new GameObject($"Segment{i}") { layer = IGNORE_RAYCAST_LAYER };
            s.transform.SetParent(parent, false);
            s.transform.localPosition = new Vector3(0, 0, i == 0 ? seg / 2f : seg);
            // bodies without colliders: the rope stays held while it is whole, and a collider per link
            // would cost a broad-phase update on every step the sides move
            s.AddComponent<Rigidbody>().mass = 0.2f;
            s.AddComponent<CharacterJoint>();
            s.AddComponent<RopeJointAutoConnector>();
            var look = Primitive.Create(PrimitiveType.Cylinder, mat, "Strand", s.transform);
            look.transform.localRotation = Quat.Euler(90f, 0f, 0f);
            look.transform.localScale = new Vector3(0.12f, seg * 0.52f, 0.12f);
            parent = s.transform;
        }
        rope.AddComponent<RagdollController>();
        rope.AddComponent<RopeComponent>();
        return rope;
    }

    private static TugOfWarPlayer[] BuildSide(Transform group, string name, float sign, TugOfWarBalanceScriptableObject balance, bool mine)
    {
        var side = new GameObject(name).transform;
        side.SetParent(group, false);
        var suits = mine
            ? Enumerable.Range(0, FIGURES_PER_SIDE).Select(i => i == USER_SLOT ? Palette.Gold : FigurePalette.SuitTeal).ToArray()
            : Enumerable.Repeat(FigurePalette.SuitCoral, FIGURES_PER_SIDE).ToArray();
        var skins = FigurePalette.Skins;
        var players = new TugOfWarPlayer[FIGURES_PER_SIDE];
        for (int slot = 0; slot < FIGURES_PER_SIDE; slot++)
        {
            bool user = mine && slot == USER_SLOT;
            var fig = Figure.Build(new FigureOptions
            {
                Suit = suits[slot], Skin = skins[(slot + (mine ? 0 : 1)) % 3], Hair = FigurePalette.Hairs[(slot * 2 + (mine ? 0 : 1)) % 3],
                Number = mine ? 1 + slot * 37 % 456 : 200 + slot * 53 % 256, WithAnimator = false,
            }, user ? "User" : $"{name}_{slot}", side);
            fig.layer = IGNORE_RAYCAST_LAYER;
            fig.transform.localPosition = new Vector3(0, 0.02f, sign * (EDGE_Z + FIGURE_SPACING * (slot + 1)));
            fig.transform.localRotation = Quat.Euler(0, mine ? 0f : 180f, 0f);
            var body = fig.AddComponent<Rigidbody>();
            body.isKinematic = true;
            var col = fig.AddComponent<CapsuleCollider>(c => { c.center = new Vector3(0, 0.9f, 0); c.radius = 0.28f; c.height = 1.8f; });
            var anim = fig.AddComponent<Animator>(a => a.runtimeAnimatorController = TugOfWarFigureClips.Controller);
            fig.AddComponent<RagdollController>(r => { r.baseCollider = col; r.anim = anim; });
            players[slot] = fig.AddComponent<TugOfWarPlayer>(p =>
            {
                p.isUser = user;
                p.showBloodEffectEvent = TugOfWarAssets.ShowBlood;
                p.anim = anim;
            });
        }
        // the user first, then front to back
        return [players[USER_SLOT], .. players.Where((_, i) => i != USER_SLOT)];
    }

    private static TugOfWarBG BuildBackground(string name, bool towers)
    {
        var root = new GameObject(name);
        var t = root.transform;
        var frame = Mat(towers ? Color.FromBytes(0x3F, 0x6E, 0x8C) : FrameColor);
        void Post(float x, float z, float h) { var p = Primitive.Create(PrimitiveType.Cube, frame, "Post", t); p.transform.localPosition = new Vector3(x, h / 2f - PIT_DEPTH, z); p.transform.localScale = new Vector3(0.5f, h, 0.5f); }
        float top = KNIFE_HEIGHT + 1.2f;
        if (towers)
        {
            Post(-3.2f, 0, top + PIT_DEPTH);
            Post(3.2f, 0, top + PIT_DEPTH);
            var beam = Primitive.Create(PrimitiveType.Cylinder, frame, "Beam", t);
            beam.transform.localPosition = new Vector3(0, top, 0);
            beam.transform.localRotation = Quat.Euler(0, 0, 90f);
            beam.transform.localScale = new Vector3(0.35f, 3.4f, 0.35f);
        }
        else
        {
            foreach (var z in new[] { -0.6f, 0.6f }) { Post(-3f, z, top + PIT_DEPTH); Post(3f, z, top + PIT_DEPTH); }
            var beam = Primitive.Create(PrimitiveType.Cube, frame, "Beam", t);
            beam.transform.localPosition = new Vector3(0, top, 0);
            beam.transform.localScale = new Vector3(6.6f, 0.45f, 1.7f);
        }
        var knife = new GameObject("Knife").transform;
        knife.SetParent(t, false);
        knife.localPosition = new Vector3(0, KNIFE_HEIGHT, 0);
        var blade = Primitive.Create(towers ? PrimitiveType.Cylinder : PrimitiveType.Cube, Mat(Steel), "Blade", knife);
        if (towers) { blade.transform.localRotation = Quat.Euler(0, 0, 90f); blade.transform.localScale = new Vector3(1.6f, 0.04f, 1.6f); }
        else { blade.transform.localScale = new Vector3(1.6f, 0.8f, 0.06f); blade.transform.localPosition = new Vector3(0, -0.1f, 0); }
        var handle = Primitive.Create(PrimitiveType.Cube, Mat(FrameColor), "Holder", knife);
        handle.transform.localPosition = new Vector3(0, 0.55f, 0);
        handle.transform.localScale = new Vector3(0.5f, 0.4f, 0.3f);
        var down = new GameObject("KnifeDown").transform;
        down.SetParent(t, false);
        down.localPosition = new Vector3(0, ROPE_HEIGHT + 0.4f, 0);
        return root.AddComponent<TugOfWarBG>(b => { b.cutRopeKnife = knife; b.knifeDownPosition = down; });
    }

    private static SimpleParticleControllerList BuildParticles(Transform parent, string name, Color color, float size, int count)
    {
        var listGo = new GameObject(name);
        listGo.transform.SetParent(parent, false);
        var controllers = new List<SimpleParticleController>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject($"{name}_{i}");
            go.transform.SetParent(listGo.transform, false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.main.loop = false;
            ps.main.duration = 0.6f;
            ps.main.startLifetime = new MinMaxCurve(0.4f, 0.9f);
            ps.main.startSpeed = new MinMaxCurve(2f, 5f);
            ps.main.startSize = new MinMaxCurve(size * 0.6f, size);
            ps.main.startColor = color;
            ps.main.gravityModifier = 1f;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts([new Burst(0f, count)]);
            ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
            ps.shape.radius = 0.3f;
            ps.renderMode = ParticleRenderMode.Cube;
            ps.sharedMaterial = Mat(color);
            var c = go.AddComponent<SimpleParticleController>();
            c.Particles.Add(ps);
            controllers.Add(c);
        }
        var list = listGo.AddComponent<SimpleParticleControllerList>();
        list.Controllers.AddRange(controllers);
        return list;
    }

    private static Canvas BuildUi(Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState state, TugOfWarBalanceScriptableObject balance)
    {
        var canvas = UiKit.Canvas("TugOfWarCanvas", 10);
        var root = canvas.transform;

        // the countdown at the top
        var timerBg = UiKit.Rect(root, "TimerBg", 0.5f, 1f, new Vector2(0, -60), new Vector2(300, 120));
        UiKit.Panel(timerBg, Palette.Shade);
        var sec = UiKit.Label(timerBg, "Seconds", "40", 80, Palette.White, 0.5f, 0.5f, new Vector2(-62, 0), new Vector2(150, 110), TextAnchor.MiddleRight);
        var ms = UiKit.Label(timerBg, "Hundredths", "00", 44, Palette.Sand, 0.5f, 0.5f, new Vector2(62, -10), new Vector2(100, 80), TextAnchor.MiddleLeft);
        timerBg.gameObject.SetActive(false);
        root.gameObject.AddComponent<UITimer>(t =>
        {
            t.gameState = state; t.remainTimer = balance.timeLimit; t.OBJ_TimerBg = timerBg.gameObject;
            t.LBL_Timer_Seconds = sec; t.LBL_Timer_Milliseconds = ms;
        });

        var waiting = UiKit.Fill(root, "Waiting").gameObject;
        waiting.AddComponent<UIWaitingToStart>();
        UiKit.Panel(UiKit.Rect(waiting.transform, "Card", 0.5f, 0.42f, Vector2.Zero, new Vector2(860, 560)), Palette.Shade);
        UiKit.Label(waiting.transform, "Title", "Tug of war", UiKit.TitleSize, Palette.White, 0.5f, 0.42f, new Vector2(0, 170), new Vector2(820, 130));
        UiKit.Label(waiting.transform, "Hint", "Tap to pull.\nKeep the marker in the green.", UiKit.BodySize, Palette.Sand, 0.5f, 0.42f, new Vector2(0, 30), new Vector2(820, 150), outline: 0f);
        var start = UiKit.Button(waiting.transform, "StartButton", "START", 0.5f, 0.42f, new Vector2(0, -160), new Vector2(440, 140), Palette.Mint);
        start.onClick.AddListener(state.ChangeToRunning);

        var running = UiKit.Fill(root, "Running").gameObject;
        var border = UiKit.Panel(UiKit.Fill(running.transform, "AlertBorder"), Palette.Coral with { a = 0f }, 0f, TugOfWarSprites.EdgeGlow);
        border.raycastTarget = false;
        BuildGauge(running.transform, balance);
        var pause = UiKit.Button(running.transform, "PauseButton", "II", 1f, 1f, new Vector2(-40, -40), new Vector2(120, 120), Palette.NightLight);
        pause.onClick.AddListener(state.ChangeToPause);
        var marker = UiKit.Rect(running.transform, "TapMarkerTemplate", 0f, 0f, Vector2.Zero, new Vector2(260, 90)).gameObject;
        UiKit.Icon(marker.transform, "Ring", Sprites.Ring, 0.5f, 0.5f, Vector2.Zero, 90, Palette.White with { a = 0.8f }).raycastTarget = false;
        UiKit.Label(marker.transform, "Word", "", UiKit.SmallSize, Palette.Gold, 0.5f, 0.5f, new Vector2(0, 80), new Vector2(360, 60), outline: 3f).raycastTarget = false;
        marker.SetActive(false);
        // copying a marker is costly; made now, the first taps of a match find them ready
        Pellor_Template.ObjectPoolBase.Prewarm(marker, running.transform, TAP_MARKERS_READY);
        running.AddComponent<UIRunning>(r =>
        {
            r.balanceSO = balance; r.showAlertEvent = TugOfWarAssets.ShowAlert; r.hideAlertEvent = TugOfWarAssets.HideAlert;
            r.showTapEvent = TugOfWarAssets.ShowTap; r.tapEffectPrefab = marker; r.alertBorder = border;
        });

        var paused = UiKit.Fill(root, "Paused").gameObject;
        paused.AddComponent<UIOnPause>();
        UiKit.Dimmer(paused.transform, 0.55f);
        UiKit.Label(paused.transform, "Title", "Paused", UiKit.TitleSize, Palette.White, 0.5f, 0.55f, Vector2.Zero, new Vector2(800, 140));
        UiKit.Button(paused.transform, "ResumeButton", "RESUME", 0.5f, 0.45f, Vector2.Zero, new Vector2(440, 140), Palette.Mint)
            .onClick.AddListener(state.ChangeToRunning);

        var checking = UiKit.Fill(root, "Checking").gameObject;
        var fail = ResultPanel(root, "Fail", "Rope lost", Palette.Coral);
        var success = ResultPanel(root, "Success", "You won the tug!", Palette.Mint);
        fail.gameObject.AddComponent<UIGameFail>(f => f.titleText = fail.title);
        success.gameObject.AddComponent<UIGameSuccess>(s => s.titleText = success.title);

        root.gameObject.AddComponent<UIManager>(m =>
        {
            m.gameState = state; m.uiViewWaitingToStart = waiting; m.uiViewRunning = running; m.uiViewOnPause = paused;
            m.uiCheckingClearOrNot = checking; m.uiViewGameFail = fail.gameObject; m.uiViewSuccess = success.gameObject;
        });
        return canvas;
    }

    private static (GameObject gameObject, Text title) ResultPanel(Transform root, string name, string text, Color color)
    {
        var p = UiKit.Fill(root, name).gameObject;
        var title = UiKit.Label(p.transform, "Title", text, UiKit.TitleSize, color, 0.5f, 0.62f, Vector2.Zero, new Vector2(1000, 160), outline: 5f);
        p.SetActive(false);
        return (p, title);
    }

    private static void BuildGauge(Transform parent, TugOfWarBalanceScriptableObject balance)
    {
        const float width = 860f, height = 56f;
        var gauge = UiKit.Rect(parent, "Gauge", 0.5f, 1f, new Vector2(0, -210), new Vector2(width, 180));
        var sliderRt = UiKit.Rect(gauge, "Balance", 0.5f, 1f, new Vector2(0, -20), new Vector2(width, height));
        UiKit.Panel(sliderRt, Palette.Night, height / 2f);
        // the band sits behind a thin fill, so it stays readable whatever the balance
        var safeRt = UiKit.Rect(sliderRt, "SafeBand", 0f, 0.5f, Vector2.Zero, new Vector2(0, height));
        safeRt.pivot = new Vector2(0, 0.5f);
        var safe = UiKit.Panel(safeRt, Palette.Mint with { a = 0.75f }, 12f);
        Image Edge(string n)
        {
            var rt = UiKit.Rect(sliderRt, n, 0f, 0.5f, Vector2.Zero, new Vector2(10, 84));
            return UiKit.Panel(rt, Palette.White, 4f);
        }
        var minImg = Edge("BandMin");
        var maxImg = Edge("BandMax");
        var fillArea = UiKit.Rect(sliderRt, "FillArea", 0.5f, 0.5f, Vector2.Zero, new Vector2(width - 16f, 18f));
        var fillRt = UiKit.Fill(fillArea, "Fill");
        UiKit.Panel(fillRt, balance.colorOutBoundary, 9f);
        var handleArea = UiKit.Fill(sliderRt, "HandleArea");
        var handleRt = UiKit.Rect(handleArea, "Handle", 0f, 0.5f, Vector2.Zero, new Vector2(30, 92));
        UiKit.Panel(handleRt, Palette.Gold, 12f).raycastTarget = false;
        var slider = sliderRt.gameObject.AddComponent<Slider>(s => { s.fillRect = fillRt; s.handleRect = handleRt; s.interactable = false; });
        var alert = UiKit.Label(gauge, "Alert", "Keep it in the green!", UiKit.SmallSize, Palette.Coral, 0.5f, 1f, new Vector2(0, -100), new Vector2(width, 50), outline: 3f);

        var winRt = UiKit.Rect(gauge, "WinCheck", 0.5f, 1f, new Vector2(0, -150), new Vector2(width * 0.7f, 24));
        UiKit.Panel(winRt, Palette.Coral, 12f);
        var winFillRt = UiKit.Fill(UiKit.Fill(winRt, "FillArea"), "Fill");
        UiKit.Panel(winFillRt, Palette.Mint, 12f);
        var winSlider = winRt.gameObject.AddComponent<Slider>(s => { s.fillRect = winFillRt; s.interactable = false; });

        gauge.gameObject.AddComponent<UIBalanceGuage>(g =>
        {
            g.balanceSlider = slider; g.aliveBoundMinImg = minImg; g.aliveBoundMaxImg = maxImg; g.safeBoarderImg = safe;
            g.safeAlertAreaText = alert; g.winCheckSlider = winSlider; g.balanceSO = balance;
        });
    }
}
