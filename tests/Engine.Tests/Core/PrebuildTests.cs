/*
 * Checks that copiers, scenes and templates can be made ready early without leaving a trace in the
 * running world. Probe writes its lifecycle calls into the static Calls list: it must stay empty
 * through a prebuild and the frames after it, and fill when the real load or copy comes. Builders
 * count their own runs in a local, which shows when work is done again and when it is reused. The
 * last test makes particle systems in four awkward ways and then searches the draw lists of
 * RenderRegistry.Current for any without a live object.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>Building a scene or a template ahead of time, unseen: first-time work done, no game code run, nothing left behind.</summary>
public class PrebuildTests : HostTest
{
    /// <summary>
    /// Static because the engine creates the probes and a test has no hand on them. It outlives a
    /// single test, so a test that reads it must clear it first; xUnit runs the tests of one class
    /// one after another, so they do not mix entries.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Probe : Behaviour
    {
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>
    /// One field of each kind a copier must carry: a public value, a reference to another
    /// component, and a private field marked SerializeField that is reached here through Label.
    /// </summary>
    private sealed class Carried : Component
    {
        public int count;
        public Transform? target;
        [SerializeField] private string _label = "";
        public string Label { get => _label; set => _label = value; }
    }

    private abstract class AbstractPart : Component { }

    [Fact]
    public async Task Copiers_compiled_ahead_on_a_worker_from_the_types_copy_as_ever()
    {
        // only concrete components have copiers; the rest are passed over
        await Cloner.PrepareCopiersAhead([typeof(Carried), typeof(string), typeof(AbstractPart), typeof(List<int>)]).WaitAsync(TimeSpan.FromSeconds(30));

        // Made only once the preparation has been awaited. WaitAsync throws after 30 seconds, so a
        // worker that hangs fails the test instead of blocking the run.
        var go = new GameObject("original");
        var child = new GameObject("child").transform;
        child.SetParent(go.transform, false);
        var c = go.AddComponent<Carried>();
        c.count = 3;
        c.target = child;
        c.Label = "kept";
        var copy = EngineObject.Instantiate(go).GetComponent<Carried>()!;
        Assert.Equal((3, "kept"), (copy.count, copy.Label));
        Assert.Same(copy.transform.GetChild(0), copy.target); // remapped into the copy
    }

    [Fact]
    public void A_prebuilt_scene_runs_its_builder_only_and_leaves_the_world_and_its_look_as_they_were()
    {
        Calls.Clear();
        int built = 0;
        SceneManager.Register("Here", 0, s => _ = new GameObject("here"));
        // Touches everything the checks below look at: look settings, a parent with a child, a
        // behaviour with lifecycle calls and a renderer that could get listed for drawing.
        SceneManager.Register("Warm", 3, _ =>
        {
            built++;
            RenderSettings.fog = true;
            RenderSettings.skyTopColor = new Color(1f, 0f, 0f);
            var root = new GameObject("warm-root");
            new GameObject("child").transform.SetParent(root.transform, false);
            root.AddComponent<Probe>();
            root.AddComponent<MeshRenderer>();
        });
        SceneManager.LoadScene("Here");
        Host.Step();
        // Read after "Here" has loaded and just before the prebuild, so the later comparison sees
        // only what the prebuild changed.
        var top = RenderSettings.skyTopColor;

        Assert.True(SceneManager.Prebuild("Warm"));
        // Three frames give any delayed Awake or Start the chance to show up in Calls.
        Host.Step(3);

        Assert.Equal(1, built);
        Assert.Empty(Calls);
        Assert.Null(GameObject.Find("warm-root"));
        // Inactive objects are searched as well, so a root that was merely switched off would be
        // found here.
        Assert.Null(EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Empty(RenderRegistry.Current.MeshRenderers.Items.ToArray());
        Assert.False(RenderSettings.fog);
        Assert.Equal(top, RenderSettings.skyTopColor);
        Assert.Equal("Here", SceneManager.GetActiveScene().name);
        Assert.Equal(["here"], SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        Assert.Equal(["Here", "Warm"], SceneManager.RegisteredNames);
        Assert.False(SceneManager.Prebuild("Nowhere"));

        // the real load afterwards is a normal one
        SceneManager.LoadScene("Warm");
        Host.Step(2);
        // Calls was still empty after the prebuild, so these entries come from the real load
        // alone, each call made once. Fog turning on shows that the builder ran again, this time
        // for good.
        Assert.Equal(["Awake", "OnEnable", "Start"], Calls);
        Assert.True(RenderSettings.fog);
    }

    [Fact]
    public void A_prebuilt_template_is_made_once_and_its_unseen_copy_never_wakes()
    {
        Calls.Clear();
        int built = 0;
        Resources.RegisterTemplate("Tests/Warm", () => { built++; var go = new GameObject("tpl"); go.AddComponent<Probe>(); return go; });
        Host.Step();

        Assert.True(Resources.PrebuildTemplate("Tests/Warm"));
        Host.Step(2);
        Assert.Equal(1, built);
        Assert.Empty(Calls);
        // Looks for the unseen copy both by its name and by its component, inactive ones included.
        Assert.Null(GameObject.Find("tpl(Clone)"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Contains("Tests/Warm", Resources.TemplatePaths);
        Assert.False(Resources.PrebuildTemplate("Tests/None"));

        // a real copy uses the template already made and wakes as usual
        var copy = EngineObject.Instantiate(Resources.LoadTemplate("Tests/Warm")!);
        Assert.Equal(1, built);
        // No "Start" in the list: Awake and OnEnable run inside Instantiate, and no frame is
        // stepped before the check.
        Assert.Equal(["Awake", "OnEnable"], Calls);
        EngineObject.Destroy(copy);
    }

    /// <summary>Makes an effect under its own object as it goes (a death puff parented to the dying figure).</summary>
    private sealed class PuffOnDestroy : Behaviour
    {
        /// <summary>
        /// Hangs a new object with live particles under a parent that is already being destroyed.
        /// The puff has to go down with that parent, or its particle system would stay listed.
        /// </summary>
        protected override void OnDestroy()
        {
            var fx = new GameObject("puff");
            fx.transform.SetParent(transform, false);
            fx.AddComponent<ParticleSystem>().Emit(5);
        }
    }

    /// <summary>
    /// Emits at once so that the system has particles to draw before any frame is stepped.
    /// </summary>
    private static ParticleSystem Sparks(string name)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.Emit(5);
        return ps;
    }

    /// <summary>
    /// The test body compares these names as plain strings, so a new or renamed case must be
    /// changed in both places; an unmatched name would neither prebuild nor destroy anything.
    /// </summary>
    public static TheoryData<string> Leftovers => new() { "prebuild-parents-outside", "prebuild-toggles", "teardown-adds-child", "destroyed-before-awake" };

    /// <summary>Particle systems made by a prebuild or by an object's teardown are never left listed for drawing without a live object.</summary>
    [Theory]
    [MemberData(nameof(Leftovers))]
    public void No_particle_system_outlives_its_object_in_the_draw_lists(string how)
    {
        Calls.Clear();
        // Lives outside the scene being prebuilt; the first case parents the effect under it.
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        var cam = new GameObject("cam").AddComponent<Camera>();
        EngineObject.DontDestroyOnLoad(cam.gameObject);
        int templateBuilds = 0;
        Resources.RegisterTemplate("Tests/FxTemplate", () => { templateBuilds++; return Sparks("fx-template").gameObject; });
        SceneManager.Register("FX", 4, _ =>
        {
            Resources.LoadTemplate("Tests/FxTemplate"); // a template the scene loads stays made
            var ps = Sparks("fx");
            ps.gameObject.AddComponent<Probe>();
            // Moves the effect out of the prebuilt scene's own tree, so removing only that scene's
            // roots would miss it.
            if (how == "prebuild-parents-outside") ps.transform.SetParent(keep.transform, false);
            // Switching off and on again sends the system through disabling and enabling while it
            // is still unseen, a second way into the draw lists.
            if (how == "prebuild-toggles") { ps.enabled = false; ps.enabled = true; }
        });
        Host.Step();
        switch (how)
        {
            case "prebuild-parents-outside" or "prebuild-toggles": SceneManager.Prebuild("FX"); break;
            case "teardown-adds-child": EngineObject.Destroy(new GameObject("dying").AddComponent<PuffOnDestroy>().gameObject); break;
            // Destroyed right after it was made, with no frame stepped in between.
            case "destroyed-before-awake": EngineObject.Destroy(Sparks("gone").gameObject); break;
        }
        Host.Step(3);

        Assert.Empty(Calls);
        // The rule is about each entry that is listed, so an empty list satisfies it as well.
        foreach (var p in RenderRegistry.Current.ParticleSystems.Items)
            Assert.True(p.IsAlive() && p.gameObject.activeInHierarchy, $"{p.name} is listed for drawing without a live object");
        Assert.Null(GameObject.Find("fx"));
        Assert.Null(GameObject.Find("puff"));
        // Runs the real collecting pass for a camera; a stale entry that made it throw would fail
        // the test here.
        RenderRegistry.Current.Collect(cam, new DrawList());
        if (how.StartsWith("prebuild", StringComparison.Ordinal))
        {
            Assert.True(Resources.LoadTemplate("Tests/FxTemplate").IsAlive());
            // The builder loaded the template once and the line above loads it again. A count of 1
            // means that second load got the same template; had it been cleared away with the
            // prebuilt scene, it would have been built anew and the count would be 2.
            Assert.Equal(1, templateBuilds);
        }
    }
}
