using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.Figure;
using Orvane.Core;
using Orvane.Game._5._Glass_bridge.Scripts.UI;
using Orvane.Game.Common.Scripts;
using Orvane.Game.Pellor_Common.Scripts;
using Orvane.Game.Scripts.Pellor_Template.ScriptableObjects;
using Orvane.Game.Scripts.UI;
using Orvane.Template;
using Color = Engine.Color;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// Builds "Glass Bridge": a start platform, two bridge models of glass pairs 3 units apart along
/// +z over a deep drop, the finish platform, the figure, the follow camera with its noise, the
/// blood and hit particles and the panels of the running screen.
/// </summary>
public static class GlassBridgeScene
{
    public const string SCENE_NAME = "Glass Bridge";
    public const int BUILD_INDEX = 6;
    /// <summary>Layer of the ground a falling figure probes for; used by another game's scene under the same name, it is shared.</summary>
    public const int GROUND_LAYER_INDEX = Orvane.Content.GameLayers.GROUND_INDEX;
    /// <summary>
    /// Given to scenery and to the figure, so that the falling figure's probe, which is masked to
    /// the ground layer, passes them by. The glass panels and the finish platform keep the layer
    /// they were created with.
    /// </summary>
    public const int IGNORE_RAYCAST_LAYER = 2;

    // layout, in world units; step i stands at z = 3 i, the figure starts at z = START_Z
    /// <summary>A panel: wide and deep enough to land on, thin as glass.</summary>
    public static readonly Vector3 PanelSize = new(1.8f, 0.12f, 1.8f);
    /// <summary>Panel centres left and right of the middle: a 0.5 gap between the two panels of a step.</summary>
    public const float PANEL_X = 1.15f;
    /// <summary>
    /// With a platform 2.6 deep, the start platform covers z = -4.8 to -2.2. The first panels begin
    /// at z = -0.9, which leaves a gap of 1.3 to jump.
    /// </summary>
    public const float START_Z = -3.5f;
    /// <summary>The ground lies this far below the glass: a fall of about two seconds.</summary>
    public const float GROUND_DEPTH = 24f;
    /// <summary>
    /// The width must cover the two side cables: they stand 4.9 apart, so 5.2 leaves 0.15 beyond
    /// each.
    /// </summary>
    public static readonly Vector3 PlatformSize = new(5.2f, 0.5f, 2.6f);
    /// <summary>The side cables, this far out from the middle.</summary>
    public const float CABLE_X = 2.45f;
    /// <summary>The follow camera: behind and high above the figure, so the steps ahead fill the tall screen.</summary>
    public static readonly Vector3 FollowOffset = new(0f, 5.6f, -5.4f);
    /// <summary>The camera aims this far ahead of the figure, so the figure stands low on the screen and the steps ahead fill it.</summary>
    public static readonly Vector3 AimAhead = new(0f, 0f, 4f);
    /// <summary>
    /// Set on both the main camera and the follow camera, so the view angle does not change when
    /// the follow camera takes over.
    /// </summary>
    public const float CAMERA_FOV = 56f;

    private static readonly Color GlassTint = new(0.72f, 0.9f, 1f, 0.38f);
    private static readonly Color Steel = Color.FromBytes(0x6E, 0x78, 0x8C);
    private static readonly Color Brass = Color.FromBytes(0xC8, 0x9A, 0x5B);
    private static readonly Color DeepBlue = Color.FromBytes(0x2A, 0x36, 0x5E);
    /// <summary>
    /// Shared by the lower sky and the ground box, so the floor of the drop merges with the sky
    /// below the horizon.
    /// </summary>
    private static readonly Color Abyss = Color.FromBytes(0x1E, 0x1A, 0x33);
    private static readonly Color PlatformTop = Color.FromBytes(0xC9, 0xB2, 0x94);

    public static void Register()
    {
        // Must come before the scene is built: the ground box and the figure both look the layer
        // up by name. If the figure's lookup fails, its probe mask becomes -1, which takes in all
        // layers instead of the ground alone.
        Orvane.Content.GameLayers.DefineGround();
        SceneManager.Register(SCENE_NAME, BUILD_INDEX, Build);
    }

    /// <summary>
    /// Returns a new material per call. Parts that should share one, such as the bars, cables and
    /// rails of a bridge, must be passed the same instance.
    /// </summary>
    private static Material Mat(Color c, ShaderKind k = ShaderKind.Lit) => new(k, c) { smoothness = 0.25f };

    /// <summary>
    /// Uses the scale as the size, so it relies on a cube with edges of length 1. Position and size
    /// are local: under a scaled parent both are multiplied by the parent's scale, and the caller
    /// has to divide it out, as the finish pillar does.
    /// </summary>
    private static GameObject Box(string name, Transform? parent, Vector3 pos, Vector3 size, Material mat, bool collider = false)
    {
        var go = Primitive.Create(PrimitiveType.Cube, mat, name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        if (collider) go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>Where the keys' cursor starts, as a fraction of the screen: between the first two panels.</summary>
    private static readonly Vector2 CursorStart = new(0.5f, 0.45f);

    private static void Build(Scene scene)
    {
        var state = GlassBridgeAssets.State;
        var sheet = GlassBridgeAssets.SheetForRound(UserData.Round);

        SceneLook.Sky(Color.FromBytes(0x7F, 0xB8, 0xF0), Color.FromBytes(0xFF, 0xDD, 0xC6), Abyss, Color.FromBytes(0x9C, 0x9A, 0xB8));
        SceneLook.Sun(55f, -35f, 1.1f, shadows: false);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = CAMERA_FOV;
        camGo.AddComponent<CameraBrain>().DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 0.8f);
        camGo.AddComponent<AudioListener>();

        BuildSurroundings();
        var original = BuildBridge("BG_Steel", false);
        var fresh = BuildBridge("BG_Brass", true);

        var figure = BuildFigure(fresh.startPosition!);
        var vcam = BuildCamera(figure.transform);

        var effects = new GameObject("Effects").transform;
        // sized to read from the follow camera, about eight units away on a small window
        var hits = BuildParticles(effects, "HitEffects", new Color(0.85f, 0.95f, 1f), 0.26f, 18);
        var blood = BuildParticles(effects, "BloodEffects", Color.FromBytes(0xC0, 0x1E, 0x3C), 0.28f, 30);

        BuildUi(state, sheet);
        // the panels are tapped where they are: the keys and the pad move a cursor, Space / A taps at it
        new GameObject("Controls").AddComponent<ControlHint>(h => { h.mode = ControlMode.Cursor; h.fingerPoint = CursorStart; });

        new GameObject("GlassBridgeGameManager").AddComponent<GlassBridgeGameManager>(m =>
        {
            m.gameState = state;
            m.round1DifficultySheet = GlassBridgeAssets.Round1;
            m.round2DifficultySheet = GlassBridgeAssets.Round2;
            m.round3DifficultySheet = GlassBridgeAssets.Round3;
            m.camShaker = vcam.GetComponent<VirtualCameraShaker>()!;
            m.player = figure;
            m.originalBG = original;
            m.newBG = fresh;
            m.nextBlockIndicateColor = GlassBridgeTuning.NextStepColor;
            m.showBloodEffectEvent = GlassBridgeAssets.ShowBlood;
            m._hitEffects = hits;
            m._bloodEffects = blood;
            m.showRememberGuide = GlassBridgeAssets.ShowRememberGuide;
            m.hideRememberGuide = GlassBridgeAssets.HideRememberGuide;
            m.blinkRememberGuide = GlassBridgeAssets.BlinkRememberGuide;
        });
    }

    // the drop: a dark floor far below with a few rocks, so the depth reads
    private static void BuildSurroundings()
    {
        var root = new GameObject("Surroundings").transform;
        // The box is 1 thick and its centre lies half a unit below the depth, so its top face is
        // at exactly y = -24. It needs the collider, since the figure's fall ends only when a ray
        // hits this layer.
        var ground = Box("Ground", root, new Vector3(0, -GROUND_DEPTH - 0.5f, 14f), new Vector3(80f, 1f, 120f), Mat(Abyss), true);
        ground.layer = LayerMask.NameToLayer(GlassBridgePlayer.GROUND_LAYER);
        var rock = Mat(DeepBlue);
        // Scatters the rocks by remainders instead of random numbers, so the scene looks the same
        // on every build. For i = 7: x = 6 + 2 * 2.3 = 10.6 on the right, z = 17.7 and height 2 +
        // 49 % 5 = 6. The closest rock, i = 5, is 4.2 wide at x = 6, so its inner edge at 3.9
        // stays outside the cables.
        for (int i = 0; i < 14; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * (6f + i % 5 * 2.3f);
            float z = -4f + i * 3.1f;
            float h = 2f + i * 7 % 5;
            Box($"Rock{i}", root, new Vector3(x, -GROUND_DEPTH + h / 2f, z), new Vector3(2.2f + i % 3, h, 2.4f + i % 2), rock).layer = IGNORE_RAYCAST_LAYER;
        }
        // the platforms stand on slim dark pillars, which read as far below rather than as a floor under the glass
        Box("StartPillar", root, new Vector3(0, -GROUND_DEPTH / 2f - 0.3f, START_Z), new Vector3(0.9f, GROUND_DEPTH, 0.9f), Mat(DeepBlue)).layer = IGNORE_RAYCAST_LAYER;
    }

    /// <summary>
    /// Builds one complete model with the full number of pairs, whatever the round needs; the flag
    /// changes only the frame colour, the cable thickness and the gate posts. The positions must
    /// stay equal in both models, as the figure is placed by the start point of one of them.
    /// </summary>
    private static GlassBridgeBG BuildBridge(string name, bool brass)
    {
        var root = new GameObject(name);
        var t = root.transform;
        var frame = Mat(brass ? Brass : Steel);
        var top = Mat(PlatformTop);

        // The centre is lowered to -0.25 + 0.06 = -0.19, which brings the top face to y = 0.06,
        // level with the top of the glass.
        var start = Box("StartPlatform", t, new Vector3(0, -PlatformSize.Y / 2f + PanelSize.Y / 2f, START_Z), PlatformSize, top, true);
        start.layer = IGNORE_RAYCAST_LAYER;
        var startPoint = new GameObject("StartPosition").transform;
        startPoint.SetParent(t, false);
        // Lies on the top face, because the figure's origin is at its feet.
        startPoint.localPosition = new Vector3(0, PanelSize.Y / 2f, START_Z);

        var pairs = new BridgeBlockPair[GlassBridgeTuning.MODEL_PAIRS];
        for (int i = 0; i < pairs.Length; i++)
        {
            var pairGo = new GameObject($"Pair{i}");
            pairGo.transform.SetParent(t, false);
            // Only z differs between pairs, so the step index alone gives the place of a step, and
            // the panels inside a pair need just their x.
            pairGo.transform.localPosition = new Vector3(0, 0, i * GlassBridgeGameManager.PAIR_SPACING);
            var left = Panel("Left", pairGo.transform, -PANEL_X);
            var right = Panel("Right", pairGo.transform, PANEL_X);
            // the frame under the glass: a cross bar front and back, not part of either panel
            foreach (float dz in new[] { -PanelSize.Z / 2f, PanelSize.Z / 2f })
                Box("Bar", pairGo.transform, new Vector3(0, -0.12f, dz), new Vector3(CABLE_X * 2f, 0.08f, 0.08f), frame).layer = IGNORE_RAYCAST_LAYER;
            // Links the two panels but does not say which one holds. That flag is left at its
            // default here and has to be set before a jump ends, when JumpTo reads it.
            pairs[i] = pairGo.AddComponent<BridgeBlockPair>(p => { p.leftGlass = left; p.rightGlass = right; });
        }

        // the finish platform 3 units beyond the last pair of the model; the manager moves it to step N
        var finishGo = Box("FinishPlatform", t, new Vector3(0, -PlatformSize.Y / 2f + PanelSize.Y / 2f, pairs.Length * GlassBridgeGameManager.PAIR_SPACING), PlatformSize, Mat(PlatformTop), true);
        // The platform is a block too, so the last jump can use the same JumpTo as the others. The
        // flag must be true, or landing at the finish would take the fail callback.
        var finish = finishGo.AddComponent<GlassBlock>(b => b.isSolidBlock = true);
        // A child of the platform, so it follows when the platform is moved. The divisions cancel
        // the platform's scale: a local height of 24 / 0.5 = 48 becomes 24 in the world, and a
        // local offset of -24 becomes -12.
        var finishPillar = Box("Pillar", finishGo.transform, new Vector3(0, -GROUND_DEPTH / 2f / PlatformSize.Y, 0), new Vector3(0.9f / PlatformSize.X, GROUND_DEPTH / PlatformSize.Y, 0.9f / PlatformSize.Z), Mat(DeepBlue));
        finishPillar.layer = IGNORE_RAYCAST_LAYER;

        // the side cables from the start to the finish: unit length along z, stretched by the manager
        var lines = new GameObject("Lines").transform;
        lines.SetParent(t, false);
        // Puts the origin at z = -3.5 + 1.3 - 2 = -4.2, inside the start platform, so the cable
        // ends are hidden. The boxes below are centred at 0.5 with length 1, so they begin at this
        // origin, and scaling it along z lengthens them forward only.
        lines.localPosition = new Vector3(0, 0, START_Z + PlatformSize.Z / 2f - 2f);
        float thick = brass ? 0.12f : 0.08f;
        foreach (float x in new[] { -CABLE_X, CABLE_X })
        {
            Box("Cable", lines, new Vector3(x, -0.1f, 0.5f), new Vector3(thick, thick, 1f), frame).layer = IGNORE_RAYCAST_LAYER;
            Box("Rail", lines, new Vector3(x, 0.9f, 0.5f), new Vector3(thick * 0.6f, thick * 0.6f, 1f), frame).layer = IGNORE_RAYCAST_LAYER;
        }
        // The posts stand at the front edge of the start platform, z = -2.2, in line with the
        // cables, and reach from y = -0.1 to 2.3.
        if (brass)
        {
            // gate posts at both ends of the brass model
            foreach (float x in new[] { -CABLE_X, CABLE_X })
                Box("GatePost", t, new Vector3(x, 1.1f, START_Z + PlatformSize.Z / 2f), new Vector3(0.3f, 2.4f, 0.3f), frame).layer = IGNORE_RAYCAST_LAYER;
        }

        return root.AddComponent<GlassBridgeBG>(b =>
        {
            b.blockPairs = pairs;
            b.lastBlock = finish;
            b.startPosition = startPoint;
            b.linesRoot = lines;
        });
    }

    /// <summary>
    /// Adds the collider whose height LandingPoint reads. That method uses only the block's own
    /// local scale, so the pair and the bridge root above a panel must stay unscaled for the figure
    /// to land on the surface.
    /// </summary>
    private static GlassBlock Panel(string name, Transform pair, float x)
    {
        // A material of its own for each panel, so changing the colour of one does not tint the
        // rest.
        var go = Box(name, pair, new Vector3(x, 0, 0), PanelSize, new Material(ShaderKind.Glass, GlassTint) { smoothness = 0.9f }, true);
        return go.AddComponent<GlassBlock>();
    }

    private static GlassBridgePlayer BuildFigure(Transform start)
    {
        var fig = Figure.Build(FigurePalette.Player(), "Player");
        fig.transform.position = start.position;
        var aim = new GameObject(GlassBridgePlayer.CAMERA_AIM).transform;
        aim.SetParent(fig.transform, false);
        aim.localPosition = AimAhead;
        fig.layer = IGNORE_RAYCAST_LAYER;
        foreach (var child in fig.GetComponentsInChildren<Transform>(true)) child.gameObject.layer = IGNORE_RAYCAST_LAYER;
        var body = fig.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var col = fig.AddComponent<CapsuleCollider>(c => { c.center = new Vector3(0, 0.9f, 0); c.radius = 0.28f; c.height = 1.8f; });
        var anim = fig.AddComponent<Animator>(a => a.runtimeAnimatorController = GlassBridgeFigureClips.Controller);
        fig.AddComponent<RagdollController>(r => { r.baseCollider = col; r.anim = anim; });
        return fig.AddComponent<GlassBridgePlayer>(p =>
        {
            p.showBloodEffectEvent = GlassBridgeAssets.ShowBlood;
            p.rigid = body;
            p.anim = anim;
        });
    }

    private static VirtualCamera BuildCamera(Transform figure)
    {
        var go = new GameObject("VCam_Follow");
        go.transform.position = figure.position + FollowOffset;
        var v = go.AddComponent<VirtualCamera>();
        v.Follow = figure;
        v.LookAt = figure.Find(GlassBridgePlayer.CAMERA_AIM) ?? figure;
        v.Body = CameraBodyMode.FollowOffset;
        v.Binding = FollowBinding.WorldSpace;
        v.FollowOffset = FollowOffset;
        v.Aim = CameraAimMode.LookAt;
        v.FieldOfView = CAMERA_FOV;
        v.Priority = 11;
        v.Noise = NoiseProfile.Shake();
        v.AmplitudeGain = 0f;
        go.AddComponent<VirtualCameraShaker>();
        go.AddComponent<GlassBridgeCameraCentre>(c => c._camera = v);
        return v;
    }

    /// <summary>
    /// Makes three identical burst systems under one list. Size is the upper limit: particles vary
    /// from 60 % of it up to the full value, so 0.28 gives 0.168 to 0.28.
    /// </summary>
    private static SimpleParticleControllerList BuildParticles(Transform parent, string name, Color color, float size, int count)
    {
        var listGo = new GameObject(name);
        listGo.transform.SetParent(parent, false);
        var list = listGo.AddComponent<SimpleParticleControllerList>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject($"{name}_{i}");
            go.transform.SetParent(listGo.transform, false);
            var ps = go.AddComponent<ParticleSystem>();
            // Without this the bursts would go off as the scene opens, before anything has been
            // hit.
            ps.playOnAwake = false;
            ps.main.loop = false;
            ps.main.duration = 0.6f;
            ps.main.startLifetime = new MinMaxCurve(0.7f, 1.5f);
            ps.main.startSpeed = new MinMaxCurve(2f, 5f);
            ps.main.startSize = new MinMaxCurve(size * 0.6f, size);
            ps.main.startColor = color;
            ps.main.gravityModifier = 1f;
            // Particles already in the air stay on their own paths if the emitter is moved to
            // another place.
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.emission.rateOverTime = 0f;
            // With a rate of zero, this burst at time 0 is the only source, so the whole count
            // appears at once.
            ps.emission.SetBursts([new Burst(0f, count)]);
            ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
            ps.shape.radius = 0.4f;
            ps.renderMode = ParticleRenderMode.Cube;
            ps.sharedMaterial = Mat(color);
            var c = go.AddComponent<SimpleParticleController>();
            // Both links are needed: the controller has to know its system, and the list has to
            // know the controller.
            c.Particles.Add(ps);
            list.Controllers.Add(c);
        }
        return list;
    }

    // the screen, in reference-canvas units
    private static readonly Place GuidePlace = Place.Top(0, -230, 1000, 120);
    /// <summary>The start card sits a little below the middle, over the start platform, clear of the steps.</summary>
    private static readonly Place CardPlace = Place.At(0.5f, 0.42f, Vector2.Zero, new Vector2(880, 600));
    private static readonly Place CardTitlePlace = CardPlace with { Position = new Vector2(0, 190), Size = new Vector2(840, 130) };
    private static readonly Place CardHintPlace = CardPlace with { Position = new Vector2(0, 40), Size = new Vector2(840, 150) };
    // the game's one START, as big as the lobby's
    private static readonly Place CardStartPlace = CardPlace with { Position = new Vector2(0, -170), Size = ButtonStyle.StartSize };
    private static readonly Place PausePlace = Place.TopRight(-40, -40, 120, 120);
    private static readonly Place PausedTitlePlace = Place.At(0.5f, 0.55f, Vector2.Zero, new Vector2(800, 140));
    private static readonly Place ResumePlace = Place.At(0.5f, 0.45f, Vector2.Zero, new Vector2(440, 140));
    private static readonly Place VerdictPlace = Place.At(0.5f, 0.62f, Vector2.Zero, new Vector2(1000, 160));
    private static readonly LabelStyle GuideStyle = LabelStyle.Title with { Size = UiKit.HeadingSize, Outline = 5f };
    private static readonly LabelStyle HintStyle = new(UiKit.BodySize, Palette.Sand);

    private static void BuildUi(GlobalGameState state, GlassBridgeRoundSheet sheet)
    {
        var canvas = UiKit.Canvas("GlassBridgeCanvas", 10);
        var root = canvas.transform;

        StartAndTimer.Timer(root, state, sheet.remainTimer,
            LabelStyle.Title with { Size = 80, Align = TextAnchor.MiddleRight, Outline = 0f },
            LabelStyle.Title with { Size = 44, Color = Palette.Sand, Align = TextAnchor.MiddleLeft, Outline = 0f }, "00");
        var waiting = StartAndTimer.StartCard(root, state, new StartCardLayout(CardPlace, CardTitlePlace, CardHintPlace, CardStartPlace),
            Texts.Get(GlassBridgeTexts.TITLE), LabelStyle.Title, Texts.Get(GlassBridgeTexts.HINT), HintStyle, Texts.Get(GlassBridgeTexts.START));

        var running = UiKit.Fill(root, "Running").gameObject;
        running.AddComponent<UIRunning>();
        var pause = UiKit.Button(running.transform, "PauseButton", "II", PausePlace, ButtonStyle.Dark);
        pause.onClick.AddListener(state.ChangeToPause);
        pause.navigation = Navigation.None; // the keys aim the cursor at the panels during play; the pause stays a pointer button

        // beside the panels, so it hears the guide's channels whichever panel shows
        var guideRoot = UiKit.Fill(root, "RememberGuide");
        var guide = UiKit.Label(guideRoot, "Guide", Texts.Get(GlassBridgeTexts.REMEMBER), GuidePlace, GuideStyle);
        guide.raycastTarget = false;
        guideRoot.gameObject.AddComponent<UIRunningGlassBridge>(g =>
        {
            g.showRememberGuide = GlassBridgeAssets.ShowRememberGuide;
            g.hideRememberGuide = GlassBridgeAssets.HideRememberGuide;
            g.blinkRememberGuide = GlassBridgeAssets.BlinkRememberGuide;
            g.rememberGuideText = guide;
            g.blinkColor = GlassBlock.DefaultBlinkColor;
        });

        var paused = UiKit.Fill(root, "Paused").gameObject;
        paused.AddComponent<UIOnPause>();
        UiKit.Dimmer(paused.transform, 0.55f);
        UiKit.Label(paused.transform, "Title", Texts.Get(GlassBridgeTexts.PAUSED), PausedTitlePlace, LabelStyle.Title);
        UiKit.Button(paused.transform, "ResumeButton", Texts.Get(GlassBridgeTexts.RESUME), ResumePlace, ButtonStyle.Primary).onClick.AddListener(state.ChangeToRunning);

        var checking = UiKit.Fill(root, "Checking").gameObject;
        var fail = Verdict(root, "Fail", Texts.Get(GlassBridgeTexts.FAIL), Palette.Coral);
        var success = Verdict(root, "Success", Texts.Get(GlassBridgeTexts.SUCCESS), Palette.Mint);
        fail.panel.AddComponent<UIGameFail>(f => f.titleText = fail.title);
        success.panel.AddComponent<UIGameSuccess>(s => s.titleText = success.title);

        root.gameObject.AddComponent<UIManager>(m =>
        {
            m.gameState = state; m.uiViewWaitingToStart = waiting; m.uiViewRunning = running; m.uiViewOnPause = paused;
            m.uiCheckingClearOrNot = checking; m.uiViewGameFail = fail.panel; m.uiViewSuccess = success.panel;
        });
    }

    /// <summary>
    /// Returns the title with the panel so the caller can attach the component that differs between
    /// failure and success.
    /// </summary>
    private static (GameObject panel, Text title) Verdict(Transform root, string name, string text, Color color)
    {
        var p = UiKit.Fill(root, name).gameObject;
        var title = UiKit.Label(p.transform, "Title", text, VerdictPlace, LabelStyle.Title with { Color = color, Outline = 5f });
        // Both verdicts use the same place on the screen, so they start hidden; otherwise they
        // would lie over each other from the start.
        p.SetActive(false);
        return (p, title);
    }
}
