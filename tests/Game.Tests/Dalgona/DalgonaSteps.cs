using System.Numerics;
using Engine;
using Orvane.Dalgona;

namespace Orvane.Tests.Dalgona;

/// <summary>A candy-table scene opened from a booted game, and a player's steps on it through the input pipeline.</summary>
internal sealed class DalgonaTable : IDisposable
{
    public GameRun Run { get; }
    public GameManager Manager { get; private set; } = null!;
    public UIController Ui { get; private set; } = null!;
    public NeedleController Needle { get; private set; } = null!;
    public DalgonaController Controller { get; private set; } = null!;

    /// <summary>Where the player's finger rests while carving (off every button).</summary>
    public static Vector2 HoldPoint => new(Screen.width * 0.5f, Screen.height * 0.55f);

    private DalgonaTable(GameRun run) => Run = run;

    /// <summary>A run booted to the lobby at <paramref name="stage"/> (so the ad service that plays a continue's video is up), then the scene itself, in the title.</summary>
    public static DalgonaTable Open(int stage = 2, bool development = false, int seed = 4)
    {
        var run = new GameRun(new GameLaunchOptions { Headless = true, Seed = seed, Ads = "instant", Stage = stage, Development = development });
        run.Boot();
        run.StepUntilScene(Lobby.SCENE_NAME);
        SceneManager.LoadScene(DalgonaScene.SCENE_NAME);
        var t = new DalgonaTable(run);
        t.Attach();
        return t;
    }

    /// <summary>The table of a run that has loaded (or is loading) the scene.</summary>
    public static DalgonaTable On(GameRun run)
    {
        var t = new DalgonaTable(run);
        t.Attach();
        return t;
    }

    /// <summary>Finds the scene's parts once it is up (after a load from the lobby, too).</summary>
    public void Attach()
    {
        Run.Host.StepUntil(() => GameManager._instance != null && UIController._instance != null, 5f, "the candy table");
        Run.Host.Step(2);
        Manager = GameManager._instance!;
        Ui = UIController._instance!;
        Needle = EngineObject.FindObjectOfType<NeedleController>()!;
        Controller = EngineObject.FindObjectOfType<DalgonaController>()!;
    }

    /// <summary>Start, the first tin, and the tin's animation to the start of play.</summary>
    public void ToPlay()
    {
        Run.Host.StepUntil(() => Ui[UIController.BTN.TapToStart].isActiveAndEnabled, 3f, "the start button");
        Run.Host.Tap(Ui[UIController.BTN.TapToStart]);
        Run.Host.StepUntil(() => Ui[UIController.BTN.Select_1].isActiveAndEnabled, 5f, "the tins");
        Run.Host.Tap(Ui[UIController.BTN.Select_1]);
        Run.Host.StepUntil(() => GameManager.state == GameManager.STATE.PLAY, 5f, "play");
        Run.Host.Step();
    }

    public void Down() => Run.Host.TouchDown(HoldPoint);
    public void Up() => Run.Host.TouchUp();

    /// <summary>Holds for <paramref name="seconds"/> (the first frame of a touch does not carve), then lifts unless told not to.</summary>
    public void Hold(float seconds, bool lift = true)
    {
        Down();
        Run.Host.Step(); // began
        Run.Host.StepSeconds(seconds);
        if (lift) { Up(); Run.Host.Step(2); }
    }

    /// <summary>Holds in pulses of <paramref name="pulse"/> seconds with short rests until the game is decided or an offer opens.</summary>
    public void CarveInPulses(float pulse = 2.4f, float timeout = 60f)
    {
        float end = Time.time + timeout;
        while (GameManager.state == GameManager.STATE.PLAY && !Continue.IsShowing)
        {
            Assert.True(Time.time < end, "the game was not decided");
            Down();
            Run.Host.StepUntil(() => Manager.TouchCounter >= pulse * DalgonaTuning.COUNTER_PER_SECOND || GameManager.state != GameManager.STATE.PLAY || Continue.IsShowing, pulse + 1f, "a pulse");
            Up();
            Run.Host.Step(12);
        }
    }

    /// <summary>Holds without lifting until the shape cracks and its offer opens.</summary>
    public void HoldUntilCrack()
    {
        Down();
        Run.Host.StepUntil(() => Continue.IsShowing, 30f, "the crack's continue offer");
        Up();
        Run.Host.Step();
    }

    /// <summary>A contact point of the given kind put on the needle's tip: the next physics step touches it.</summary>
    public Collider Touch(string name)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<SphereCollider>();
        c.radius = DalgonaTuning.CONTACT_RADIUS;
        c.isTrigger = true;
        go.transform.position = Needle.transform.Find("Pivot/Strain/Tip")!.position;
        Run.Host.Step(2);
        return c;
    }

    /// <summary>Moves <paramref name="c"/> off the needle and back onto it.</summary>
    public void Retouch(Collider c)
    {
        var at = c.transform.position;
        c.transform.position = at + new Vector3(0f, 5f, 0f);
        Run.Host.Step(2);
        c.transform.position = at;
        Run.Host.Step(2);
    }

    public void Dispose() => Run.Dispose();
}
