/*
 * Edits one line of text from queued characters and key states while the field has focus.
 * ActivateInputField records the text for Escape and registers the field with UISystem; OnFrame
 * then takes characters, Backspace, Enter and Escape in that order and moves the caret. Text
 * changes go through SetText, which applies the limit, refreshes the visuals and then raises
 * OnValueChanged. An edit ends in OnFocusLost, which clears the focus flag and raises OnEndEdit.
 */
using System.Numerics;
using Keel.Input;
using Keel.Rendering;
using Keel.Scenes;
using Keel.Timing;

namespace Keel.UI;

/// <summary>
/// A single line of typed text. A click focuses it; while focused it takes the characters queued in
/// <see cref="TextInput"/>, Backspace deletes (repeating while held), Enter submits and Escape
/// restores the text it had when focused. A press elsewhere ends the edit. A blinking caret is drawn
/// after the text, and the placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>
    /// All in seconds, measured against unscaled time.
    /// </summary>
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.05f, BlinkPeriod = 1.0f;

    [Serialized] private string _text = "";
    [Serialized] private int _characterLimit;

    /// <summary>
    /// What Escape puts back; captured when focus is gained.
    /// </summary>
    private string _textAtFocus = "";
    private float _backspaceHeld;
    private float _repeatTimer;
    /// <summary>
    /// Position in the blink cycle, from 0 up to BlinkPeriod; the caret shows during the first
    /// half.
    /// </summary>
    private float _blink;
    /// <summary>
    /// Created by the first PlaceCaret that has a text component, and reused afterwards.
    /// </summary>
    private Image? _caret;

    [field: Serialized] public Text? TextComponent { get; set; }
    [field: Serialized] public Graphic? Placeholder { get; set; }
    [field: Serialized] public InputContentType ContentType { get; set; }
    [field: Serialized] public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    [field: Serialized] public float CaretWidth { get; set; } = 3f;

    /// <summary>Raised after each edit with the new text.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when the edit ends (Enter, Escape, a press elsewhere, or losing focus).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised when Enter ends the edit.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    public string Value
    {
        get => _text;
        // Null becomes empty and long text is cut to the limit, but the content type is not
        // checked: Accepts filters typed characters only.
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters kept; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Lowering the limit cuts the current text at once: with a limit of 3, "hello" becomes
            // "hel" and listeners are told.
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], notify: true);
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field: typed characters go to it from the next frame.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled) return;
        // Activating a field that is already focused must not replace the snapshot, or Escape
        // would restore a half-finished edit.
        if (!IsFocused) _textAtFocus = _text;
        IsFocused = true;
        _blink = 0f;
        UISystem.Instance.SetFocus(this);
        Refresh();
    }

    /// <summary>Ends the edit, raising <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        var system = UISystem.Registered;
        // When the system holds this field as focused, the focus is cleared there so the two don't
        // disagree; otherwise the edit is ended directly.
        if (system != null && system.FocusedField == this) system.SetFocus(null);
        else OnFocusLost();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) ActivateInputField();
    }

    internal void OnFocusLost()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a listener that calls DeactivateInputField returns early
        // and OnEndEdit isn't raised twice.
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Refresh();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        // A disabled field must not keep the focus, so its edit ends here.
        DeactivateInputField();
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        // Typed characters are taken before Enter is checked, so those queued in the same frame
        // are part of the submitted text.
        TakeTypedCharacters();
        HandleBackspace();
        if (Keyboard.WentDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (Keyboard.WentDown(Key.Escape))
        {
            // Restoring raises OnValueChanged only if the text differs from the snapshot.
            SetText(_textAtFocus, notify: true);
            DeactivateInputField();
            return;
        }
        _blink = (_blink + Time.UnscaledDeltaTime) % BlinkPeriod;
        PlaceCaret();
    }

    private void TakeTypedCharacters()
    {
        while (TextInput.TryDequeue(out char c))
        {
            // Characters over the limit are still dequeued and dropped, so they can't turn up
            // later once there is room.
            if (_characterLimit > 0 && _text.Length >= _characterLimit) continue;
            if (!Accepts(c)) continue;
            // Adding one character at a time lets Accepts judge each against the text so far:
            // typing "-1.5." into a decimal field leaves "-1.5".
            SetText(_text + c, notify: true);
        }
    }

    /// <summary>
    /// Deletes once on the press, then repeats after the delay, at most one character a frame. The
    /// repeat timer restarts from 0 instead of carrying the excess, so at 30 frames a second a
    /// character goes every second frame, about 0.067 s apart.
    /// </summary>
    private void HandleBackspace()
    {
        if (!Keyboard.IsHeld(Key.Backspace))
        {
            _backspaceHeld = 0f;
            return;
        }
        bool first = Keyboard.WentDown(Key.Backspace);
        _backspaceHeld += Time.UnscaledDeltaTime;
        bool repeat = false;
        if (!first && _backspaceHeld > RepeatDelay)
        {
            _repeatTimer += Time.UnscaledDeltaTime;
            if (_repeatTimer >= RepeatInterval)
            {
                _repeatTimer = 0f;
                repeat = true;
            }
        }
        // Drops time left from an earlier hold, which would bring the first repeat forward.
        if (first) _repeatTimer = 0f;
        if ((first || repeat) && _text.Length > 0) SetText(_text[..^1], notify: true);
    }

    private bool Accepts(char c)
    {
        switch (ContentType)
        {
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0);
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0) || (c == '.' && !_text.Contains('.'));
            default:
                // Line breaks are refused because the field holds a single line.
                return c != '\n' && c != '\r';
        }
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // The cut comes before the comparison, so a long value that trims to the current text
        // counts as no change and raises nothing.
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        // The visuals are updated before listeners run, so they see the field already showing the
        // new text.
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            // Typed markup has to appear as plain characters, so rich text is switched off on each
            // refresh.
            TextComponent.RichText = false;
            TextComponent.Value = _text;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        if (_caret != null) _caret.Enabled = IsFocused;
        if (IsFocused) PlaceCaret();
    }

    /// <summary>
    /// Puts the caret just after the text at 80% of the height reported by CaretAfterText, so 40
    /// gives 32. Without a text component there is nowhere to put it.
    /// </summary>
    private void PlaceCaret()
    {
        if (TextComponent == null) return;
        _caret ??= CreateCaret(TextComponent);
        var caret = TextComponent.CaretAfterText;
        float height = caret.Z * 0.8f;
        var rt = _caret.RectTransform;
        rt.SizeDelta = new Vector2(CaretWidth, height);
        rt.Transform.LocalPosition = new Vector3(caret.X + CaretWidth, caret.Y - TextComponent.Font.Descent(TextComponent.ActualFontSize) * 0.6f, 0f);
        _caret.Color = CaretColor;
        _caret.Enabled = IsFocused && _blink < BlinkPeriod * 0.5f;
    }

    private static Image CreateCaret(Text text)
    {
        // A child of the text, so its local position can be set from the text's own caret
        // coordinates.
        var rt = RectTransform.CreateObject("Caret", text.RectTransform);
        rt.Pivot = new Vector2(0f, 0f);
        var image = rt.GameObject.AddComponent<Image>();
        // The caret is decoration and should not be picked as a pointer target over the field.
        image.RaycastTarget = false;
        return image;
    }
}
