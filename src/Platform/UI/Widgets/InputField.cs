/*
 * Keeps a text with a caret and a selection anchor, and edits it from raw keys and pointer events
 * while the field is focused. ActivateInputField takes hold of the keyboard and remembers the
 * text; DeactivateInputField lets go again on Enter, Escape, deselection or disabling. Typing,
 * pasting and erasing go through Insert or DeleteSelection to SetText, which normalises the text,
 * updates the label and raises OnValueChanged. Positions are UTF-16 indices, converted for display
 * because a masked password shows one character per text element. LateUpdate scrolls the label,
 * and InputCaret reads the field's state to draw caret and selection.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Input;

namespace Platform.UI;

/// <summary>
/// A text field: focus by click (or <see cref="ActivateInputField"/>), Unicode typing at a caret, selection, copy and
/// paste, a character limit (counted in user-perceived characters), content validation, submit on Enter, cancel
/// on Escape. The text shows in <see cref="TextComponent"/>, the hint in <see cref="Placeholder"/> while empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ContentKind { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    public enum LineKind { SingleLine, MultiLineSubmit, MultiLineNewline }
    public sealed class TextEvent : UiEvent<string> { }

    /// <summary>
    /// Seconds: a held key acts again after 0.45, then at most 25 times a second.
    /// </summary>
    const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    string _text = "";
    /// <summary>
    /// The text as it was when editing began; Escape puts it back.
    /// </summary>
    string _original = "";
    /// <summary>
    /// The caret is the end that moves and the anchor the end that stays; when they are equal
    /// nothing is selected.
    /// </summary>
    int _caret, _anchor;
    Label? _textComponent;
    InputCaret? _caretGraphic;
    double _blinkStart;
    /// <summary>
    /// This and _focusedFrame hold frame numbers, compared with the current frame so that one key
    /// press does not both open and close, or type into, the field. -1 means it has not happened
    /// yet.
    /// </summary>
    int _endedFrame = -1;
    int _focusedFrame = -1;
    /// <summary>
    /// For each held key, the unscaled time at which it acts next.
    /// </summary>
    readonly Dictionary<KeyCode, double> _repeatAt = new();

    public TextEvent OnValueChanged { get; set; } = new();
    public TextEvent OnEndEdit { get; set; } = new();
    public TextEvent OnSubmit { get; set; } = new();
    public TextEvent OnSelectField { get; set; } = new();

    public Label? TextComponent
    {
        get => _textComponent;
        // Rich text is off so that typed markup shows as written and the label's indices match
        // those of the text.
        set { _textComponent = value; if (value != null) value.RichText = false; UpdateLabel(); }
    }

    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters the field takes; 0 for no limit. Counted as the reader sees them (an emoji is one).</summary>
    public int CharacterLimit { get; set; }
    public ContentKind ContentType { get; set; }
    public LineKind LineType { get; set; }
    public bool ReadOnly { get; set; }
    public bool SelectAllOnFocus { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);
    public char AsteriskChar { get; set; } = '*';

    public bool IsFocused { get; private set; }
    public bool MultiLine => LineType != LineKind.SingleLine;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Text set from code is not checked against ContentType, which Insert does; line breaks and
    /// the character limit are handled here for every source.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        // A single-line field drops line breaks instead of cutting the text there: "a\nb" becomes
        // "ab".
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && new StringInfo(value).LengthInTextElements > CharacterLimit)
            value = new StringInfo(value).SubstringByTextElements(0, CharacterLimit);
        // The comparison uses the adjusted text, so input that is trimmed back to the present text
        // raises no event. It also ends the loop when a listener writes the same text back.
        if (value == _text) return;
        _text = value;
        // A shorter text would leave caret and anchor past its end, and slicing the selection
        // would then throw.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>The caret, as a UTF-16 index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        // Moves both ends and so drops the selection; SelectionFocusPosition moves the caret
        // alone.
        set { _caret = _anchor = SnapToElement(Math.Clamp(value, 0, _text.Length)); ResetBlink(); }
    }

    public int SelectionAnchorPosition { get => _anchor; set => _anchor = SnapToElement(Math.Clamp(value, 0, _text.Length)); }
    public int SelectionFocusPosition { get => _caret; set => _caret = SnapToElement(Math.Clamp(value, 0, _text.Length)); }
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => HasSelection ? _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)] : "";

    protected internal override void Awake()
    {
        base.Awake();
        if (_textComponent != null) _textComponent.RichText = false;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EnsureCaretGraphic();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Runs before the base so that the keyboard is released and OnEndEdit raised even when the
        // object is disabled in the middle of editing.
        DeactivateInputField();
        base.OnDisable();
    }

    // ---- focus --------------------------------------------------------------------------------------

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || IsFocused) return;
        // The selection is left alone when this object already holds it or a selection change is
        // under way, as when OnSelect leads here.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject && !es.AlreadySelecting)
            es.SetSelectedGameObject(GameObject);
        IsFocused = true;
        _focusedFrame = World.Time.FrameCount;
        // Paired with ReleaseKeyboard in DeactivateInputField; every way of ending the editing
        // must go through that method.
        InputSystem.For(World).HoldKeyboard(this);
        _original = _text;
        // With SelectAllOnFocus the selection runs from 0 to the end; otherwise both ends sit
        // behind the last character.
        _anchor = SelectAllOnFocus ? 0 : _text.Length;
        _caret = _text.Length;
        _repeatAt.Clear();
        ResetBlink();
        OnSelectField.Invoke(_text);
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        // Several paths end the editing, and one can follow another, such as Enter and then
        // deselection. This check raises OnEndEdit once for each time the field was focused.
        if (!IsFocused) return;
        IsFocused = false;
        InputSystem.For(World).ReleaseKeyboard(this);
        _anchor = _caret;
        // The event system's selection is not changed here, so a submit can still arrive in this
        // frame; the submit handler compares this number to ignore it.
        _endedFrame = World.Time.FrameCount;
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>
    /// Implemented explicitly because the name OnSubmit is taken by this class's event property.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        // Enter that ended the editing this frame must not open it again.
        if (!IsActiveAndEnabled || !IsInteractable() || IsFocused || _endedFrame == World.Time.FrameCount) return;
        ActivateInputField();
    }

    // ---- pointer ------------------------------------------------------------------------------------

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Read before the base call, which can select the object and so focus the field through
        // OnSelect.
        bool wasFocused = IsFocused;
        base.OnPointerDown(eventData);
        if (!IsFocused || eventData.Button != PointerButton.Left) return;
        int index = IndexAtScreen(eventData.Position, eventData.PressEventCamera);
        bool shift = World.GetSystem<InputSystem>() is { } s && (s.RawKey(KeyCode.LeftShift) || s.RawKey(KeyCode.RightShift));
        // The click that focuses the field keeps the whole text selected instead of placing the
        // caret.
        if (!wasFocused && SelectAllOnFocus) return;
        _caret = index;
        // With Shift held the anchor stays, so the click extends the selection.
        if (!shift) _anchor = index;
        if (eventData.ClickCount >= 2) SelectWordAt(index);
        ResetBlink();
    }

    /// <summary>
    /// Does nothing when the field is already focused. It matters after Enter, when the object may
    /// still be selected and a press brings no new OnSelect.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsFocused || eventData.Button != PointerButton.Left) return;
        // Only the caret follows the pointer; the anchor stays where the press put it.
        _caret = IndexAtScreen(eventData.Position, eventData.PressEventCamera);
        ResetBlink();
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    int IndexAtScreen(Vector2 screen, Platform.Rendering.Camera? cam)
    {
        if (_textComponent == null) return _text.Length;
        var rt = _textComponent.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, cam, out var local)) return _caret;
        var r = rt.Rect;
        // Layout positions start at the top left with y running down, while local ones run up.
        // This undoes Left and Top in InputCaret: with the label scrolled by -50, a click 30 from
        // its left edge is at 80 in the layout.
        var inBox = new Vector2(local.X - r.xMin - _textComponent.DrawOffset.X, r.yMax - local.Y + _textComponent.DrawOffset.Y);
        return TextIndexOfDisplay(_textComponent.Layout.IndexAt(inBox));
    }

    void SelectWordAt(int index)
    {
        // Both ends walk out to the nearest white space or the end of the text. In "one two",
        // index 5 gives 4 to 7; index 3, just behind "one", gives 0 to 3.
        int a = index, b = index;
        while (a > 0 && !char.IsWhiteSpace(_text[a - 1])) a--;
        while (b < _text.Length && !char.IsWhiteSpace(_text[b])) b++;
        _anchor = a;
        _caret = b;
    }

    // ---- keys ---------------------------------------------------------------------------------------

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = World.GetSystem<InputSystem>();
        // The key that opened the field this frame is not also its first keystroke.
        if (input == null || _focusedFrame == World.Time.FrameCount) return;
        bool ctrl = input.RawKey(KeyCode.LeftControl) || input.RawKey(KeyCode.RightControl) || input.RawKey(KeyCode.LeftCommand) || input.RawKey(KeyCode.RightCommand);
        bool shift = input.RawKey(KeyCode.LeftShift) || input.RawKey(KeyCode.RightShift);

        if (input.RawKeyDown(KeyCode.Escape))
        {
            // Restored with notification before the editing ends, so OnValueChanged listeners
            // follow and OnEndEdit gets the old text.
            SetText(_original, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (input.RawKeyDown(KeyCode.Return) || input.RawKeyDown(KeyCode.KeypadEnter))
        {
            // In a MultiLineNewline field Enter breaks the line and Ctrl+Enter submits; in the
            // other two kinds both submit.
            if (LineType == LineKind.MultiLineNewline && !ctrl) Insert("\n");
            else
            {
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                eventData.Use();
                return;
            }
        }

        if (ctrl)
        {
            if (input.RawKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
            // Password text may be pasted in but not copied or cut, as the clipboard would show
            // what the label masks.
            if (input.RawKeyDown(KeyCode.C) && ContentType != ContentKind.Password) input.Clipboard = SelectedText;
            if (input.RawKeyDown(KeyCode.X) && ContentType != ContentKind.Password && !ReadOnly) { input.Clipboard = SelectedText; DeleteSelection(true); }
            if (input.RawKeyDown(KeyCode.V)) Insert(input.Clipboard);
        }
        else
        {
            // Characters are typed only without Ctrl, so that shortcuts leave no letters behind.
            // Line breaks are skipped because Enter was handled above and would otherwise count
            // twice.
            foreach (var element in Elements(input.RawInputString))
                if (element != "\n" && element != "\r" && element != "\t" && !char.IsControl(element[0])) Insert(element);
        }

        if (Repeats(input, KeyCode.Backspace)) Erase(backwards: true, ctrl);
        if (Repeats(input, KeyCode.Delete)) Erase(backwards: false, ctrl);
        // Without Shift, an arrow key on a selection goes to the selection's edge on that side
        // instead of taking a step.
        if (Repeats(input, KeyCode.LeftArrow)) Move(Step(_caret, -1, ctrl), shift, collapseTo: Math.Min(_caret, _anchor));
        if (Repeats(input, KeyCode.RightArrow)) Move(Step(_caret, +1, ctrl), shift, collapseTo: Math.Max(_caret, _anchor));
        if (input.RawKeyDown(KeyCode.Home)) Move(0, shift, 0);
        if (input.RawKeyDown(KeyCode.End)) Move(_text.Length, shift, _text.Length);
        eventData.Use();
    }

    bool Repeats(InputSystem input, KeyCode key)
    {
        double now = World.Time.UnscaledTimeAsDouble;
        // Pressed at 10.00 s, a key acts at once and next at 10.45 s. Each repeat is timed from
        // the current moment, so a slow frame gives one action and not a burst.
        if (input.RawKeyDown(key)) { _repeatAt[key] = now + RepeatDelay; return true; }
        if (!input.RawKey(key)) { _repeatAt.Remove(key); return false; }
        if (_repeatAt.TryGetValue(key, out var at) && now >= at) { _repeatAt[key] = now + RepeatInterval; return true; }
        return false;
    }

    void Move(int to, bool extend, int collapseTo)
    {
        // With 1 to 3 selected in "abcd", Left goes to 1 and Right to 3.
        if (HasSelection && !extend) to = collapseTo;
        _caret = to;
        if (!extend) _anchor = to;
        ResetBlink();
    }

    void Erase(bool backwards, bool word)
    {
        if (ReadOnly) return;
        if (HasSelection) { DeleteSelection(true); return; }
        int other = Step(_caret, backwards ? -1 : 1, word);
        if (other == _caret) return;
        // Erasing selects the stretch up to the neighbouring boundary and deletes that selection.
        // In "ab cd" with the caret at 5, Ctrl+Backspace sets the anchor to 3 and leaves "ab ".
        _anchor = other;
        DeleteSelection(true);
    }

    void DeleteSelection(bool notify)
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        if (a == b) return;
        // Set before SetText so that listeners of OnValueChanged already see the final caret.
        _caret = _anchor = a;
        SetText(_text.Remove(a, b - a), notify);
        ResetBlink();
    }

    /// <summary>Puts text at the caret (replacing the selection), keeping what the content type allows and the limit.</summary>
    public void Insert(string? s)
    {
        if (ReadOnly || string.IsNullOrEmpty(s)) return;
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        // The text without the selection; the limit and the content rules are judged against it,
        // since the selection is being replaced.
        string rest = _text.Remove(a, b - a);
        var sb = new StringBuilder();
        int count = new StringInfo(rest).LengthInTextElements;
        int pos = a;
        foreach (var element in Elements(s))
        {
            if (element is "\r") continue;
            if (element is "\n" && !MultiLine) continue;
            if (CharacterLimit > 0 && count >= CharacterLimit) break;
            // Includes what this call has accepted so far, so rules about a single sign or point
            // also hold within one paste. Pasting "1.2.3" into an empty decimal field gives
            // "1.23".
            var candidate = rest.Insert(pos, sb.ToString());
            if (!Allowed(candidate, pos + sb.Length, element)) continue;
            sb.Append(element);
            count++;
        }
        if (sb.Length == 0 && a == b) return;
        _caret = _anchor = a + sb.Length;
        SetText(rest.Insert(a, sb.ToString()), true);
        // Set again because a listener may have changed the text or the caret during SetText; the
        // minimum keeps the index inside the present text.
        _caret = _anchor = Math.Min(a + sb.Length, _text.Length);
        ResetBlink();
    }

    /// <summary>
    /// Here text is the text without the new element and pos the UTF-16 index where it would go.
    /// Only the element's first character is judged, so combining marks pass along with their
    /// letter.
    /// </summary>
    bool Allowed(string text, int pos, string element)
    {
        char c = element[0];
        switch (ContentType)
        {
            case ContentKind.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-'));
            case ContentKind.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.'));
            case ContentKind.Pin:
                return char.IsAsciiDigit(c);
            case ContentKind.Alphanumeric:
                // The string overload reads a surrogate pair as one character; c alone would be
                // half of it and no letter.
                return char.IsLetterOrDigit(element, 0);
            case ContentKind.Name:
                return char.IsLetter(element, 0) || c == ' ' || c == '\'' || c == '-';
            case ContentKind.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);
            default:
                // A line feed can pass because Insert has already dropped it for single-line
                // fields.
                return !char.IsControl(c) || c == '\n';
        }
    }

    /// <summary>
    /// Yields text elements, so a letter with its combining marks or an emoji is accepted, counted
    /// and inserted as a whole.
    /// </summary>
    static IEnumerable<string> Elements(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    /// <summary>
    /// Ascending start indices of the text elements plus the text's length. An "a", an emoji of two
    /// UTF-16 units and a "b" give 0, 1, 3, 4; an empty text gives just 0, so the array is never
    /// empty.
    /// </summary>
    int[] Boundaries()
    {
        var starts = StringInfo.ParseCombiningCharacters(_text);
        var list = new int[starts.Length + 1];
        starts.CopyTo(list, 0);
        list[^1] = _text.Length;
        return list;
    }

    /// <summary>
    /// Rounds up to the next boundary so that the caret does not split an element: in the text with
    /// the emoji, 2 becomes 3.
    /// </summary>
    int SnapToElement(int index)
    {
        foreach (var b in Boundaries())
            if (b >= index) return b;
        return _text.Length;
    }

    int Step(int from, int dir, bool word)
    {
        var bounds = Boundaries();
        int i = Array.BinarySearch(bounds, from);
        // An index inside an element is not found, and the complement gives the next boundary
        // after it.
        if (i < 0) i = ~i;
        if (!word) return bounds[Math.Clamp(i + dir, 0, bounds.Length - 1)];
        // Backwards skips white space and then the word, forwards the word and then white space,
        // so both stop at word starts. In "one two", Ctrl+Right from 0 and Ctrl+Left from 7 both
        // reach 4.
        int k = i;
        if (dir < 0)
        {
            while (k > 0 && char.IsWhiteSpace(_text[bounds[k - 1]])) k--;
            while (k > 0 && !char.IsWhiteSpace(_text[bounds[k - 1]])) k--;
        }
        else
        {
            while (k < bounds.Length - 1 && !char.IsWhiteSpace(_text[bounds[k]])) k++;
            while (k < bounds.Length - 1 && char.IsWhiteSpace(_text[bounds[k]])) k++;
        }
        return bounds[k];
    }

    // ---- display ------------------------------------------------------------------------------------

    string DisplayText => ContentType == ContentKind.Password ? new string(AsteriskChar, new StringInfo(_text).LengthInTextElements) : _text;

    /// <summary>The index in the shown text (masked for passwords) of an index of the real text.</summary>
    internal int DisplayIndexOf(int textIndex)
    {
        if (ContentType != ContentKind.Password) return textIndex;
        // Counts the elements that start before the index, as each shows as one mask character.
        // With "a", a two-unit emoji and "b", text index 3 is display index 2.
        return Boundaries().Count(b => b < textIndex);
    }

    int TextIndexOfDisplay(int displayIndex)
    {
        if (ContentType != ContentKind.Password) return displayIndex;
        var b = Boundaries();
        // The inverse of DisplayIndexOf: display index 2 of the same text gives 3.
        return b[Math.Clamp(displayIndex, 0, b.Length - 1)];
    }

    /// <summary>
    /// Needed after changing ContentType, AsteriskChar, LineType or Placeholder, whose setters do
    /// not refresh the label.
    /// </summary>
    public void ForceLabelUpdate() => UpdateLabel();

    void UpdateLabel()
    {
        if (_textComponent != null)
        {
            _textComponent.RichText = false;
            _textComponent.Text = DisplayText;
            _textComponent.ClipToRect = true;
            if (!MultiLine) _textComponent.WordWrap = false;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>
    /// Restarts the cycle in its visible half, so the caret shows right after it has moved.
    /// </summary>
    void ResetBlink() => _blinkStart = World.Time.UnscaledTimeAsDouble;

    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0f) return true;
            // CaretBlinkRate is in cycles per second: 0.85 gives a period of about 1.18 s, with
            // the caret shown for the first half. Zero or less keeps it lit.
            double period = 1.0 / CaretBlinkRate;
            return (World.Time.UnscaledTimeAsDouble - _blinkStart) % period < period * 0.5;
        }
    }

    void EnsureCaretGraphic()
    {
        // Also called every LateUpdate, because the label may be assigned after OnEnable or the
        // graphic destroyed.
        if (_textComponent == null || (_caretGraphic != null && _caretGraphic.IsAlive)) return;
        var parent = _textComponent.Transform.Parent;
        var go = new GameObject(World, GameObject.Name + " Caret", typeof(RectTransform));
        go.Transform.SetParent(parent, false);
        // Takes the label's own sibling index, so the graphic sits next to the label rather than
        // at the end of the parent's children.
        go.Transform.SetSiblingIndex(_textComponent.Transform.GetSiblingIndex());
        _caretGraphic = go.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.RaycastTarget = false;
    }

    protected internal override void LateUpdate()
    {
        if (_textComponent == null) return;
        EnsureCaretGraphic();
        if (_caretGraphic != null)
        {
            var src = _textComponent.RectTransform;
            var dst = _caretGraphic.RectTransform;
            // Both share a parent, so copying these values each frame gives the caret graphic the
            // same rectangle as the label when that is moved or resized.
            dst.AnchorMin = src.AnchorMin;
            dst.AnchorMax = src.AnchorMax;
            dst.Pivot = src.Pivot;
            dst.SizeDelta = src.SizeDelta;
            dst.AnchoredPosition = src.AnchoredPosition;
        }
        // Single lines scroll sideways so the caret stays in view.
        if (!MultiLine)
        {
            var layout = _textComponent.Layout;
            float width = _textComponent.RectTransform.Rect.width - _textComponent.Margins.X - _textComponent.Margins.Z;
            float x = layout.Caret(DisplayIndexOf(_caret)).x - _textComponent.Margins.X;
            // The scroll distance as a positive number, starting from the last frame's, so the
            // text moves only when the caret would leave the view.
            float offset = -_textComponent.DrawOffset.X;
            // With a width of 100, a caret width of 2 and the caret at 150, the offset becomes 52
            // and the caret lands at 98. Moved back to 40, it would lie left of the view, so the
            // next line sets the offset to 40.
            if (x - offset > width - CaretWidth) offset = x - width + CaretWidth;
            if (x - offset < 0f) offset = x;
            // A text that fits again, after erasing for example, returns to its unscrolled place.
            if (layout.Width <= width) offset = 0f;
            _textComponent.DrawOffset = new Vector2(-MathF.Max(0f, offset), 0f);
        }
    }
}

/// <summary>Draws the caret and the selection of an input field over its text.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? Field;

    protected internal override void Populate(UiMesher m)
    {
        var field = Field;
        // Nothing is drawn without focus, so a selection set from code shows only while the field
        // is being edited.
        if (field == null || !field.IsAlive || !field.IsFocused || field.TextComponent is not { } label) return;
        var layout = label.Layout;
        var rect = label.RectTransform.Rect;
        var off = label.DrawOffset;
        // Left and Top turn layout positions, with y running down from the label's top, into local
        // ones that include its scroll offset.
        float Left(float x) => rect.xMin + x + off.X;
        float Top(float y) => rect.yMax - y + off.Y;
        var clip = m.Clip;
        // Narrowed to the label's rectangle so that selection and caret do not spill out of a
        // scrolled text; the former clip is put back at the end.
        m.Clip = Label.Intersect(m.Clip, RectTransformUtility.ScreenRect(label.RectTransform, label.Canvas?.EventCamera));

        if (field.HasSelection)
        {
            int a = field.DisplayIndexOf(Math.Min(field.CaretPosition, field.SelectionAnchorPosition));
            int b = field.DisplayIndexOf(Math.Max(field.CaretPosition, field.SelectionAnchorPosition));
            foreach (var line in layout.Lines)
            {
                // The part of the selection on this line. For a selection of 2 to 6, a line from 0
                // to 3 gives 2 to 3 and one from 4 to 7 gives 4 to 6.
                int s = Math.Max(a, line.Start), e = Math.Min(b, line.End);
                if (s > e || (s == e && b <= line.End)) continue;
                float x0 = layout.Caret(s).x, x1 = layout.Caret(e).x;
                // Keeps the rectangle's left edge below its right one when the later index lies
                // further left.
                if (x1 < x0) (x0, x1) = (x1, x0);
                m.Rect(null, Rect.MinMaxRect(Left(x0), Top(line.Top + line.Height), Left(x1), Top(line.Top)), new Rect(0, 0, 1, 1), field.SelectionColor);
            }
        }
        if (field.CaretVisible)
        {
            var (x, top, h) = layout.Caret(field.DisplayIndexOf(field.CaretPosition));
            // A layout without lines has no caret height to offer, so an empty field takes it from
            // the label's margin and font.
            if (layout.Lines.Count == 0) { top = label.Margins.Y; h = label.FontSize * label.Font.Regular.LineHeight; }
            float w = field.CaretWidth;
            // Centred on the position: a width of 2 covers one unit on each side.
            m.Rect(null, Rect.MinMaxRect(Left(x) - w * 0.5f, Top(top + h), Left(x) + w * 0.5f, Top(top)), new Rect(0, 0, 1, 1), field.CaretColor);
        }
        m.Clip = clip;
    }
}
