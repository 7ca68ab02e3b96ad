/*
 * Keeps the text and a caret index, and turns each frame's keys and typed characters into edits of
 * both. A click focuses the field at once, while other ways of selecting it leave a request that
 * OnUpdateSelected carries out. Edits come through Insert, the two delete methods or SetText, and
 * all of them end in ApplyText, the one place that stores new text, redraws the label and raises
 * the change event. Validate decides character by character what may enter. UpdateCaret places the
 * caret image and OnLateFrame then blinks it, until DeactivateInputField ends the editing.
 */
using System.Numerics;
using System.Text;

namespace Korvane.Platform.UI;

/// <summary>
/// An editable line (or block) of text. Clicking or selecting it focuses it; typed characters are checked against
/// the content type and the character limit; Enter submits (or breaks the line), Escape restores the text it had
/// when focused. The limit counts UTF-16 code units and never splits a surrogate pair.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    public enum ContentType { Standard = 0, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8 }

    /// <summary>
    /// SingleLine and MultiLineSubmit act alike here: Enter submits and line breaks are dropped
    /// from assigned text. MultiLineNewline alone keeps them.
    /// </summary>
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    private string _text = "";
    /// <summary>
    /// The text at the moment of focus, which Escape puts back.
    /// </summary>
    [NonSerialized] private string _original = "";
    private int _characterLimit;
    private ContentType _contentType;
    private Text? _textComponent;
    private Graphic? _placeholder;
    /// <summary>
    /// Position between UTF-16 code units, from 0 to the text's length. For a password it still
    /// counts in the real text, not in the mask.
    /// </summary>
    [NonSerialized] private int _caret;
    [NonSerialized] private bool _focused;
    /// <summary>
    /// A pending focus request, carried out by the next OnUpdateSelected and dropped by
    /// DeactivateInputField.
    /// </summary>
    [NonSerialized] private bool _activateNext;
    /// <summary>
    /// Unscaled time from which the blink is counted; moving it to now shows the caret at once
    /// after a click or an edit.
    /// </summary>
    [NonSerialized] private float _blinkStart;
    /// <summary>
    /// Created by UpdateCaret the first time the focused field needs it.
    /// </summary>
    private Image? _caretImage;
    private bool _richText;
    [NonSerialized] private readonly StringBuilder _scratch = new();

    [field: NonSerialized] public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when Enter ends single-line editing.</summary>
    [field: NonSerialized] public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text whenever editing ends (Enter, Escape, focus lost).</summary>
    [field: NonSerialized] public UiEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>
    /// Setting this does not recheck the present text; line breaks are dropped the next time
    /// SetText runs.
    /// </summary>
    public LineType Lines { get; set; } = LineType.SingleLine;
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>Whether markup in the text is drawn as markup; off shows exactly what was typed.</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            _richText = value;
            UpdateLabel();
        }
    }

    /// <summary>The largest number of UTF-16 code units; 0 for no limit. A longer text is cut.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            // A negative limit means none. The current text is then run through SetText, which
            // cuts it and raises the change event if anything was lost.
            _characterLimit = Math.Max(0, value);
            SetText(_text, true);
        }
    }

    public ContentType Type
    {
        get => _contentType;
        set
        {
            // The current text is filtered anew, so "a1b2" becomes "12" on a change to Pin.
            _contentType = value;
            SetText(_text, true);
        }
    }

    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = ClampCaret(value);
    }

    /// <summary>The text; setting it checks the content type and cuts it to the limit, then raises the change event.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Focuses the field at the next update.</summary>
    public void ActivateInputField()
    {
        if (!_textComponent.IsAlive() || !IsActiveAndEnabled || !IsInteractable()) return;
        _activateNext = true;
        // Skipped while a selection is under way, as when OnSelect calls this method, so that one
        // selection does not start another.
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, SceneObject) && !es.AlreadySelecting)
            es.SetSelectedGameObject(SceneObject);
    }

    /// <summary>Ends editing: raises <see cref="OnEndEdit"/> when the field was focused.</summary>
    public void DeactivateInputField()
    {
        // Cleared ahead of the focus check, so a request that has not yet been carried out is
        // cancelled too.
        _activateNext = false;
        if (!_focused) return;
        // Cleared before the event, so a listener that deactivates the field again does not raise
        // it twice.
        _focused = false;
        UpdateCaret();
        OnEndEdit.Invoke(_text);
    }

    private void Focus()
    {
        _activateNext = false;
        // A second call must not overwrite the text kept for Escape or throw the caret to the end.
        if (_focused) return;
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        _blinkStart = Engine.Current.Time.UnscaledTime;
        UpdateCaret();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        bool wasFocused = _focused;
        ActivateInputField();
        // Focuses now and not at the next update, because Focus moves the caret to the end and
        // would undo the placement below.
        if (!wasFocused) Focus();
        // A password's label shows a mask, whose indices may differ from those of the text, so a
        // click does not place the caret there.
        if (_textComponent.IsAlive() && _contentType != ContentType.Password
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent!.RectTransform, eventData.Position, eventData.PressEventCamera, out var local))
        {
            var origin = _textComponent.BlockOrigin;
            float offset = AlignmentOffset();
            // The layout counts down from the block's top while the rectangle's Y grows upwards,
            // hence the swapped subtraction. The alignment shift is taken off because the layout's
            // own X starts at the line's beginning.
            _caret = ClampCaret(_textComponent.Layout.GetIndexAt(local.X - origin.X - offset, origin.Y - local.Y));
        }
        _blinkStart = Engine.Current.Time.UnscaledTime;
        UpdateCaret();
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        // A focused field takes Enter in OnUpdateSelected, so a submit only serves to start
        // editing.
        if (!IsActiveAndEnabled || !IsInteractable() || _focused) return;
        ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        // Selection by pointer is left to OnPointerClick, which also places the caret.
        if (eventData is not PointerEventData) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Takes the frame's typed characters and editing keys while focused.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (_activateNext) Focus();
        if (!_focused) return;
        var input = (eventData.CurrentInputModule as PointerInputModule)?.Input ?? UiContext.Current.DefaultInput;
        if (input is null)
        {
            eventData.Use();
            return;
        }
        bool changed = false;
        if (input.KeyPressed(UiKey.Escape))
        {
            // Restored before editing ends, so OnEndEdit carries the old text; the change event is
            // raised as for any other change.
            if (_text != _original) SetText(_original, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (input.KeyPressed(UiKey.Enter) || input.KeyPressed(UiKey.KeypadEnter))
        {
            if (Lines == LineType.MultiLineNewline)
            {
                changed |= Insert("\n");
            }
            else
            {
                // Kept before OnEndEdit runs, since its listeners may change the text. OnSubmit
                // therefore comes second and reports what was there when Enter was pressed.
                string submitted = _text;
                DeactivateInputField();
                OnSubmit.Invoke(submitted);
                eventData.Use();
                return;
            }
        }
        // Keys are applied before typed characters, whatever their order within the frame.
        if (input.KeyPressed(UiKey.Backspace)) changed |= DeleteBack();
        if (input.KeyPressed(UiKey.Delete)) changed |= DeleteForward();
        if (input.KeyPressed(UiKey.Left)) _caret = StepBack(_caret);
        if (input.KeyPressed(UiKey.Right)) _caret = StepForward(_caret);
        if (input.KeyPressed(UiKey.Home)) _caret = 0;
        if (input.KeyPressed(UiKey.End)) _caret = _text.Length;
        int n = input.TypedCharacterCount;
        if (n > 0 && !ReadOnly)
        {
            _scratch.Clear();
            for (int i = 0; i < n; i++)
            {
                char c = input.GetTypedCharacter(i);
                // Enter is handled above as a key, so its character is dropped here to avoid a
                // second effect.
                if (c == '\n' || c == '\r' || c == '\t' || char.IsControl(c)) continue;
                _scratch.Append(c);
            }
            // Inserted as one string, which raises one change event for the frame's typing and
            // keeps the halves of a surrogate pair together.
            if (_scratch.Length > 0) changed |= Insert(_scratch.ToString());
        }
        if (changed) _blinkStart = Engine.Current.Time.UnscaledTime;
        UpdateLabel();
        eventData.Use();
    }

    private bool Insert(string s)
    {
        if (ReadOnly) return false;
        // The characters are tried on a copy of the whole text, because Validate judges each by
        // its surroundings. Inserting "2.7" at the end of "1.5" in a DecimalNumber field takes the
        // 2, refuses the second point and takes the 7, giving "1.527".
        var sb = new StringBuilder(_text, _text.Length + s.Length);
        int at = _caret;
        foreach (var ch in s)
        {
            int before = sb.Length;
            Validate(sb, at, ch);
            // Advances only when the character was accepted.
            at += sb.Length - before;
        }
        string inserted = sb.ToString(_caret, at - _caret);
        if (_characterLimit > 0)
        {
            // With a limit of 5 and "abcd" present, one unit is left, so "xyz" goes in as "x". A
            // surrogate pair does not fit in one unit and is refused whole.
            int room = _characterLimit - _text.Length;
            if (room <= 0) return false;
            if (inserted.Length > room) inserted = CutAt(inserted, room);
        }
        if (inserted.Length == 0) return false;
        string next = _text.Insert(_caret, inserted);
        // Moved before ApplyText, so the redrawn label and the listeners find the caret already
        // behind the new characters.
        _caret += inserted.Length;
        ApplyText(next, true);
        return true;
    }

    /// <summary>The first <paramref name="length"/> code units, one fewer when that would split a surrogate pair.</summary>
    private static string CutAt(string s, int length)
    {
        if (length >= s.Length) return s;
        // For a letter followed by a surrogate pair, a cut to 2 would end on the high half, so
        // just the letter is kept.
        if (length > 0 && char.IsHighSurrogate(s[length - 1])) length--;
        return s[..length];
    }

    private bool DeleteBack()
    {
        if (ReadOnly || _caret == 0) return false;
        int from = StepBack(_caret);
        string next = _text.Remove(from, _caret - from);
        // Moved first, since ApplyText redraws the caret and the old index could lie past the
        // shorter text.
        _caret = from;
        ApplyText(next, true);
        return true;
    }

    private bool DeleteForward()
    {
        if (ReadOnly || _caret >= _text.Length) return false;
        int to = StepForward(_caret);
        ApplyText(_text.Remove(_caret, to - _caret), true);
        return true;
    }

    private int StepBack(int i)
    {
        if (i <= 0) return 0;
        i--;
        // Landing on the low half of a pair means stepping over its high half too, so one
        // Backspace removes both.
        if (i > 0 && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private int StepForward(int i)
    {
        if (i >= _text.Length) return _text.Length;
        i++;
        if (i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i++;
        return i;
    }

    private int ClampCaret(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        // An index in the middle of a surrogate pair moves to the front of the pair.
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Rebuilt from nothing, so each character is judged against those already accepted. As a
        // Name, " ada lovelace" loses its leading space and becomes "Ada Lovelace".
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (Lines != LineType.MultiLineNewline && (c == '\n' || c == '\r')) continue;
            Validate(sb, sb.Length, c);
        }
        string next = sb.ToString();
        if (_characterLimit > 0) next = CutAt(next, _characterLimit);
        if (next == _text)
        {
            // The text is the same but its look may not be, for instance after a change to
            // Password, so the label is refreshed without an event.
            UpdateLabel();
            return;
        }
        ApplyText(next, notify);
        _caret = ClampCaret(_caret);
    }

    private void ApplyText(string next, bool notify)
    {
        _text = next;
        // Done before the event, so listeners see a label that matches the text.
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Appends the character when the content type accepts it at that position.</summary>
    private void Validate(StringBuilder sb, int pos, char c)
    {
        // Of the control characters only the line feed passes, so a carriage return and line feed
        // pair comes down to the line feed.
        if (char.IsControl(c) && c != '\n') return;
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                // A minus sign is taken at the very start alone, and once.
                if (char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !Contains(sb, '-'))) sb.Insert(pos, c);
                return;
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !Contains(sb, '-')) || (c == '.' && !Contains(sb, '.'))) sb.Insert(pos, c);
                return;
            case ContentType.Pin:
                if (char.IsAsciiDigit(c)) sb.Insert(pos, c);
                return;
            case ContentType.Alphanumeric:
                if (char.IsAsciiLetterOrDigit(c)) sb.Insert(pos, c);
                return;
            case ContentType.Name:
                // Surrogates are let through by halves because a single code unit cannot be
                // classed as a letter; the case conversion leaves them unchanged.
                if (char.IsLetter(c) || char.IsHighSurrogate(c) || char.IsLowSurrogate(c))
                {
                    bool wordStart = pos == 0 || sb[pos - 1] == ' ';
                    sb.Insert(pos, wordStart ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c));
                }
                else if ((c == ' ' || c == '\'') && pos > 0 && sb[pos - 1] != ' ' && sb[pos - 1] != '\'')
                {
                    // A space or apostrophe needs a character before it that is neither, so names
                    // cannot start with one or hold two in a row.
                    sb.Insert(pos, c);
                }
                return;
            case ContentType.EmailAddress:
                // Beyond letters, digits and the listed signs, one @ is allowed, and a dot where
                // it neither starts the text nor touches another dot.
                if (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~".Contains(c)) sb.Insert(pos, c);
                else if (c == '@' && !Contains(sb, '@')) sb.Insert(pos, c);
                else if (c == '.' && pos > 0 && sb[pos - 1] != '.' && (pos >= sb.Length || sb[pos] != '.')) sb.Insert(pos, c);
                return;
            default:
                sb.Insert(pos, c);
                return;
        }
    }

    private static bool Contains(StringBuilder sb, char c)
    {
        for (int i = 0; i < sb.Length; i++)
            if (sb[i] == c) return true;
        return false;
    }

    private void UpdateLabel()
    {
        if (_placeholder.IsAlive()) _placeholder!.Enabled = _text.Length == 0;
        if (!_textComponent.IsAlive()) return;
        _textComponent!.SupportRichText = _richText;
        _textComponent.Value = _contentType == ContentType.Password ? Masked() : _text;
        UpdateCaret();
    }

    private string Masked()
    {
        int count = 0;
        for (int i = 0; i < _text.Length; i++)
            if (!char.IsLowSurrogate(_text[i])) count++;
        return new string(AsteriskChar, count);
    }

    private float AlignmentOffset()
    {
        if (!_textComponent.IsAlive()) return 0;
        var layout = _textComponent!.Layout;
        if (layout.Lines.Count == 0) return 0;
        var r = _textComponent.RectTransform.Rect;
        // The remainder gives the horizontal alignment: 0 left, 1 centre, 2 right.
        int column = (int)_textComponent.Alignment % 3;
        layout.GetCaret(_caret, out _, out float top, out _);
        float width = 0;
        foreach (var l in layout.Lines)
            if (l.Top == top) width = l.Width;
        return column switch { 1 => (r.Width - width) * 0.5f, 2 => r.Width - width, _ => 0 };
    }

    private void UpdateCaret()
    {
        if (!_textComponent.IsAlive()) return;
        if (!_focused)
        {
            if (_caretImage.IsAlive()) _caretImage!.Enabled = false;
            return;
        }
        if (!_caretImage.IsAlive())
        {
            var go = new SceneObject("Caret");
            go.Transform.SetParent(_textComponent!.Transform, false);
            _caretImage = go.AddComponent<Image>();
            // Keeps the caret from taking clicks meant for the text; the layout element below
            // keeps it out of automatic layout.
            _caretImage.RaycastTarget = false;
            go.AddComponent<LayoutElement>().IgnoreLayout = true;
        }
        var text = _textComponent!;
        // The mask is shorter than the text when there are surrogate pairs, so the index is
        // converted to a count of mask characters.
        int index = _contentType == ContentType.Password ? CountCodepoints(_caret) : _caret;
        text.Layout.GetCaret(index, out float x, out float top, out float height);
        var origin = text.BlockOrigin;
        var rt = _caretImage!.RectTransform;
        var pivot = text.RectTransform.Pivot;
        // Anchored at the text's pivot, the caret can be placed in the text's local coordinates.
        rt.AnchorMin = pivot;
        rt.AnchorMax = pivot;
        rt.Pivot = new Vector2(0, 1);
        // When the layout reports no height, one is made up from the font size: 24 for size 20.
        rt.SizeDelta = new Vector2(CaretWidth, height > 0 ? height : text.FontSize * 1.2f);
        rt.AnchoredPosition = new Vector2(origin.X + AlignmentOffset() + x, origin.Y - top);
        _caretImage.Color = CaretColor;
        _caretImage.Enabled = true;
    }

    private int CountCodepoints(int end)
    {
        int count = 0;
        // Also bounded by the text, so an index past its end is harmless.
        for (int i = 0; i < end && i < _text.Length; i++)
            if (!char.IsLowSurrogate(_text[i])) count++;
        return count;
    }

    /// <summary>Blinks the caret while focused.</summary>
    protected internal override void OnLateFrame()
    {
        if (!_focused || !_caretImage.IsAlive()) return;
        // Follows layout changes and switches the image on, so the blink state must be set after
        // it.
        UpdateCaret();
        float period = CaretBlinkRate > 0 ? 1f / CaretBlinkRate : 0;
        // At a rate of 0.85 the period is about 1.18 seconds, with the caret shown for the first
        // 0.59. A rate of 0 or less keeps it shown.
        bool on = period <= 0 || (Engine.Current.Time.UnscaledTime - _blinkStart) % period < period * 0.5f;
        _caretImage!.Enabled = on;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateLabel();
    }

    protected internal override void OnDisabled()
    {
        DeactivateInputField();
        // UpdateCaret leaves early when the text component is gone, so the image is hidden here as
        // well.
        if (_caretImage.IsAlive()) _caretImage!.Enabled = false;
        base.OnDisabled();
    }
}
