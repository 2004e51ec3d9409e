using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>Building a scene or a template ahead of time, unseen: first-time work done, no game code run, nothing left behind.</summary>
public class PrebuildTests : HostTest
{
    private static readonly List<string> Calls = new();

    private sealed class Probe : Behaviour
    {
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void A_prebuilt_scene_runs_its_builder_only_and_leaves_the_world_and_its_look_as_they_were()
    {
        Calls.Clear();
        int built = 0;
        SceneManager.Register("Here", 0, s => _ = new GameObject("here"));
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
        var top = RenderSettings.skyTopColor;

        Assert.True(SceneManager.Prebuild("Warm"));
        Host.Step(3);

        Assert.Equal(1, built);
        Assert.Empty(Calls);
        Assert.Null(GameObject.Find("warm-root"));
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
        Assert.Null(GameObject.Find("tpl(Clone)"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Contains("Tests/Warm", Resources.TemplatePaths);
        Assert.False(Resources.PrebuildTemplate("Tests/None"));

        // a real copy uses the template already made and wakes as usual
        var copy = EngineObject.Instantiate(Resources.LoadTemplate("Tests/Warm")!);
        Assert.Equal(1, built);
        Assert.Equal(["Awake", "OnEnable"], Calls);
        EngineObject.Destroy(copy);
    }
}
