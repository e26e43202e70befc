using System.Text;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.UI.Controls;

/// A one- or multi-line text entry: typing goes into it at its caret while it is focused (after a
/// press on it, which puts the caret at the character nearest the pointer; a drag selects); the
/// arrows, Home and End move the caret, with Shift they select, Control+A
/// selects all, Control+C, X and V copy, cut and paste through the clipboard (a password is never
/// copied out); Return on a single line, Escape or the loss of focus end editing. Its text
/// component shows the text (masked for passwords), its placeholder shows while it is empty, and
/// a character limit and the content type restrict what goes in.
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    /// What a text field accepts: anything (standard, autocorrected, password, custom), an integer or decimal number, a PIN of digits, letters and digits, a name, or an e-mail address.
    public enum ContentKind { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

    /// How a text field shows its text: plainly (standard, autocorrect) or masked (password).
    public enum InputKind { Standard, AutoCorrect, Password }

    /// Whether a text field has one line, several lines that Return ends, or several lines into which Return puts a line break.
    public enum LineKind { SingleLine, MultiLineSubmit, MultiLineNewline }

    [SerializeField] private Text? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private string _text = "";
    [SerializeField] private int _characterLimit;
    [SerializeField] private ContentKind _contentType;
    [SerializeField] private InputKind _inputType;
    [SerializeField] private LineKind _lineType;
    [SerializeField] private char _asteriskChar = '*';
    [SerializeField] private bool _readOnly;
    private readonly UIEvent<string> _onValueChanged = new();
    private readonly UIEvent<string> _onEndEdit = new();
    private readonly UIEvent<string> _onSubmit = new();
    private readonly StringBuilder _masked = new();
    private string _original = "";
    private bool _focused;
    private Image? _caret;
    private Image? _highlight;
    private float _blink;
    private int _caretIndex;
    private int _anchorIndex;

    /// Blinks per second of the caret shown while the field has the keyboard (0: steady).
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// The caret's width in canvas units.
    public float CaretWidth { get; set; } = 2f;

    /// Told the text at every edit; a script listens to it through <c>UIEventManager.Instance:AddInputListener(field, fn)</c>.
    public UIEvent<string> OnValueChanged => _onValueChanged;

    /// Told the text when editing ends (focus lost, Return on a single line, Escape).
    public UIEvent<string> OnEndEdit => _onEndEdit;

    /// Told the text when Return ends editing.
    public UIEvent<string> OnSubmit => _onSubmit;

    /// The text that shows what was typed (masked for a password).
    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    /// The graphic shown while the field is empty.
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    /// The characters allowed at most (0: no limit).
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(Cut(_text, _characterLimit), true);
        }
    }

    /// What the field accepts; a password or PIN masks the text.
    public ContentKind ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            if (value is ContentKind.Password or ContentKind.Pin) _inputType = InputKind.Password;
            else if (value != ContentKind.Custom) _inputType = InputKind.Standard;
            UpdateLabel();
        }
    }

    /// Whether the text shows plainly or masked.
    public InputKind InputType { get => _inputType; set { _inputType = value; UpdateLabel(); } }
    /// One line, or several lines (Return ending the editing, or breaking the line).
    public LineKind LineType { get => _lineType; set => _lineType = value; }
    /// The character a masked text shows for each of its characters, by its code (42, "*", by default).
    public char AsteriskChar { get => _asteriskChar; set { _asteriskChar = value; UpdateLabel(); } }
    /// Whether typing is refused (the text can still be selected and copied).
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    /// Whether the field has several lines.
    public bool MultiLine => _lineType != LineKind.SingleLine;
    /// Whether the field has the keyboard.
    public bool IsFocused => _focused;

    /// The text; setting it applies the character limit and the content type.
    public string Text { get => _text; set => SetText(value, true); }

    /// Sets the text (within the limit and the content type) without telling the listeners.
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// Gives the field the keyboard.
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || _focused) return;
        _focused = true;
        EngineState.Current.Input.TakeKeyboard(this);
        _original = _text;
        _blink = 0;
        _caretIndex = _anchorIndex = _text.Length;
        if (Engine?.State.EventSystem is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, SceneObject)) es.SetSelectedGameObject(SceneObject);
    }

    /// Takes the keyboard away and tells the end-edit listeners.
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        EngineState.Current.Input.ReleaseKeyboard(this);
        if (_caret is { IsAlive: true }) EngineObject.Destroy(_caret.SceneObject);
        if (_highlight is { IsAlive: true }) EngineObject.Destroy(_highlight.SceneObject);
        _caret = _highlight = null;
        _onEndEdit.Invoke(_text);
    }

    /// A press gives the field the keyboard and puts the caret at the character nearest the pointer.
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
        if (_focused && IndexAt(eventData.Position, eventData.PressEventCamera) is { } index) _caretIndex = _anchorIndex = index;
    }

    /// Does nothing: the press already took the keyboard.
    public void OnPointerClick(PointerEventData eventData) { }

    /// Starts selecting with the pointer (the event system calls it).
    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    /// Dragging over the text selects from where the press was to the pointer.
    public void OnDrag(PointerEventData eventData)
    {
        if (_focused && IndexAt(eventData.Position, eventData.PressEventCamera) is { } index) _caretIndex = index;
    }

    // the caret place nearest a screen point, on the text's first line
    private int? IndexAt(System.Numerics.Vector2 screenPoint, Rendering.Camera? camera)
    {
        if (_textComponent is not { IsAlive: true } label || label.SceneObject.RectTransform is not { } area) return null;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, camera, out var local)) return null;
        var height = Font.Metrics.Ascent(label.Font, label.FontSize) + Font.Metrics.Descent(label.Font, label.FontSize);
        var x = local.X - LineOrigin(label, area.Rect, height).X;
        var best = 0;
        var bestDistance = MathF.Abs(x);
        for (var i = Step(_text, 0, 1); i > 0; i = Step(_text, i, 1))
        {
            var distance = MathF.Abs(x - ShownWidth(label, i));
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
            if (i >= _text.Length || _text[i - 1] == '\n') break;
        }
        return best;
    }

    /// Ends the editing when another object is selected (the event system calls it).
    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// Where the caret stands in the text (0 to its length).
    public int CaretPosition
    {
        get => Math.Min(_caretIndex, _text.Length);
        set { _caretIndex = Snap(_text, Math.Clamp(value, 0, _text.Length)); _anchorIndex = _caretIndex; }
    }

    /// The other end of the selection; equal to the caret when nothing is selected.
    public int SelectionAnchor
    {
        get => Math.Min(_anchorIndex, _text.Length);
        set => _anchorIndex = Snap(_text, Math.Clamp(value, 0, _text.Length));
    }

    /// The selected text ("" when nothing is selected).
    public string SelectedText
    {
        get
        {
            var (from, to) = Selection();
            return _text[from..to];
        }
    }

    /// Selects the whole text, the caret at its end.
    public void SelectAll()
    {
        _anchorIndex = 0;
        _caretIndex = _text.Length;
    }

    /// Takes the frame's keys and typed text while the field has the keyboard; Escape restores the text from before the editing and ends it (the event system calls it every frame).
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var input = EngineState.Current.Input;
        if (input.FieldKeyDown(KeyCode.Escape))
        {
            SetText(_original, true);
            DeactivateInputField();
            return;
        }
        var control = input.FieldKey(KeyCode.LeftControl) || input.FieldKey(KeyCode.RightControl);
        var shift = input.FieldKey(KeyCode.LeftShift) || input.FieldKey(KeyCode.RightShift);
        var submit = input.FieldKeyDown(KeyCode.Return);
        var text = _text;
        var caret = CaretPosition;
        var anchor = SelectionAnchor;

        if (control)
        {
            if (input.FieldKeyDown(KeyCode.A)) { anchor = 0; caret = text.Length; }
            if ((input.FieldKeyDown(KeyCode.C) || input.FieldKeyDown(KeyCode.X)) && caret != anchor && _inputType != InputKind.Password)
            {
                // a password never leaves the field
                Clipboard.Text = text[Math.Min(caret, anchor)..Math.Max(caret, anchor)];
                if (input.FieldKeyDown(KeyCode.X) && !_readOnly) Replace(ref text, ref caret, ref anchor, "");
            }
            if (input.FieldKeyDown(KeyCode.V) && !_readOnly) Insert(ref text, ref caret, ref anchor, Clipboard.Text);
        }
        else if (!_readOnly)
        {
            foreach (var c in input.FieldInputString)
            {
                switch (c)
                {
                    case '\b':
                        DeleteBack(ref text, ref caret, ref anchor);
                        break;
                    case '\r' or '\n':
                        if (_lineType == LineKind.MultiLineNewline) Insert(ref text, ref caret, ref anchor, "\n");
                        else submit = true;
                        break;
                    default:
                        if (c >= ' ' || c == '\t') Insert(ref text, ref caret, ref anchor, c.ToString());
                        break;
                }
            }
        }
        if (!_readOnly && !input.FieldInputString.Contains('\b') && input.FieldKeyDown(KeyCode.Backspace)) DeleteBack(ref text, ref caret, ref anchor);
        if (!_readOnly && input.FieldKeyDown(KeyCode.Delete)) DeleteForward(ref text, ref caret, ref anchor);
        if (input.FieldKeyDown(KeyCode.LeftArrow)) Move(text, ref caret, ref anchor, Step(text, caret, -1), shift, Math.Min(caret, anchor));
        if (input.FieldKeyDown(KeyCode.RightArrow)) Move(text, ref caret, ref anchor, Step(text, caret, 1), shift, Math.Max(caret, anchor));
        if (input.FieldKeyDown(KeyCode.Home)) Move(text, ref caret, ref anchor, 0, shift, 0);
        if (input.FieldKeyDown(KeyCode.End)) Move(text, ref caret, ref anchor, text.Length, shift, text.Length);

        SetText(text, true);
        // the text may have been cut to its limit: keep the caret inside it
        _caretIndex = Snap(_text, Math.Min(caret, _text.Length));
        _anchorIndex = Snap(_text, Math.Min(anchor, _text.Length));
        UpdateCaret();
        if (submit && _lineType != LineKind.MultiLineNewline)
        {
            _onSubmit.Invoke(_text);
            DeactivateInputField();
            Engine?.State.EventSystem?.SetSelectedGameObject(null);
        }
        eventData.Use();
    }

    private (int From, int To) Selection()
    {
        int c = CaretPosition, a = SelectionAnchor;
        return (Math.Min(c, a), Math.Max(c, a));
    }

    // an arrow collapses a selection to its edge; with shift it moves the caret and keeps the anchor
    private static void Move(string text, ref int caret, ref int anchor, int to, bool extend, int collapseTo)
    {
        if (extend)
        {
            caret = to;
            return;
        }
        caret = anchor = caret != anchor ? collapseTo : to;
        caret = Math.Clamp(caret, 0, text.Length);
        anchor = caret;
    }

    /// The next caret place one character away, never inside a surrogate pair.
    private static int Step(string text, int index, int direction)
    {
        if (direction < 0)
        {
            if (index <= 0) return 0;
            return index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : index - 1;
        }
        if (index >= text.Length) return text.Length;
        return index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : index + 1;
    }

    private static int Snap(string text, int index) =>
        index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]) ? index - 1 : index;

    private static void Replace(ref string text, ref int caret, ref int anchor, string with)
    {
        int from = Math.Min(caret, anchor), to = Math.Max(caret, anchor);
        text = string.Concat(text.AsSpan(0, from), with, text.AsSpan(to));
        caret = anchor = from + with.Length;
    }

    private static void DeleteBack(ref string text, ref int caret, ref int anchor)
    {
        if (caret == anchor) anchor = Step(text, caret, -1);
        Replace(ref text, ref caret, ref anchor, "");
    }

    private static void DeleteForward(ref string text, ref int caret, ref int anchor)
    {
        if (caret == anchor) anchor = Step(text, caret, 1);
        Replace(ref text, ref caret, ref anchor, "");
    }

    /// Puts the characters the field accepts, one by one, in place of the selection.
    private void Insert(ref string text, ref int caret, ref int anchor, string typed)
    {
        Replace(ref text, ref caret, ref anchor, "");
        foreach (var c in typed)
        {
            if (c == '\r' || (c == '\n' && _lineType == LineKind.SingleLine)) continue;
            if (_characterLimit > 0 && text.Length >= _characterLimit) break;
            if (!Accepts(text.AsSpan(0, caret), text, c)) continue;
            text = text.Insert(caret, c.ToString());
            caret++;
        }
        anchor = caret;
    }

    /// Shows a thin bar at the caret, blinking, and a highlight behind the selected characters.
    private void UpdateCaret()
    {
        if (_textComponent is not { IsAlive: true } label || label.SceneObject.RectTransform is not { } area) return;
        if (_caret is not { IsAlive: true })
        {
            var o = new SceneObject("Caret", rect: true);
            o.Transform.SetParent(area.Parent ?? area, false);
            _caret = o.AddComponent<Image>();
            _caret.RaycastTarget = false;
        }
        _blink += Timing.Time.UnscaledDeltaTime;
        var visible = CaretBlinkRate <= 0 || (int)(_blink * CaretBlinkRate * 2) % 2 == 0;
        var size = label.FontSize;
        var metrics = Font.Metrics;
        var height = metrics.Ascent(label.Font, size) + metrics.Descent(label.Font, size);
        var (lineStart, bottom) = LineOrigin(label, area.Rect, height);
        var (from, to) = Selection();
        var caretX = lineStart + ShownWidth(label, CaretPosition);
        var local = area.LocalPosition;

        var caret = _caret.RectTransform;
        caret.AnchorMin = caret.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        caret.Pivot = System.Numerics.Vector2.Zero;
        caret.SizeDelta = new System.Numerics.Vector2(CaretWidth, height);
        // the caret sits beside the text component, in its parent's space
        caret.LocalPosition = new System.Numerics.Vector3(local.X + caretX, local.Y + bottom, 0);
        _caret.Color = label.Color;
        _caret.Enabled = visible;

        if (from == to)
        {
            if (_highlight is { IsAlive: true }) _highlight.Enabled = false;
            return;
        }
        if (_highlight is not { IsAlive: true })
        {
            var o = new SceneObject("Selection", rect: true);
            o.Transform.SetParent(area.Parent ?? area, false);
            o.Transform.SetSiblingIndex(area.GetSiblingIndex());
            _highlight = o.AddComponent<Image>();
            _highlight.RaycastTarget = false;
        }
        var x0 = lineStart + ShownWidth(label, from);
        var x1 = lineStart + ShownWidth(label, to);
        var mark = _highlight.RectTransform;
        mark.AnchorMin = mark.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        mark.Pivot = System.Numerics.Vector2.Zero;
        mark.SizeDelta = new System.Numerics.Vector2(x1 - x0, height);
        mark.LocalPosition = new System.Numerics.Vector3(local.X + x0, local.Y + bottom, 0);
        _highlight.Color = SelectionColor;
        _highlight.Enabled = true;
    }

    /// The colour behind selected text.
    public Mathematics.Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    // where the first line starts (x) and where its cell's bottom lies (y), in the label's space
    private static (float X, float Bottom) LineOrigin(Text label, Mathematics.Rect rect, float height)
    {
        var glyphs = label.CachedTextGenerator.Glyphs;
        var shown = label.Value;
        if (glyphs.Count > 0 && shown.Length > 0)
        {
            var first = glyphs[0];
            // leading spaces carry no glyph: the line starts before them
            var lead = 0f;
            for (var i = 0; i < shown.Length && shown[i] == ' '; i++) lead += Font.Metrics.Advance(label.Font, ' ', label.FontSize);
            return (first.X - lead, first.Baseline - first.Descent);
        }
        var ax = (int)label.Alignment % 3 * 0.5f;
        var ay = (int)label.Alignment / 3 * 0.5f;
        return (rect.XMin + rect.Width * ax, rect.YMax - (rect.Height - height) * ay - height);
    }

    // the width of the shown text up to the text index (a masked character is one asterisk)
    private float ShownWidth(Text label, int index)
    {
        var metrics = Font.Metrics;
        var size = label.FontSize;
        var width = 0f;
        for (var i = 0; i < index && i < _text.Length; i++)
        {
            if (char.IsLowSurrogate(_text[i]) && i > 0 && char.IsHighSurrogate(_text[i - 1])) continue;
            var cp = _inputType == InputKind.Password ? _asteriskChar
                : char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length ? char.ConvertToUtf32(_text[i], _text[i + 1]) : _text[i];
            if (cp == '\n') break;
            width += metrics.Advance(label.Font, cp, size);
        }
        return width;
    }

    /// Whether the character may go in after <paramref name="before"/> (the text before the caret)
    /// of the whole <paramref name="text"/>.
    private bool Accepts(ReadOnlySpan<char> before, string text, char c)
    {
        switch (_contentType)
        {
            case ContentKind.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !text.StartsWith('-'));
            case ContentKind.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !text.StartsWith('-')) || (c == '.' && !text.Contains('.'));
            case ContentKind.Pin:
                return char.IsAsciiDigit(c);
            case ContentKind.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentKind.Name:
                return char.IsLetter(c) || (c == ' ' && before.Length > 0 && before[^1] != ' ') || c == '\'';
            case ContentKind.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);
            default:
                return _lineType != LineKind.SingleLine || c != '\n';
        }
    }

    private static string Cut(string text, int limit)
    {
        if (text.Length <= limit) return text;
        if (limit > 0 && char.IsHighSurrogate(text[limit - 1])) limit--;
        return text[..limit];
    }

    private string Filter(string value)
    {
        if (_contentType is ContentKind.Standard or ContentKind.Autocorrected or ContentKind.Password or ContentKind.Custom)
        {
            if (_lineType == LineKind.SingleLine && value.Contains('\n')) value = value.Replace("\n", "");
            return _characterLimit > 0 ? Cut(value, _characterLimit) : value;
        }
        var sb = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
            var sofar = sb.ToString();
            if (Accepts(sofar, sofar, c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "");
        if (string.Equals(v, _text, StringComparison.Ordinal))
        {
            UpdateLabel();
            return;
        }
        _text = v;
        UpdateLabel();
        if (notify) _onValueChanged.Invoke(_text);
    }

    private void UpdateLabel()
    {
        if (_placeholder is not null) _placeholder.Enabled = _text.Length == 0;
        if (_textComponent is null) return;
        if (_textComponent.SupportRichText) _textComponent.SupportRichText = false;
        if (_inputType == InputKind.Password)
        {
            _masked.Clear();
            var i = 0;
            while (i < _text.Length)
            {
                i += char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1]) ? 2 : 1;
                _masked.Append(_asteriskChar);
            }
            _textComponent.Value = _masked.ToString();
        }
        else
        {
            _textComponent.Value = _text;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        if (_caret is { IsAlive: true }) EngineObject.Destroy(_caret.SceneObject);
        if (_highlight is { IsAlive: true }) EngineObject.Destroy(_highlight.SceneObject);
    }
}
