using System.Numerics;

namespace Engine.UI;

/// <summary>The tints of a selectable's states and how fast it fades between them.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>How a selectable shows its state.</summary>
public enum Transition { None, ColorTint }

/// <summary>Whether a selectable takes part in keyboard and gamepad focus.</summary>
public enum Navigation { Automatic, None }

/// <summary>Told when the keyboard or gamepad presses the focused selectable (Enter, Space, A).</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(); }

/// <summary>The visible state of a selectable.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the widgets the player works (buttons, toggles, sliders, fields). It tracks hover and
/// press, tints its target graphic by state, and while pressed draws its subtree at
/// <see cref="pressedScale"/> about its centre, so a press is visible. <see cref="interactable"/>
/// off (or a canvas group above with interactable off) disables it.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private Transition _transition = Transition.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.defaultColorBlock;
    [SerializeField] private float _pressedScale = 0.94f;
    [SerializeField] private Navigation _navigation = Navigation.Automatic;
    [SerializeField] private bool _mainAction;

    /// <summary>How long a keyboard press shows the pressed look, in real seconds.</summary>
    public const float SubmitPressSeconds = 0.12f;

    private bool _pointerDown, _pointerInside, _selected;
    private double _submitPressedUntil = double.NegativeInfinity;
    private SelectionState _shown = (SelectionState)(-1);

    public bool interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; Refresh(true); } }
    /// <summary>The graphic that is tinted by state (by default the graphic on this object).</summary>
    public Graphic? targetGraphic { get => Target; set { _targetGraphic = value; Refresh(true); } }
    public Transition transition { get => _transition; set { _transition = value; Refresh(true); } }
    public ColorBlock colors { get => _colors; set { _colors = value; Refresh(true); } }
    /// <summary>The drawn scale of the subtree while pressed (1 for none).</summary>
    public float pressedScale { get => _pressedScale; set => _pressedScale = value; }
    /// <summary>
    /// <see cref="Navigation.None"/> keeps the selectable out of the keyboard and gamepad focus: a
    /// corner button that only makes sense during play (a pause button) would otherwise take the keys
    /// the game itself reads.
    /// </summary>
    public Navigation navigation { get => _navigation; set => _navigation = value; }
    /// <summary>Where the keyboard focus starts when its screen appears; without one, the screen's biggest button.</summary>
    public bool mainAction { get => _mainAction; set => _mainAction = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Held down by a pointer that is still over it: the backend may draw a pressed look from this.</summary>
    public bool IsPressed => isActiveAndEnabled && (_pointerDown && _pointerInside || Time.realtimeSinceStartupAsDouble < _submitPressedUntil) && IsInteractable();
    public bool IsHighlighted => isActiveAndEnabled && _pointerInside && !_pointerDown && IsInteractable();
    public SelectionState currentSelectionState
        => !IsInteractable() ? SelectionState.Disabled : IsPressed ? SelectionState.Pressed : _selected ? SelectionState.Selected : _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Usable: interactable itself and not disabled by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && !IsDestroyed && CanvasGroup.AllowsInteraction(gameObject);

    internal override void OnAttached()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    // a graphic added after the selectable still counts as its own
    private Graphic? Target => _targetGraphic is not null ? _targetGraphic : GetComponent<Graphic>();

    protected override void OnEnable()
    {
        UISystem.Get().AddSelectable(this);
        Refresh(true);
    }

    protected override void OnDisable()
    {
        UISystem.Find()?.RemoveSelectable(this);
        _pointerDown = false; _pointerInside = false; _selected = false;
        _submitPressedUntil = double.NegativeInfinity;
        Refresh(true);
    }

    /// <summary>Shows the pressed look for a moment, as a keyboard press has no release to wait for.</summary>
    protected void ShowSubmitPress()
    {
        _submitPressedUntil = Time.realtimeSinceStartupAsDouble + SubmitPressSeconds;
        Refresh(true);
        UISystem.Get().RefreshLater(this, _submitPressedUntil);
    }

    /// <summary>Re-shows the state once a keyboard press's look has run out.</summary>
    internal void EndSubmitPress() => Refresh(true);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        _pointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        _pointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; Refresh(false); }
    public virtual void OnSelect() { _selected = true; Refresh(false); }
    public virtual void OnDeselect() { _selected = false; Refresh(false); }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void Refresh(bool instant)
    {
        var target = IsDestroyed ? null : Target;
        if (target is null || target.IsDestroyed || _transition != Transition.ColorTint) return;
        var state = currentSelectionState;
        if (state == _shown && !instant) return;
        _shown = state;
        var c = state switch
        {
            SelectionState.Disabled => _colors.disabledColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Highlighted => _colors.highlightedColor,
            _ => _colors.normalColor,
        } * _colors.colorMultiplier;
        target.CrossFadeColor(c, instant ? 0f : _colors.fadeDuration, true, true);
    }

    /// <summary>Re-shows the state of every selectable under <paramref name="t"/> (a canvas group changed).</summary>
    internal static void RefreshUnder(Transform t)
    {
        if (t.IsDestroyed) return;
        foreach (var s in t.gameObject.GetComponentsInChildren<Selectable>(true)) s.Refresh(true);
    }
}

/// <summary>A push button: a click (press and release over it) or a keyboard press raises <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on each click while the button is active and interactable. Listeners are not copied with the button.</summary>
    public UIEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        ShowSubmitPress();
        onClick.Invoke();
    }
}

/// <summary>A switch that flips on each click and raises <see cref="onValueChanged"/>; its <see cref="graphic"/> (the check mark) shows only while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool _isOn = true;
    [SerializeField] private Graphic? _graphic;
    [SerializeField] private ToggleGroup? _group;

    public UIEvent<bool> onValueChanged { get; } = new();

    public Graphic? graphic { get => _graphic; set { _graphic = value; ShowCheck(true); } }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && isActiveAndEnabled) value.Register(this);
            if (value is not null && _isOn && isActiveAndEnabled) value.NotifyOn(this);
        }
    }

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowCheck(true);
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    protected internal override void OnCloned(Component original) { base.OnCloned(original); ShowCheck(true); }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // a group that needs one toggle on keeps the last one on
        if (!value && _group is not null && _group.isActiveAndEnabled && !_group.allowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        if (value && _group is not null && _group.isActiveAndEnabled) _group.NotifyOn(this);
        ShowCheck(false);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowCheck(bool instant)
    {
        if (_graphic is null || _graphic.IsDestroyed) return;
        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnSubmit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        ShowSubmitPress();
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (and, unless <see cref="allowSwitchOff"/>, exactly one).</summary>
public sealed class ToggleGroup : Behaviour
{
    [SerializeField] private bool _allowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (!ReferenceEquals(o, t) && o.isOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var o in _toggles.ToArray()) if (!ReferenceEquals(o, on) && o.isOn) o.isOn = false;
    }

    public bool AnyTogglesOn() { foreach (var t in _toggles) if (t.isOn) return true; return false; }
    public void SetAllTogglesOff()
    {
        bool saved = _allowSwitchOff;
        _allowSwitchOff = true;
        try { foreach (var t in _toggles.ToArray()) t.isOn = false; }
        finally { _allowSwitchOff = saved; }
    }
}
