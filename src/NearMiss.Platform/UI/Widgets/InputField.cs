/*
 * Edits a single line of text from the keyboard. A click, a submit or ActivateInputField starts an
 * edit and keeps a copy of the text; ProcessKeys then applies each frame's keys, and EndEdit
 * closes the edit on Enter, Escape, deselection or disabling. Text changes from typing and from
 * code meet in SetText, which limits the length, refreshes the display and then notifies.
 * ProcessKeys and CaretVisible share the blink timer.
 */
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI.Events;
namespace NearMiss.Platform.UI.Widgets;

/// <summary>
/// A one-line text field. A click or submit focuses it; typed characters go to the end of <see cref="text"/> (Backspace
/// removes the last); Enter ends the edit (<see cref="onEndEdit"/>, <see cref="onSubmit"/>), Escape ends it restoring the
/// text it started with, a press elsewhere ends it. Shown through <see cref="textComponent"/> (masked for passwords);
/// <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string _text = "";
    /// <summary>
    /// Text at the moment the edit began; a cancelled edit puts it back.
    /// </summary>
    private string _original = "";
    /// <summary>
    /// The string instance last written to textComponent, compared by reference so an unchanged
    /// text is not masked and assigned again. Null forces a rewrite.
    /// </summary>
    private string? _shownFor;
    public Text? textComponent;
    public Graphic? placeholder;
    public InputContentType contentType = InputContentType.Standard;
    public char asteriskChar = '*';
    /// <summary>Longest text accepted (0: no limit).</summary>
    public int characterLimit;
    public bool readOnly;
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(0.1f, 0.1f, 0.1f, 1f);
    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    public bool isFocused { get; private set; }
    /// <summary>Real seconds since the field was focused (caret blink).</summary>
    internal float _blink;
    /// <summary>
    /// Seconds Backspace has been held, less 0.04 for each repeat already made.
    /// </summary>
    private float _backHeld;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null becomes the empty string and a long value is cut to characterLimit. Only the length is
    /// checked here; Accepts filters typed characters alone. An equal value raises no event, and a
    /// new one is displayed before listeners run, so they see field and display agree.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) { RefreshShown(); return; }
        _text = value;
        RefreshShown();
        if (notify) onValueChanged.Invoke(_text);
    }

    private void RefreshShown()
    {
        if (ReferenceEquals(_shownFor, _text)) { UpdatePlaceholder(); return; }
        _shownFor = _text;
        if (textComponent != null)
            textComponent.text = contentType is InputContentType.Password or InputContentType.Pin ? new string(asteriskChar, _text.Length) : _text;
        UpdatePlaceholder();
    }

    private void UpdatePlaceholder() { if (placeholder != null) placeholder.enabled = _text.Length == 0; }

    protected internal override void OnEnable() { base.OnEnable(); _shownFor = null; RefreshShown(); }

    /// <summary>
    /// Ends the edit before the base class drops the selection, so onEndEdit still reports the
    /// typed text.
    /// </summary>
    protected internal override void OnDisable() { if (isFocused) DeactivateInputField(); base.OnDisable(); }

    public void ActivateInputField()
    {
        if (isFocused || readOnly || !IsActive() || !IsInteractable()) return;
        // Set before the selection call, so an activation arriving from within it returns at the
        // guard above.
        isFocused = true;
        _original = _text;
        _blink = 0;
        var ui = UISystem.Current;
        if (ui != null && ui.currentSelectedGameObject != gameObject) ui.SetSelectedGameObject(gameObject, false);
    }

    public void DeactivateInputField() => EndEdit(false);

    private void EndEdit(bool cancelled)
    {
        if (!isFocused) return;
        // Cleared before any event runs: a listener that deselects or disables the field comes
        // back here and returns, so one edit gives one onEndEdit. On cancel, onValueChanged comes
        // first if the text differs, then onEndEdit with the restored text.
        isFocused = false;
        if (cancelled) SetText(_original, true);
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSubmit(BaseEventData eventData)
    {
        if (!isFocused) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        EndEdit(false);
        base.OnDeselect(eventData);
    }

    /// <summary>Applies this frame's typing. Returns true when the field took Enter/Escape (so they do nothing else).</summary>
    internal bool ProcessKeys(InputState input, List<char> typed, float unscaledDt)
    {
        // Focus is not tested here, so the caller decides which field receives the keys.
        _blink += unscaledDt;
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.JoystickButton1)) { EndEdit(true); return true; }
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Listeners get onEndEdit first, then onSubmit. Characters typed in the same frame are
            // dropped by the early return.
            EndEdit(false);
            onSubmit.Invoke(_text);
            return true;
        }
        bool back = input.GetKeyDown(KeyCode.Backspace);
        // a held Backspace repeats after a short delay
        if (back) _backHeld = 0f;
        else if (input.GetKey(KeyCode.Backspace))
        {
            _backHeld += unscaledDt;
            // Taking off 0.04 rather than resetting makes later repeats quick: at 0.45 s one
            // character goes and the timer falls to 0.41, so the next goes about 0.04 s later. One
            // call removes at most one character.
            if (_backHeld >= 0.45f) { back = true; _backHeld -= 0.04f; }
        }
        if (typed.Count == 0 && !back) return false;
        string t = _text;
        // Backspace applies before this frame's characters: "abc" with Backspace and "d" gives
        // "abd".
        if (back && t.Length > 0) t = t[..^1];
        for (int i = 0; i < typed.Count; i++)
        {
            char ch = typed[i];
            // Checked against the text built so far, so "-5-" typed in one frame into an integer
            // field leaves "-5".
            if (ch < ' ' || ch == '\u007f' || !Accepts(ch, t)) continue;
            if (characterLimit > 0 && t.Length >= characterLimit) break;
            t += ch;
        }
        // The reference differs once a character was removed or added, so rejected keys neither
        // notify nor restart the blink.
        if (!ReferenceEquals(t, _text)) { SetText(t, true); _blink = 0; }
        return false;
    }

    /// <summary>
    /// Judges one character, not the finished number: "-" or an empty text can be the final value
    /// of a numeric field, so readers must allow for both.
    /// </summary>
    private bool Accepts(char ch, string current) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0),
        InputContentType.Pin => char.IsAsciiDigit(ch),
        InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && current.Length == 0) || (ch == '.' && !current.Contains('.')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    /// <summary>
    /// Lit for the first half of each period: at 0.85 blinks per second a period is about 1.18 s,
    /// with the caret on for 0.59 s. A rate of zero or less keeps it lit.
    /// </summary>
    internal bool CaretVisible => isFocused && (caretBlinkRate <= 0 || (_blink % (1f / caretBlinkRate)) < 0.5f / caretBlinkRate);
}
