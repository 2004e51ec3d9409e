using System.Collections;
using Engine;
using Orvane.Dalgona;
using Orvane.Statics;

namespace Orvane.Core;

/// <summary>
/// The first scene's loader: loads the static data and, after at least 2.2 seconds and once both the
/// data and the app are ready, loads the lobby (or the scene asked for on the command line).
/// </summary>
public sealed class Loader : Behaviour
{
    /// <summary>Build index of the scene that follows the loader (the lobby).</summary>
    public static int NextSceneIdx = 1;
    private const float MIN_SHOW_SECONDS = 2.2f;
    /// <summary>How long the scenes' warm-up waits for the code's: past it the scenes are built anyway, so all of them are done well before the splash ends.</summary>
    private const float MAX_COMPILE_WAIT_SECONDS = 1.2f;
    private const string PARSER_TYPE = "Orvane.Statics.Parser";
    /// <summary>The command line's stage and scene apply to the first pass only, so a loader scene reached again moves on.</summary>
    private static bool _launchOptionsUsed;

    private float _shownFor;
    private bool _ready, _done;

    /// <summary>How far the wait has come, 0 to 1: the minimum time shown, held short of the end until the data and the app are ready.</summary>
    public float Progress => _done ? 1f : MathF.Min(_ready ? 1f : 0.9f, _shownFor / MIN_SHOW_SECONDS);

    /// <summary>Whether the wait is used to warm the scenes and code that follow; off in headless runs, which have no frames to spare.</summary>
    public static bool WarmUp = true;

    protected override void Start()
    {
        // the lobby's theme starts under the splash and plays on into the lobby
        SoundManager.Init();
        SoundManager.PlayBGM(GameMusic.LOBBY);
        StartCoroutine(Co_Load());
        if (WarmUp && !GameSetup.Options.Headless) StartCoroutine(Co_Warm());
    }

    /// <summary>
    /// One scene a frame, from the splash's second shown frame on (the first shows at once): every
    /// registered scene but this one is built and torn down unseen, then every registered template is
    /// built and copied once, so a first visit does not stall on first-time code and the art its
    /// builder makes. Stops when the next scene is asked for.
    /// </summary>
    private IEnumerator Co_Warm()
    {
        var compiling = CodeWarmer.Start();
        // the first frame the splash is shown in carries none of it: a scene's build would hold the splash back
        yield return null;
        yield return null;
        // a build run while the code is still compiling compiles it itself, on this thread: tens of
        // milliseconds a scene. The warm-up takes a few tenths of a second; the splash waits that out.
        while (!compiling.IsCompleted && _shownFor < MAX_COMPILE_WAIT_SECONDS)
        {
            if (_done) yield break;
            yield return null;
        }
        // the art that is pure arithmetic is worked out on worker threads while the first scenes are
        // built: started now, its garbage's collections fall in the build frames' slack, not in the splash's first ones
        DalgonaPlateMeshes.DrawAhead();
        var own = gameObject.scene.name;
        var first = SceneManager.NameOfBuildIndex(NextSceneIdx);
        var names = SceneManager.RegisteredNames.Where(n => n != own).OrderBy(n => n == first ? 0 : 1).ToArray();
        foreach (var name in names)
        {
            if (_done) yield break;
            SceneManager.Prebuild(name);
            // what a prebuild made is garbage at once: collected young, it never piles up
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            yield return null;
        }
        // the templates scenes copy at their start (runners, markers): built once and copied once, unseen
        foreach (var path in Resources.TemplatePaths.ToArray())
        {
            if (_done) yield break;
            Resources.PrebuildTemplate(path);
            yield return null;
        }
        // the warm-up's leftovers compacted away before the first scene is played
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    protected override void Update() => _shownFor += Time.deltaTime;

    private IEnumerator Co_Load()
    {
        bool wait = false;
        // measured from the clock, not summed frame by frame: the frame the data turns ready in counts too
        double since = Time.timeAsDouble;
        var parserType = typeof(Loader).Assembly.GetType(PARSER_TYPE);
        if (parserType is not null && Activator.CreateInstance(parserType) is IParser parser)
        {
            wait = true;
            Helper.Init(parser);
            Helper.Load(_ => wait = false);
        }
        else Debug.LogError(PARSER_TYPE + " is null");

        while (wait || !App.IsInitialized) yield return null;
        _ready = true;
        float left = MIN_SHOW_SECONDS - (float)(Time.timeAsDouble - since);
        if (left > 0f) yield return new WaitForSeconds(left);
        _done = true;
        GoNext();
    }

    /// <summary>Applies the command line's stage, then loads the asked-for scene or the one at <see cref="NextSceneIdx"/>.</summary>
    private static void GoNext()
    {
        var opts = _launchOptionsUsed ? new GameLaunchOptions() : GameSetup.Options;
        _launchOptionsUsed = true;
        if (opts.Stage is int stage)
        {
            if (stage is >= 1 and <= User.MAX_STAGE) { User.Stage = stage; User.Save(); }
            else Debug.LogError($"[Orvane.Core.Loader] --stage {stage} is not a stage (they count from 1 to {User.MAX_STAGE}); kept the saved stage");
        }
        if (!string.IsNullOrEmpty(opts.Scene))
        {
            if (SceneManager.IsRegistered(opts.Scene)) { SceneManager.LoadScene(opts.Scene); return; }
            Debug.LogError($"[Orvane.Core.Loader] there is no scene named \"{opts.Scene}\"; going to the lobby");
        }
        SceneManager.LoadScene(NextSceneIdx);
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        NextSceneIdx = 1;
        WarmUp = true;
        _launchOptionsUsed = false;
    }
}

/// <summary>A scene component with no behaviour.</summary>
public sealed class Menu : Behaviour { }
