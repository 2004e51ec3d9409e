using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Content;
using Orvane.Content.Figure;
using Orvane.Core;
using Orvane.Game._3._Tug_of_war.Scripts.Rope;
using Orvane.Game._3._Tug_of_war.Scripts.UI;
using Orvane.Game._5._Glass_bridge.Scripts;
using Orvane.Game.Common.Scripts;
using Orvane.Game.Pellor_Common.Scripts;
using Orvane.Game.Scripts.UI;
using Orvane.Template;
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
    /// <summary>The height of the pulling figures' hands, so the rope runs through them.</summary>
    public const float ROPE_HEIGHT = 1.2f;
    /// <summary>
    /// Each figure stands this far from the rope's line once the match has staggered it (by ±0.4, left
    /// and right in turn): close enough for both hands to close on the rope at its side.
    /// </summary>
    public const float STANCE_FROM_ROPE = 0.2f;
    private const float STAGGER = 0.4f;
    public const float FIGURE_SPACING = 1.5f;
    public const int FIGURES_PER_SIDE = 5;
    /// <summary>
    /// The user stands third from the front: the two ahead of it fall first as the side loses, and it
    /// loses its own footing near a win check of 20, so a continue (which puts the win check back at
    /// 30) leaves the player about three seconds outside the band before the edge comes again.
    /// </summary>
    public const int USER_SLOT = 2;
    public const int ROPE_SEGMENTS = 22;
    public const float KNIFE_HEIGHT = 4.6f;
    public const int IGNORE_RAYCAST_LAYER = 2;
    public static readonly Vector3 ENDING_CAMERA_AT = new(5.5f, 8.0f, -7.5f);
    public static readonly Vector3 ENDING_CAMERA_LOOKS_AT = new(0f, -0.4f, 0.2f);
    /// <summary>How far back from the near edge a revived figure stands when its own place is over the pit.</summary>
    public const float EDGE_FOOTING = 0.35f;
    /// <summary>Tap markers made with the scene: a marker lasts 1 s, so a fast tapper has about ten up at once.</summary>
    public const int TAP_MARKERS_READY = 10;

    private static readonly Color Stone = Color.FromBytes(0xE8, 0xD9, 0xC4);
    private static readonly Color StoneEdge = Color.FromBytes(0xC9, 0xB2, 0x94);
    private static readonly Color PitColor = Color.FromBytes(0x3A, 0x2E, 0x4A);
    private static readonly Color RopeColor = Color.FromBytes(0xC8, 0x9A, 0x5B);
    private static readonly Color Steel = Color.FromBytes(0x7E, 0x8A, 0x99);
    private static readonly Color FrameColor = Color.FromBytes(0x5A, 0x4B, 0x6E);
    private static readonly Color GripColor = Color.FromBytes(0x4A, 0x33, 0x2A);

    public static void Register()
    {
        SceneManager.Register(SCENE_NAME, BUILD_INDEX, Build);
    }

    /// <summary>A world spot on the near platform for a figure of the player's side: its own, or the platform's front when that hangs over the pit.</summary>
    public static Vector3 NearPlatformSpot(Vector3 wanted)
        => wanted with { Z = MathF.Min(wanted.Z, -EDGE_Z - EDGE_FOOTING) };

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

        SceneLook.Sky(Color.FromBytes(0x8E, 0xC9, 0xF5), Color.FromBytes(0xFF, 0xE3, 0xC8), PitColor, Color.FromBytes(0x9A, 0x96, 0xB0));
        SceneLook.Sun(50f, -30f, 1.1f);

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

        var myTeam = BuildSide(group, "MyTeam", -1f, balance, true, ropeGo.transform);
        var enemyTeam = BuildSide(group, "EnemyTeam", 1f, balance, false, ropeGo.transform);

        var original = BuildBackground("BG_Gantry", false);
        var fresh = BuildBackground("BG_Towers", true);

        var playCam = VCam("VCam_Play", new Vector3(2.6f, 5.2f, -15.5f), new Vector3(0, 0.6f, -1.5f), 50f, 11);
        // high beside the near platform, looking down into the gap: the knife over the rope, the edge
        // the losers are pulled over and the pit they drop into
        var endCam = VCam("VCam_Ending", ENDING_CAMERA_AT, ENDING_CAMERA_LOOKS_AT, 50f, 10);
        endCam.Noise = NoiseProfile.Shake();
        endCam.AmplitudeGain = 0f;
        endCam.gameObject.AddComponent<VirtualCameraShaker>();
        // the close-up stays on through a lost ending: from beside the near edge, high enough to hold
        // the edge, the pit, the knife over the rope and the losers leaping toward the cut in one frame
        var edgeCam = VCam("VCam_Edge", new Vector3(5.4f, 3.2f, -9.0f), new Vector3(0, 2.0f, -1.0f), 50f, 10);

        var effects = new GameObject("Effects").transform;
        var hits = HitBurst().BuildPool("HitEffects", IMPACT_EFFECTS_READY, effects);
        var blood = BloodBurst().BuildPool("BloodEffects", IMPACT_EFFECTS_READY, effects);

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

    private static TugOfWarPlayer[] BuildSide(Transform group, string name, float sign, TugOfWarBalanceScriptableObject balance, bool mine, Transform rope)
    {
        var side = new GameObject(name).transform;
        side.SetParent(group, false);
        // each side reads as a team by its top's colour, over trousers of their own; the user wears the player's pair
        var suits = mine
            ? Enumerable.Range(0, FIGURES_PER_SIDE).Select(i => i == USER_SLOT ? FigurePalette.PlayerTop : FigurePalette.SuitTeal).ToArray()
            : Enumerable.Repeat(FigurePalette.SuitCoral, FIGURES_PER_SIDE).ToArray();
        var skins = FigurePalette.Skins;
        var players = new TugOfWarPlayer[FIGURES_PER_SIDE];
        for (int slot = 0; slot < FIGURES_PER_SIDE; slot++)
        {
            bool user = mine && slot == USER_SLOT;
            var fig = Figure.Build(new FigureOptions
            {
                Suit = suits[slot], Skin = skins[(slot + (mine ? 0 : 1)) % 3], Hair = FigurePalette.Hairs[(slot * 2 + (mine ? 0 : 1)) % 3],
                Trousers = user ? FigurePalette.PlayerBottom : FigurePalette.Bottoms[(slot * 2 + (mine ? 1 : 2)) % FigurePalette.Bottoms.Length],
                // short numbers within the two sides' field; the user wears the player's mark instead
                Number = mine ? slot + 1 : FIGURES_PER_SIDE + slot + 1, PlayerMark = user, WithAnimator = false,
            }, user ? "User" : $"{name}_{slot}", side);
            fig.layer = IGNORE_RAYCAST_LAYER;
            // the match staggers the figures by their order in the side (the user first): even ones to
            // +x, odd ones to -x; starting from the other side of the line leaves each at its stance
            int order = slot == USER_SLOT ? 0 : slot < USER_SLOT ? slot + 1 : slot;
            float x = (order % 2 == 0 ? -1f : 1f) * (STAGGER - STANCE_FROM_ROPE);
            fig.transform.localPosition = new Vector3(x, 0.02f, sign * (EDGE_Z + FIGURE_SPACING * (slot + 1)));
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
                p.ropeTR = rope;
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
        // a broad kitchen knife held edge down across the rope: steel blade, a dark grip beside it
        var blade = Primitive.Create(KnifeBlade(), new Material(ShaderKind.Lit, Steel) { smoothness = 0.7f }, "Blade", knife);
        blade.transform.localPosition = new Vector3(0.2f, -0.25f, 0);
        var grip = Primitive.Create(PrimitiveType.Cube, Mat(GripColor), "Grip", knife);
        grip.transform.localPosition = new Vector3(-0.98f, -0.07f, 0);
        grip.transform.localScale = new Vector3(0.75f, 0.18f, 0.14f);
        var bolster = Primitive.Create(PrimitiveType.Cube, Mat(Steel), "Bolster", knife);
        bolster.transform.localPosition = new Vector3(-0.6f, -0.07f, 0);
        bolster.transform.localScale = new Vector3(0.06f, 0.24f, 0.16f);
        var down = new GameObject("KnifeDown").transform;
        down.SetParent(t, false);
        down.localPosition = new Vector3(0, ROPE_HEIGHT + 0.4f, 0);
        return root.AddComponent<TugOfWarBG>(b => { b.cutRopeKnife = knife; b.knifeDownPosition = down; });
    }

    /// <summary>
    /// The knife's blade, flat-shaded: a straight spine on top, a curved edge below that thins to
    /// nothing, and a point at the front (+x). About 1.85 long and 0.5 deep, centred on its middle.
    /// </summary>
    private static Mesh KnifeBlade()
    {
        const float h = 0.035f, spine = 0.22f;
        Vector3 a = new(-0.8f, spine, h), a2 = new(-0.8f, spine, -h), b = new(0.75f, spine, h), b2 = new(0.75f, spine, -h);
        Vector3 tip = new(1.05f, 0.05f, 0), e0 = new(-0.8f, -0.22f, 0), e1 = new(0f, -0.26f, 0), e2 = new(0.6f, -0.2f, 0);
        var tris = new List<(Vector3, Vector3, Vector3)>
        {
            (a, b, e1), (a, e1, e0), (b, e2, e1), (b, tip, e2),         // the face toward +z
            (a2, b2, e1), (a2, e1, e0), (b2, e2, e1), (b2, tip, e2),    // the face toward -z
            (a, a2, b2), (a, b2, b), (b, b2, tip), (a, a2, e0),         // spine, point, heel
        };
        var centre = new Vector3(0.1f, 0f, 0f);
        var pos = new Vector3[tris.Count * 3];
        var nrm = new Vector3[pos.Length];
        var idx = new int[pos.Length];
        for (int i = 0; i < tris.Count; i++)
        {
            var (p, q, r) = tris[i];
            var n = Vector3.Cross(q - p, r - p);
            if (Vector3.Dot(n, (p + q + r) / 3f - centre) < 0f) { (q, r) = (r, q); n = -n; }
            n = Vector3.Normalize(n);
            pos[i * 3] = p; pos[i * 3 + 1] = q; pos[i * 3 + 2] = r;
            nrm[i * 3] = nrm[i * 3 + 1] = nrm[i * 3 + 2] = n;
            idx[i * 3] = i * 3; idx[i * 3 + 1] = i * 3 + 1; idx[i * 3 + 2] = i * 3 + 2;
        }
        var m = new Mesh("KnifeBlade");
        m.SetGeometry(pos, idx, nrm);
        m.RecalculateBounds();
        return m;
    }

    // ---- effects ----

    // made per scene: a burst carries its material, which belongs to the run
    /// <summary>Dust thrown up where a figure hits the ground.</summary>
    private static ParticleBurst HitBurst() => Burst(new Color(0.95f, 0.9f, 0.8f), 0.25f, 14);
    /// <summary>The red spray of the same impact.</summary>
    private static ParticleBurst BloodBurst() => Burst(Color.FromBytes(0xC0, 0x1E, 0x3C), 0.18f, 22);
    /// <summary>Effects of each kind ready at once: a side's front figures may land together.</summary>
    public const int IMPACT_EFFECTS_READY = 3;

    private static ParticleBurst Burst(Color color, float size, int count) => new()
    {
        Count = count,
        Duration = 0.6f,
        Lifetime = new MinMaxCurve(0.4f, 0.9f),
        Speed = new MinMaxCurve(2f, 5f),
        Size = new MinMaxCurve(size * 0.6f, size),
        Tint = color,
        Gravity = 1f,
        Shape = ParticleSystemShapeType.Hemisphere,
        ShapeRadius = 0.3f,
        RenderMode = ParticleRenderMode.Cube,
        Material = Mat(color),
    };

    // ---- the canvas, named once: reference-canvas units (1080 × 1920) ----

    private static readonly LabelStyle TimerSeconds = new(80, Palette.White, TextAnchor.MiddleRight);
    private static readonly LabelStyle TimerHundredths = new(44, Palette.Sand, TextAnchor.MiddleLeft);

    /// <summary>The start card sits a little below the middle, clear of the gauge.</summary>
    private const float START_CARD_Y = 0.42f;
    private static readonly Place StartCardPlace = Place.At(0.5f, START_CARD_Y, Vector2.Zero, new Vector2(860, 560));
    private static readonly Place StartTitlePlace = StartCardPlace with { Position = new Vector2(0, 170), Size = new Vector2(820, 130) };
    private static readonly Place StartHintPlace = StartCardPlace with { Position = new Vector2(0, 30), Size = new Vector2(820, 150) };
    // the game's one START, as big as the lobby's and Red Light's
    private static readonly Place StartButtonPlace = StartCardPlace with { Position = new Vector2(0, -170), Size = ButtonStyle.StartSize };
    private static readonly LabelStyle StartTitle = LabelStyle.Title with { Outline = 0f };
    private static readonly LabelStyle StartHint = new(UiKit.BodySize, Palette.Sand);

    private static readonly Place PausePlace = Place.TopRight(-40, -40, 120, 120);
    private static readonly Place PausedTitlePlace = Place.At(0.5f, 0.55f, Vector2.Zero, new Vector2(800, 140));
    private static readonly Place ResumePlace = Place.At(0.5f, 0.45f, Vector2.Zero, new Vector2(440, 140));
    private static readonly LabelStyle PanelTitle = LabelStyle.Title with { Outline = 0f };
    private static readonly Place ResultTitlePlace = Place.At(0.5f, 0.62f, Vector2.Zero, new Vector2(1000, 160));
    private static readonly LabelStyle ResultTitle = LabelStyle.Title with { Outline = 5f };

    /// <summary>The tap marker: a ring under the finger with the coaching word above it.</summary>
    private static readonly Place TapMarkerPlace = Place.BottomLeft(0, 0, 260, 90);
    private static readonly Place TapRingPlace = Place.Center(0, 0, 90);
    private static readonly Place TapWordPlace = Place.Center(0, 80, 360, 60);
    private static readonly LabelStyle TapWord = new(UiKit.SmallSize, Palette.Gold, Outline: 3f);

    /// <summary>The gauge hangs under the timer; the balance bar is as wide as the card below.</summary>
    private const float GAUGE_WIDTH = 860f, BAR_HEIGHT = 56f;
    private static readonly Place GaugePlace = Place.Top(0, -210, GAUGE_WIDTH, 180);
    private static readonly Place BarPlace = Place.Top(0, -20, GAUGE_WIDTH, BAR_HEIGHT);
    private static readonly Place BandPlace = Place.Left(0, 0, 0, BAR_HEIGHT);
    private static readonly Place BandEdgePlace = Place.Left(0, 0, 10, 84);
    private static readonly Place FillAreaPlace = Place.Center(0, 0, GAUGE_WIDTH - 16f, 18f);
    private static readonly Place HandlePlace = Place.Left(0, 0, 30, 92);
    private static readonly Place AlertPlace = Place.Top(0, -100, GAUGE_WIDTH, 50);
    private static readonly LabelStyle Alert = new(UiKit.SmallSize, Palette.Coral, Outline: 3f);
    private static readonly Place WinCheckPlace = Place.Top(0, -150, GAUGE_WIDTH * 0.7f, 24);

    /// <summary>The HUD's fixed texts by label path, redrawn when the language changes.</summary>
    private static readonly (string path, string key)[] HudTexts =
    [
        ("Waiting/Title", "tug.title"), ("Waiting/Hint", "tug.hint"), ("Waiting/StartButton/Label", "tug.start"),
        ("Running/Gauge/Alert", "tug.alert"), ("Paused/Title", "tug.paused"), ("Paused/ResumeButton/Label", "tug.resume"),
        ("Fail/Title", "tug.fail"), ("Success/Title", "tug.success"),
    ];

    private static Canvas BuildUi(Orvane.Game.Scripts.Pellor_Template.ScriptableObjects.GlobalGameState state, TugOfWarBalanceScriptableObject balance)
    {
        var canvas = UiKit.Canvas("TugOfWarCanvas", 10);
        var root = canvas.transform;

        // the countdown at the top
        StartAndTimer.Timer(root, state, balance.timeLimit, TimerSeconds, TimerHundredths, "40");
        // a button is built with its caption's label, so it starts with the text
        var waiting = StartAndTimer.StartCard(root, state, new StartCardLayout(StartCardPlace, StartTitlePlace, StartHintPlace, StartButtonPlace),
            "", StartTitle, "", StartHint, Texts.Get("tug.start"));

        var running = UiKit.Fill(root, "Running").gameObject;
        var border = UiKit.Panel(UiKit.Fill(running.transform, "AlertBorder"), Palette.Coral with { a = 0f }, 0f, TugOfWarSprites.EdgeGlow);
        border.raycastTarget = false;
        BuildGauge(running.transform, balance);
        var pause = UiKit.Button(running.transform, "PauseButton", "II", PausePlace, ButtonStyle.Dark);
        pause.onClick.AddListener(state.ChangeToPause);
        pause.navigation = Navigation.None; // Space taps the rope during play; the pause stays a mouse button
        var markerRt = UiKit.Rect(running.transform, "TapMarkerTemplate", TapMarkerPlace);
        markerRt.pivot = new Vector2(0.5f, 0.5f); // placed by its centre: the ring sits under the finger
        var marker = markerRt.gameObject;
        UiKit.Icon(marker.transform, "Ring", Sprites.Ring, TapRingPlace, Palette.White with { a = 0.8f });
        UiKit.Label(marker.transform, "Word", "", TapWordPlace, TapWord).raycastTarget = false;
        marker.SetActive(false);
        // copying a marker is costly; made now, the first taps of a match find them ready
        Pellor_Template.ObjectPoolBase.Prewarm(marker, running.transform, TAP_MARKERS_READY);
        var runningUi = running.AddComponent<UIRunning>(r =>
        {
            r.balanceSO = balance; r.showAlertEvent = TugOfWarAssets.ShowAlert; r.hideAlertEvent = TugOfWarAssets.HideAlert;
            r.showTapEvent = TugOfWarAssets.ShowTap; r.tapEffectPrefab = marker; r.alertBorder = border;
        });

        var paused = UiKit.Fill(root, "Paused").gameObject;
        paused.AddComponent<UIOnPause>();
        UiKit.Dimmer(paused.transform, 0.55f);
        UiKit.Label(paused.transform, "Title", "", PausedTitlePlace, PanelTitle);
        UiKit.Button(paused.transform, "ResumeButton", Texts.Get("tug.resume"), ResumePlace, ButtonStyle.Primary)
            .onClick.AddListener(state.ChangeToRunning);

        var checking = UiKit.Fill(root, "Checking").gameObject;
        var fail = ResultPanel(root, "Fail", Palette.Coral);
        var success = ResultPanel(root, "Success", Palette.Mint);
        fail.gameObject.AddComponent<UIGameFail>(f => f.titleText = fail.title);
        success.gameObject.AddComponent<UIGameSuccess>(s => s.titleText = success.title);

        root.gameObject.AddComponent<UIManager>(m =>
        {
            m.gameState = state; m.uiViewWaitingToStart = waiting; m.uiViewRunning = running; m.uiViewOnPause = paused;
            m.uiCheckingClearOrNot = checking; m.uiViewGameFail = fail.gameObject; m.uiViewSuccess = success.gameObject;
        });
        ScreenTexts.Attach(canvas, HudTexts, () =>
        {
            // the words over a tap say whether to speed up or ease off
            runningUi.tapFasterText = Texts.Get("tug.tap_faster");
            runningUi.slowDownText = Texts.Get("tug.slow_down");
        });
        return canvas;
    }

    private static (GameObject gameObject, Text title) ResultPanel(Transform root, string name, Color color)
    {
        var p = UiKit.Fill(root, name).gameObject;
        var title = UiKit.Label(p.transform, "Title", "", ResultTitlePlace, ResultTitle with { Color = color });
        p.SetActive(false);
        return (p, title);
    }

    private static void BuildGauge(Transform parent, TugOfWarBalanceScriptableObject balance)
    {
        var gauge = UiKit.Rect(parent, "Gauge", GaugePlace);
        var sliderRt = UiKit.Rect(gauge, "Balance", BarPlace);
        UiKit.Panel(sliderRt, Palette.Night, BAR_HEIGHT / 2f);
        // the band sits behind a thin fill, so it stays readable whatever the balance
        var safeRt = UiKit.Rect(sliderRt, "SafeBand", BandPlace);
        var safe = UiKit.Panel(safeRt, Palette.Mint with { a = 0.75f }, 12f);
        Image Edge(string n) => UiKit.Panel(UiKit.Rect(sliderRt, n, BandEdgePlace), Palette.White, 4f);
        var minImg = Edge("BandMin");
        var maxImg = Edge("BandMax");
        var fillArea = UiKit.Rect(sliderRt, "FillArea", FillAreaPlace);
        var fillRt = UiKit.Fill(fillArea, "Fill");
        UiKit.Panel(fillRt, balance.colorOutBoundary, 9f);
        var handleArea = UiKit.Fill(sliderRt, "HandleArea");
        var handleRt = UiKit.Rect(handleArea, "Handle", HandlePlace);
        UiKit.Panel(handleRt, Palette.Gold, 12f).raycastTarget = false;
        var slider = sliderRt.gameObject.AddComponent<Slider>(s => { s.fillRect = fillRt; s.handleRect = handleRt; s.interactable = false; });
        var alert = UiKit.Label(gauge, "Alert", "", AlertPlace, Alert);

        var winRt = UiKit.Rect(gauge, "WinCheck", WinCheckPlace);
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
