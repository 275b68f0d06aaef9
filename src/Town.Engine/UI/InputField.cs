/*
 * Keeps the typed text, the caret and the focus state, and pushes them to the text and placeholder
 * elements through Refresh. Focus follows the UI selection: OnSelect and OnDeselect change it, and
 * the activation methods only ask Game.UI to select or deselect. While focused, Update applies the
 * frame's typed text first and its keys after that. Edits by the user go through Replace and
 * assignments from code through SetText; both apply the character limit and skip the change event
 * when the text stays the same.
 */
using System.Globalization;
using System.Text;

namespace Town.Engine;

/// <summary>
/// A one-line text input. A press on it gives it the keyboard focus; typed text (any script, composed
/// to NFC so Vietnamese letters typed as base and marks become one letter) goes in at the caret, which
/// moves and deletes by whole letters. Enter submits and ends the editing.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private string _value = string.Empty;
    /// <summary>
    /// A UTF-16 index into _value, from 0 to its length.
    /// </summary>
    [NotCopied] private int _caret;
    /// <summary>
    /// Unscaled time at which the blink cycle last restarted; focusing and edits reset it so the
    /// caret shows at once.
    /// </summary>
    [NotCopied] private double _focusTime;

    /// <summary>The text that shows what was typed.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the input is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most UTF-16 units kept (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    public UiEvent<string> OnValueChanged { get; set; } = new();

    public UiEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>
    /// Raised by Enter, before the field gives up the selection.
    /// </summary>
    public UiEvent<string> OnSubmit { get; set; } = new();

    public bool IsFocused { get; private set; }

    public string Value
    {
        get => _value;
        set => SetText(value ?? string.Empty, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, notify: false);

    /// <summary>The caret's place as a UTF-16 index, always between two letters.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = SnapToLetter(Math.Clamp(value, 0, _value.Length));
    }

    private void SetText(string v, bool notify)
    {
        v = Limit(Clean(v));
        // Compared after cleaning and limiting, so a value that reduces to the present text raises
        // no event.
        if (v == _value) { Refresh(); return; }
        _value = v;
        _caret = Math.Min(_caret, _value.Length);
        Refresh();
        // A field not yet attached to an object takes its text silently.
        if (notify && GameObjectOrNull != null) OnValueChanged.Invoke(_value);
    }

    public void ActivateInputField() => Game.UI.SetSelected(GameObject);

    public void DeactivateInputField()
    {
        // Clears the selection only if this field holds it, so another element's focus is left
        // alone.
        if (Game.UI.Selected == GameObject) Game.UI.SetSelected(null);
    }

    public void OnSelect(PointerEventData eventData)
    {
        // A field that can't be used is never marked focused, and its later deselection then
        // raises no OnEndEdit.
        if (!IsInteractable()) return;
        IsFocused = true;
        _caret = _value.Length;
        _focusTime = Game.Time.UnscaledTime;
        Refresh();
    }

    public void OnDeselect(PointerEventData eventData)
    {
        if (!IsFocused) return;
        // Cleared before the event, so handlers already see the editing as ended.
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_value);
    }

    /// <summary>
    /// Empty because focus is gained in OnSelect.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        // Losing interactability in the middle of an edit ends it before this frame's input is
        // applied.
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = Game.Input;
        var typed = input.TextThisFrame;
        if (typed.Length > 0) Insert(typed);
        foreach (var key in input.KeysThisFrame)
        {
            switch (key)
            {
                case InputKey.Backspace when _caret > 0:
                    var prev = PreviousLetter(_caret);
                    // Removes the whole letter before the caret: for an emoji of two UTF-16 units,
                    // both go.
                    Replace(prev, _caret - prev, "");
                    break;
                case InputKey.Delete when _caret < _value.Length:
                    Replace(_caret, NextLetter(_caret) - _caret, "");
                    break;
                case InputKey.Left: _caret = PreviousLetter(_caret); break;
                case InputKey.Right: _caret = NextLetter(_caret); break;
                case InputKey.Home: _caret = 0; break;
                case InputKey.End: _caret = _value.Length; break;
                case InputKey.Enter:
                    OnSubmit.Invoke(_value);
                    DeactivateInputField();
                    // Keys after Enter in the same frame are dropped.
                    return;
            }
        }
        // Runs each focused frame even without input, which is what makes the caret blink.
        Refresh();
    }

    private void Insert(string typed)
    {
        typed = Clean(typed);
        if (typed.Length == 0) return;
        Replace(_caret, 0, typed);
    }

    /// <summary>Replaces a span and renormalises, keeping the caret after the change.</summary>
    private void Replace(int start, int length, string with)
    {
        var before = _value[..start] + with;
        var after = _value[(start + length)..];
        var composed = (before + after).Normalize(NormalizationForm.FormC);
        // The text before the caret is normalised by itself to find the new caret: typing a
        // combining circumflex after "a" gives "â", so the caret stays at 1 instead of moving to
        // 2.
        var caret = before.Normalize(NormalizationForm.FormC).Length;
        // The cut is at the end of the text, not at the caret: with a limit of 3, typing "x" at
        // the start of "abc" gives "xab", while typing it at the end changes nothing.
        composed = Limit(composed);
        if (composed == _value) return;
        _value = composed;
        _caret = SnapToLetter(Math.Min(caret, _value.Length));
        _focusTime = Game.Time.UnscaledTime;
        OnValueChanged.Invoke(_value);
    }

    private string Limit(string v)
    {
        if (CharacterLimit <= 0 || v.Length <= CharacterLimit) return v;
        var cut = CharacterLimit;
        // Avoids keeping half a surrogate pair: with a limit of 3, "ab" plus an emoji is cut to
        // "ab".
        if (char.IsHighSurrogate(v[cut - 1])) cut--;
        return v[..cut];
    }

    /// <summary>
    /// Drops control characters, line breaks and tabs among them, which keeps the text to one line.
    /// </summary>
    private static string Clean(string s)
    {
        if (s.Length == 0) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
            if (!char.IsControl(ch)) sb.Append(ch);
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>
    /// Ascending start indexes of the text elements, plus the end of the text; empty text gives
    /// just 0.
    /// </summary>
    private int[] Boundaries()
    {
        var list = new List<int>();
        var e = StringInfo.GetTextElementEnumerator(_value);
        while (e.MoveNext()) list.Add(e.ElementIndex);
        list.Add(_value.Length);
        return list.ToArray();
    }

    /// <summary>
    /// Falls back to 0 when no boundary lies before the index, so moving left at the start stays
    /// put.
    /// </summary>
    private int PreviousLetter(int at) => Boundaries().LastOrDefault(b => b < at);

    private int NextLetter(int at)
    {
        foreach (var b in Boundaries())
            if (b > at) return b;
        return _value.Length;
    }

    /// <summary>
    /// Rounds down to the nearest boundary, so an index inside a letter moves to its start.
    /// </summary>
    private int SnapToLetter(int at)
    {
        var best = 0;
        foreach (var b in Boundaries())
            if (b <= at) best = b;
        return best;
    }

    /// <summary>Whether the caret shows now (it blinks twice a second while focused).</summary>
    public bool CaretVisible => IsFocused && ((Game.Time.UnscaledTime - _focusTime) % 1.0) < 0.5;

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = _value;
            // A null index hides the caret, both when unfocused and in the dark half of the blink.
            TextComponent.CaretIndex = CaretVisible ? _caret : null;
        }
        if (Placeholder != null) Placeholder.Enabled = _value.Length == 0;
    }

    internal override void EngineEnable() => Refresh();

    internal override void EngineDisable()
    {
        // A disabled field gives up the selection so that it doesn't keep the keyboard.
        if (IsFocused) DeactivateInputField();
    }
}
