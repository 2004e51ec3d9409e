using Engine;

/// <summary>
/// The full-screen overlay that blocks input while a rewarded video is requested. It lives on a
/// child of the "Loading" scene's root, which stays across scene loads once loaded.
/// </summary>
public sealed class Loading : Behaviour
{
    public const string SCENE_NAME = "Loading";

    public static Loading? singleton;
    /// <summary>The overlay is wanted.</summary>
    public static bool _show;
    /// <summary>The input event switch that <see cref="Show"/> turned off.</summary>
    public static InputState? eventSystem;

    /// <summary>Turns input events off and shows the overlay, loading its scene the first time.</summary>
    public static void Show()
    {
        eventSystem = Runtime.Current.Input;
        eventSystem.EventsEnabled = false;
        _show = true;
        if (singleton.TryGetAlive(out var overlay)) overlay.gameObject.SetActive(true);
        else SceneManager.LoadScene(SCENE_NAME, LoadSceneMode.Additive);
    }

    /// <summary>Turns input events back on and hides the overlay.</summary>
    public static void Hide()
    {
        if (eventSystem is not null) eventSystem.EventsEnabled = true;
        _show = false;
        if (singleton.IsAlive()) singleton.gameObject.SetActive(false);
    }

    protected override void Awake()
    {
        var holder = transform.parent is { } p ? p.gameObject : gameObject;
        if (singleton == null)
        {
            singleton = this;
            DontDestroyOnLoad(holder);
        }
        else if (!ReferenceEquals(singleton, this)) Destroy(holder);
    }

    protected override void Start()
    {
        Debug.Log("Start");
        if (!_show) Hide(); // a Hide that came before the scene finished loading still counts
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(singleton, this)) singleton = null;
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        singleton = null;
        _show = false;
        eventSystem = null;
    }
}
