/*
 * Pins down the frame order that game code relies on: when behaviours wake, start, update and die,
 * what Instantiate copies, and how scenes, coroutines and time advance. Small private behaviours
 * write a line to a list when a callback runs, the tests step the host frame by frame, and the
 * list is compared with the expected order. Probe's list is static and shared, so a test that uses
 * it clears it first. Much of this turns on what happens at once and what waits for the next Step.
 */
using System.Collections;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LifecycleTests : HostTest
{

    /// <summary>
    /// Static because the probes have no link to the test instance. It outlives a test, and tests
    /// running side by side would mix their entries.
    /// </summary>
    internal static readonly List<string> Calls = new();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Has to be set in the AddComponent initialiser; set later, Awake and OnEnable would
        /// already have logged the default "p".
        /// </summary>
        public string Tag = "p";
        protected override void Awake() => Calls.Add(Tag + ".Awake");
        protected override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        protected override void Start() => Calls.Add(Tag + ".Start");
        protected override void Update() => Calls.Add(Tag + ".Update");
        protected override void LateUpdate() => Calls.Add(Tag + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    [Fact]
    public void Order_is_awake_enable_start_update_late_then_disable_destroy_at_end_of_frame()
    {
        Calls.Clear();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        // On an active object both run inside AddComponent; Start waits for the next frame.
        Assert.Equal(["p.Awake", "p.OnEnable"], Calls);
        Host.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Calls);
        Calls.Clear();
        EngineObject.Destroy(go);
        Assert.True(go != null); // still alive until the end of the frame
        Assert.True(go.IsAlive());
        Host.Step();
        // Destroy is deferred, so the object still gets a full Update and LateUpdate in the frame
        // that ends it.
        Assert.Equal(["p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"], Calls);
        // The C# reference still points to the object; the engine's own == and bool conversion
        // report it as dead. IsAlive and TryGetAlive agree, and IsAlive also accepts null.
        Assert.True(go == null);
        Assert.False(go);
        Assert.False(go.IsAlive());
        Assert.False(go.TryGetAlive(out var alive));
        Assert.Null(alive);
        Assert.False(((GameObject?)null).IsAlive());
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_initialiser_runs_before_awake()
    {
        Calls.Clear();
        var go = new GameObject("a");
        // Switched off before the component is added, so Awake is held back until the first
        // activation.
        go.SetActive(false);
        go.AddComponent<Probe>(p => p.Tag = "q");
        Assert.Empty(Calls);
        go.SetActive(true);
        Assert.Equal(["q.Awake", "q.OnEnable"], Calls);
        go.SetActive(false);
        Assert.Equal("q.OnDisable", Calls[^1]);
    }

    [Fact]
    public void Parenting_under_inactive_parent_disables_and_child_search_finds_by_name()
    {
        Calls.Clear();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        var grand = new GameObject("grand");
        grand.transform.SetParent(child.transform);
        child.AddComponent<Probe>();
        parent.SetActive(false);
        // The child's own active flag is still on, but moving it under an inactive parent makes it
        // inactive in the hierarchy, and the probe gets OnDisable within the SetParent call.
        child.transform.SetParent(parent.transform);
        Assert.False(child.activeInHierarchy);
        Assert.Equal("p.OnDisable", Calls[^1]);
        // Find follows a slash-separated path from the transform, while FindDeep takes a bare name
        // and looks further down than direct children. Both see inactive objects, unlike
        // GameObject.Find.
        Assert.Same(grand.transform, parent.transform.Find("child/grand"));
        Assert.Same(grand.transform, parent.transform.FindDeep("grand"));
        Assert.Null(GameObject.Find("grand")); // inactive objects are not found
        parent.SetActive(true);
        Assert.Same(grand, GameObject.Find("grand"));
    }

    /// <summary>
    /// One member for each kind of state that Instantiate has to deal with: references, a list, an
    /// array, plain values, an object-typed field, an auto-property and a marked non-public field.
    /// The unmarked private counter is the exception that must not be copied.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? Target;
        public List<Transform> Parts = new();
        public int Authored;
        [SerializeField] internal int Hidden;
        public Color Tint;
        public Transform[] Slots = [];
        public object? Any;
        public string Label { get; set; } = "";
        private int _runtime;
        public int Runtime => _runtime;
        protected override void Awake() => _runtime++;
    }

    [Fact]
    public void Instantiate_copies_authored_state_and_remaps_inner_references()
    {
        var root = new GameObject("root");
        var inner = new GameObject("inner");
        inner.transform.SetParent(root.transform);
        inner.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        // Stays outside the copied hierarchy, so references to it must still point to the same
        // object in the copy.
        var outside = new GameObject("outside");
        inner.AddComponent<MeshRenderer>().enabled = false; // a private authored field of a base class
        var h = root.AddComponent<Holder>(x =>
        {
            x.Target = inner; x.Parts.Add(inner.transform); x.Parts.Add(outside.transform); x.Authored = 5; x.Hidden = 7;
            x.Tint = new Color(0.1f, 0.2f, 0.3f); x.Slots = [inner.transform, outside.transform]; x.Any = inner; x.Label = "tag";
        });
        var parent = new GameObject("parent");
        var copy = EngineObject.Instantiate(h, parent.transform);
        var again = EngineObject.Instantiate(h); // the second copy of a type takes the same path as the first
        Assert.Equal((5, 7, "tag"), (again.Authored, again.Hidden, again.Label));
        Assert.NotSame(h, copy);
        Assert.Equal("root(Clone)", copy.gameObject.name);
        Assert.Same(parent.transform, copy.transform.parent);
        // References into the copied hierarchy move to the matching object in the copy, so the
        // copy's Target is its own "inner".
        Assert.Same(copy.transform.Find("inner")!.gameObject, copy.Target);
        Assert.Same(copy.Target!.transform, copy.Parts[0]);
        Assert.Same(outside.transform, copy.Parts[1]);
        // The list itself is new, so adding to the copy's list cannot change the original's.
        Assert.NotSame(h.Parts, copy.Parts);
        // Runtime is 1 because the copy's counter began at 0 and its own Awake raised it. Had the
        // private field been copied, it would be 2.
        Assert.Equal((5, 7, 1), (copy.Authored, copy.Hidden, copy.Runtime));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Target.transform.localPosition);
        Assert.Equal((new Color(0.1f, 0.2f, 0.3f), "tag"), (copy.Tint, copy.Label));
        Assert.Equal([copy.Target.transform, outside.transform], copy.Slots);
        Assert.NotSame(h.Slots, copy.Slots);
        Assert.Same(copy.Target, copy.Any);
        Assert.False(copy.Target.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Behaviours_enabled_in_one_frame_start_once_each_in_order_and_a_destroyed_one_never()
    {
        Calls.Clear();
        var probes = Enumerable.Range(0, 5).Select(i => new GameObject("b" + i).AddComponent<Probe>(p => p.Tag = "b" + i)).ToArray();
        probes[1].enabled = false;
        probes[1].enabled = true; // queued again while waiting: still one Start
        // Removed before the first Step, while its Start was still waiting, so b3 must be missing
        // from the list below.
        EngineObject.DestroyImmediate(probes[3].gameObject);
        Host.Step();
        // b1 keeps its place between b0 and b2 although it was switched off and on after the
        // others were queued.
        Assert.Equal(["b0.Start", "b1.Start", "b2.Start", "b4.Start"], Calls.Where(c => c.EndsWith(".Start", StringComparison.Ordinal)));
        Host.Step();
        Assert.Equal(4, Calls.Count(c => c.EndsWith(".Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void Template_never_wakes_but_its_copies_do()
    {
        Calls.Clear();
        Resources.RegisterTemplate("Test/Probe", () =>
        {
            var go = new GameObject("probe");
            go.AddComponent<Probe>(p => p.Tag = "t");
            return go;
        });
        // Loading hands back the template object itself, inactive in the hierarchy; even a whole
        // frame does not wake it.
        var tpl = Resources.Load<GameObject>("Test/Probe")!;
        Host.Step();
        Assert.Empty(Calls);
        Assert.False(tpl.activeInHierarchy);
        // The copy does not take over the template's dormant state: it is active at once and wakes
        // inside Instantiate.
        var copy = EngineObject.Instantiate(tpl);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(["t.Awake", "t.OnEnable"], Calls);
    }
}

/// <summary>
/// Covers what spans frames: scene loads that wait for the frame's end, coroutines and delayed
/// calls, and the clocks they run on.
/// </summary>
public class SceneAndTimeTests : HostTest
{

    /// <summary>
    /// Offers one routine for each kind of wait, each noting in Seen when it gets past it. Co_Loop
    /// notes before it yields, so its first entry appears as soon as it is started.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Seen = new();
        public IEnumerator Co_Wait(float s) { yield return new WaitForSeconds(s); Seen.Add("scaled"); }
        public IEnumerator Co_Real(float s) { yield return new WaitForSecondsRealtime(s); Seen.Add("real"); }
        public IEnumerator Co_Loop() { while (true) { Seen.Add("tick"); yield return null; } }
        public IEnumerator Co_Outer() { yield return Co_Inner(); Seen.Add("outer"); }
        private IEnumerator Co_Inner() { yield return null; Seen.Add("inner"); }
        public void Later() => Seen.Add("invoked");
    }

    [Fact]
    public void Scene_load_takes_effect_at_end_of_frame_and_keeps_persistent_objects()
    {
        var loaded = new List<string>();
        SceneManager.Register("A", 0, s => _ = new GameObject("a-root"));
        SceneManager.Register("B", 1, s => _ = new GameObject("b-root"));
        SceneManager.sceneLoaded += (s, m) => loaded.Add($"{s.name}:{m}");
        SceneManager.LoadScene("A");
        Assert.Null(GameObject.Find("a-root"));
        Host.Step();
        Assert.NotNull(GameObject.Find("a-root"));
        var keep = new GameObject("keep");
        // Moves "keep" out of reach of the single load that follows, which destroys the objects of
        // scene A.
        EngineObject.DontDestroyOnLoad(keep);
        var aRoot = GameObject.Find("a-root")!;
        // Loads by the index given at registration: 1 is scene B.
        SceneManager.LoadScene(1);
        Host.Step();
        Assert.True(aRoot == null);
        Assert.NotNull(GameObject.Find("b-root"));
        Assert.True(keep != null);
        SceneManager.LoadScene("A", LoadSceneMode.Additive);
        Host.Step();
        // An additive load adds a scene without making it the active one.
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(2, SceneManager.sceneCount);
        var op = SceneManager.UnloadSceneAsync("A")!;
        Assert.False(op.isDone);
        Host.Step();
        Assert.True(op.isDone);
        Assert.Null(GameObject.Find("a-root"));
        Assert.Equal(["A:Single", "B:Single", "A:Additive"], loaded);
        // An unknown name does not throw; the error is logged at once, without waiting for a Step.
        SceneManager.LoadScene("missing");
        Assert.True(Host.HasLog("Scene 'missing' couldn't be loaded", LogType.Error));
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_waits_and_delayed_calls_but_not_real_waits()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Co_Wait(0.5f));
        w.StartCoroutine(w.Co_Real(0.5f));
        w.Invoke(nameof(Waiter.Later), 0.5f);
        // Set after all three half-second waits have begun, so it must hold back waits already
        // running. One real second then lets just the realtime wait finish.
        Time.timeScale = 0f;
        Host.StepSeconds(1f);
        Assert.Equal(["real"], w.Seen);
        Time.timeScale = 1f;
        Host.StepSeconds(0.6f);
        // 0.6 s of scaled time completes the other two. With equal delays, the coroutine's entry
        // comes before the invoked one.
        Assert.Equal(["real", "scaled", "invoked"], w.Seen);
    }

    [Fact]
    public void Routines_stop_by_name_and_with_their_object_and_nested_routines_resume_the_caller()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine("Co_Loop");
        Assert.Equal(["tick"], w.Seen); // first step runs at once
        Host.Step(2);
        // One tick from the start itself and one for each of the two frames.
        Assert.Equal(3, w.Seen.Count);
        w.StopCoroutine("Co_Loop");
        Host.Step(2);
        Assert.Equal(3, w.Seen.Count);

        w.Seen.Clear();
        w.StartCoroutine(w.Co_Outer());
        Host.Step(2);
        // The outer routine waits for the inner one to end, and both finish within two frames.
        Assert.Equal(["inner", "outer"], w.Seen);

        w.Seen.Clear();
        w.StartCoroutine("Co_Loop");
        w.gameObject.SetActive(false);
        w.gameObject.SetActive(true);
        Host.Step(2);
        // Switching the object off ends its routines for good. The one tick is from
        // StartCoroutine; switching it on again resumes nothing.
        Assert.Equal(["tick"], w.Seen);

        // a child's routines, one ended by itself and one still looping, stop with a parent switched off
        var parent = new GameObject("parent");
        var child = new GameObject("child").AddComponent<Waiter>();
        child.transform.SetParent(parent.transform, false);
        child.StartCoroutine(child.Co_Outer());
        Host.Step(2);
        child.StartCoroutine("Co_Loop");
        parent.SetActive(false);
        parent.SetActive(true);
        Host.Step(2);
        Assert.Equal(["inner", "outer", "tick"], child.Seen);
    }

    [Fact]
    public void Time_since_level_load_restarts_with_each_single_load()
    {
        SceneManager.Register("T", 5, _ => { });
        Host.StepSeconds(1f);
        Host.LoadScene("T");
        Host.StepSeconds(0.5f);
        // The load restarts this clock, while Time.time runs on through both stretches, about 1 +
        // 0.5 s. The ranges leave room for whole-frame steps.
        Assert.InRange(Time.timeSinceLevelLoad, 0.45f, 0.55f);
        Assert.InRange(Time.time, 1.45f, 1.6f);
    }
}
