namespace Engine.UI;

/// <summary>
/// Marks a popup or overlay that owns all input while it is active. While any is open the scene
/// behind it gets nothing: the <see cref="Input"/> view shows no touch, mouse button or key (a finger
/// or key held when it opened stays hidden from the scene until it is let go, so nothing carries over
/// after it closes), and pointer events reach only the topmost modal's canvas and those above it.
/// A modal that has just come on top takes no press for <see cref="PRESS_GUARD_SECONDS"/>, and a press
/// begun before that never presses anything on it. Esc (and the pad's B and Start) calls the top
/// modal's <see cref="decline"/>, its "no".
/// </summary>
public sealed class Modal : Behaviour
{
    /// <summary>
    /// How long a modal that has just come on top ignores presses, in real seconds: long enough that
    /// taps meant for the game (a player tapping through a fall) land on nothing, short enough that
    /// a deliberate press right after it shows still feels prompt.
    /// </summary>
    public const float PRESS_GUARD_SECONDS = 0.5f;

    /// <summary>The modal's "no" (close, decline), called by Esc; none: the key is left to <see cref="Controls.cancel"/>.</summary>
    public Action? decline;

    /// <summary>
    /// Its buttons stay in the keys' reach while the input-event switch is off: a card that reads its
    /// own pointer over the loading overlay (an advert).
    /// </summary>
    public bool keysWhileEventsOff;

    internal Canvas? Canvas;

    protected override void OnEnable()
    {
        Canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        ModalSystem.Get().Open(this);
    }

    protected override void OnDisable() => ModalSystem.Find()?.Close(this);

    /// <summary>Whether a modal is open now.</summary>
    public static bool isOpen => ModalSystem.Find()?.Top is not null;

    /// <summary>The modal on top (the highest canvas, the latest opened of equals), or none.</summary>
    public static Modal? top => ModalSystem.Find()?.Top;

    /// <summary>
    /// Whether the modal on top came there less than <see cref="PRESS_GUARD_SECONDS"/> ago, or took no
    /// notice of a press that recently: presses are ignored.
    /// </summary>
    public static bool guarding => ModalSystem.Find()?.Guarding == true;

    /// <summary>
    /// A press was ignored by the guard: it runs on from now, so a player still tapping for the game
    /// behind (a stream of taps through a fall) gets nothing until the taps pause.
    /// </summary>
    public static void IgnoredPress() => ModalSystem.Find()?.IgnoredPress();
}

/// <summary>The run's open modals: which is on top, since when, and the scene's input switch that follows them.</summary>
internal sealed class ModalSystem : EngineSystem
{
    private readonly List<Modal> _open = new();
    private double _topSince = double.NegativeInfinity;

    public static ModalSystem Get() => Runtime.Current.GetSystem<ModalSystem>();
    public static ModalSystem? Find() => Runtime.HasCurrent ? Runtime.Current.FindSystem<ModalSystem>() : null;

    public Modal? Top { get; private set; }

    /// <summary>Bumped whenever another modal comes on top: a press under way is then cut off.</summary>
    public int TopChanges { get; private set; }

    public bool Guarding => Top is not null && Time.realtimeSinceStartupAsDouble - _topSince < Modal.PRESS_GUARD_SECONDS;

    public void IgnoredPress()
    {
        if (Guarding) _topSince = Time.realtimeSinceStartupAsDouble;
    }

    public void Open(Modal m)
    {
        if (!_open.Contains(m)) _open.Add(m);
        Refresh();
    }

    public void Close(Modal m)
    {
        if (_open.Remove(m)) Refresh();
    }

    private void Refresh()
    {
        Modal? best = null;
        for (int i = 0; i < _open.Count; i++)
        {
            var m = _open[i];
            if (m.IsDestroyed) continue;
            // later opened wins among equals: the list is in opening order
            if (best is null || SortOf(m) >= SortOf(best)) best = m;
        }
        if (!ReferenceEquals(best, Top))
        {
            Top = best;
            _topSince = Time.realtimeSinceStartupAsDouble;
            TopChanges++;
        }
        Runtime.Current.Input.sceneBlocked = best is not null;
    }

    private static int SortOf(Modal m) => m.Canvas is { IsDestroyed: false } c ? c.sortingOrder : 0;

    /// <summary>Whether <paramref name="layer"/> lies below the top modal, so the pointer does not reach it.</summary>
    public bool Covers(Canvas layer)
    {
        var top = Top;
        if (top is null || top.Canvas is not { IsDestroyed: false } own) return false;
        if (ReferenceEquals(layer, own)) return false;
        if (layer.sortingOrder != own.sortingOrder) return layer.sortingOrder < own.sortingOrder;
        return layer.RegistrationIndex < own.RegistrationIndex;
    }

    public override void Shutdown()
    {
        _open.Clear();
        Top = null;
    }
}
