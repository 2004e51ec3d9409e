/*
 * Keeps one string, edits it from key presses polled each frame and mirrors it to a text component
 * and a placeholder. Typing, the text property and the length limit all go through SetText, which
 * trims, stores, refreshes the display and then, if asked, raises onValueChanged. A left click
 * leads to ActivateInputField, which sets the focus flag that Update checks before it reads keys.
 * Return, losing the selection or being disabled leads to DeactivateInputField, which clears that
 * flag and raises onEndEdit with the current text.
 */
namespace Engine.UI;

/// <summary>
/// A one-line text field. A click gives it focus; while focused, typed letters, digits and spaces
/// append (Shift for capitals), Backspace deletes, Return or a click elsewhere ends the edit and
/// raises <see cref="onEndEdit"/>. <see cref="textComponent"/> shows the text and
/// <see cref="placeholder"/> shows while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    [SerializeField] private string _text = "";
    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private int _characterLimit;

    private bool _focused;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    public string text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);
    public Text? textComponent { get => _textComponent; set { _textComponent = value; Show(); } }
    public Graphic? placeholder { get => _placeholder; set { _placeholder = value; Show(); } }
    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int characterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); SetText(_text, true); } }
    public bool isFocused => _focused;

    protected override void OnEnable() { base.OnEnable(); Show(); }
    /// <summary>
    /// The edit ends before the base class shuts down, so listeners still get onEndEdit when the
    /// field is disabled while being typed in.
    /// </summary>
    protected override void OnDisable() { if (_focused) DeactivateInputField(); base.OnDisable(); }
    protected internal override void OnCloned(Component original) { base.OnCloned(original); Show(); }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        // The comparison comes after trimming, so typing into a full field does nothing: with a
        // limit of 5, "hello" plus "x" is cut back to "hello" and no event is raised.
        if (_text == value) return;
        _text = value;
        // The display is refreshed before the event, so a listener sees the new text already
        // shown.
        Show();
        if (notify) onValueChanged.Invoke(value);
    }

    private void Show()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed) _textComponent.text = _text;
        if (_placeholder is not null && !_placeholder.IsDestroyed) _placeholder.enabled = _text.Length == 0;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        ActivateInputField();
    }

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField()
    {
        if (_focused) return;
        _focused = true;
        EventSystem.current?.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends editing and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the selection changes, because OnDeselect tests this flag; a deselect
        // caused by the next line then cannot raise onEndEdit a second time.
        _focused = false;
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
        onEndEdit.Invoke(_text);
    }

    public override void OnDeselect() { base.OnDeselect(); if (_focused) DeactivateInputField(); }

    protected override void Update()
    {
        if (!_focused) return;
        var input = Runtime.Current.Input;
        // Return is checked first and leaves the method, so other keys pressed in the same frame
        // are not added to the finished text.
        if (input.GetKeyDown(KeyCode.Return)) { DeactivateInputField(); return; }
        if (input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0) SetText(_text[..^1], true);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        // Relies on the letter key codes being consecutive: the C key is 2 past A, giving 'c', or
        // 'C' with Shift.
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            if (input.GetKeyDown(k)) Append((char)((shift ? 'A' : 'a') + (k - KeyCode.A)));
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
            if (input.GetKeyDown(k)) Append((char)('0' + (k - KeyCode.Alpha0)));
        if (input.GetKeyDown(KeyCode.Space)) Append(' ');
    }

    private void Append(char c) => SetText(_text + c, true);
}
