using System.Text;
using GameHost.Engine.Platform;

namespace GameHost.Engine.UI;

/// A one- or multi-line text entry: typing goes into it while it is focused (after a press on
/// it), its text component shows the text (masked for passwords), its placeholder shows while it
/// is empty, and a character limit and the content type restrict what can be typed.
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentKind { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

    public enum InputKind { Standard, AutoCorrect, Password }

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
    private float _blink;

    /// Blinks per second of the caret shown while the field has the keyboard (0: steady).
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 2f;

    public UIEvent<string> OnValueChanged => _onValueChanged;

    /// Told the text when editing ends (focus lost, Return on a single line, Escape).
    public UIEvent<string> OnEndEdit => _onEndEdit;

    /// Told the text when Return ends editing.
    public UIEvent<string> OnSubmit => _onSubmit;

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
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

    public InputKind InputType { get => _inputType; set { _inputType = value; UpdateLabel(); } }
    public LineKind LineType { get => _lineType; set => _lineType = value; }
    public char AsteriskChar { get => _asteriskChar; set { _asteriskChar = value; UpdateLabel(); } }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    public bool MultiLine => _lineType != LineKind.SingleLine;
    public bool IsFocused => _focused;

    /// The text; setting it applies the character limit and the content type.
    public string Text { get => _text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// Gives the field the keyboard.
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || _focused) return;
        _focused = true;
        _original = _text;
        _blink = 0;
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, SceneObject)) es.SetSelectedGameObject(SceneObject);
    }

    /// Takes the keyboard away and tells the end-edit listeners.
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        if (_caret is { IsAlive: true }) EngineObject.Destroy(_caret.SceneObject);
        _caret = null;
        _onEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ActivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(_original, true);
            DeactivateInputField();
            return;
        }
        var typed = Input.InputString;
        var backspace = Input.GetKeyDown(KeyCode.Backspace);
        var submit = Input.GetKeyDown(KeyCode.Return);
        if (_readOnly) typed = "";
        var text = _text;
        foreach (var c in typed)
        {
            switch (c)
            {
                case '\b':
                    text = RemoveLast(text);
                    backspace = false;
                    break;
                case '\r' or '\n':
                    if (_lineType == LineKind.MultiLineNewline) text = Append(text, '\n');
                    else submit = true;
                    break;
                default:
                    if (c >= ' ' || c == '\t') text = Append(text, c);
                    break;
            }
        }
        if (backspace && !_readOnly) text = RemoveLast(text);
        SetText(text, true);
        UpdateCaret();
        if (submit && _lineType != LineKind.MultiLineNewline)
        {
            _onSubmit.Invoke(_text);
            DeactivateInputField();
            EventSystem.Current?.SetSelectedGameObject(null);
        }
        eventData.Use();
    }

    /// Shows a thin bar after the last character of the shown text, blinking.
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
        var rect = area.Rect;
        var size = label.FontSize;
        var metrics = Font.Metrics;
        var glyphs = label.CachedTextGenerator.Glyphs;
        float x, y;
        if (glyphs.Count > 0 && label.Value.Length > 0)
        {
            var last = glyphs[^1];
            x = last.X + last.Advance;
            y = last.Baseline - last.Descent;
            // trailing spaces carry no glyph: move past them
            for (var i = label.Value.Length - 1; i >= 0 && label.Value[i] == ' '; i--) x += metrics.Advance(label.Font, ' ', size);
        }
        else
        {
            var ax = (int)label.Alignment % 3 * 0.5f;
            var ay = (int)label.Alignment / 3 * 0.5f;
            var height = metrics.Ascent(label.Font, size) + metrics.Descent(label.Font, size);
            x = rect.XMin + rect.Width * ax;
            y = rect.YMax - (rect.Height - height) * ay - height;
        }
        var caret = _caret.RectTransform;
        caret.AnchorMin = caret.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        caret.Pivot = System.Numerics.Vector2.Zero;
        caret.SizeDelta = new System.Numerics.Vector2(CaretWidth, metrics.Ascent(label.Font, size) + metrics.Descent(label.Font, size));
        // the caret sits beside the text component, in its parent's space
        var local = area.LocalPosition;
        caret.LocalPosition = new System.Numerics.Vector3(local.X + x, local.Y + y, 0);
        _caret.Color = label.Color;
        _caret.Enabled = visible;
    }

    private string Append(string text, char c)
    {
        if (_characterLimit > 0 && text.Length >= _characterLimit) return text;
        if (!Accepts(text, c)) return text;
        return text + c;
    }

    private bool Accepts(string text, char c)
    {
        switch (_contentType)
        {
            case ContentKind.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && text.Length == 0);
            case ContentKind.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && text.Length == 0) || (c == '.' && !text.Contains('.'));
            case ContentKind.Pin:
                return char.IsAsciiDigit(c);
            case ContentKind.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentKind.Name:
                return char.IsLetter(c) || (c == ' ' && text.Length > 0 && text[^1] != ' ') || c == '\'';
            case ContentKind.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);
            default:
                return _lineType != LineKind.SingleLine || c != '\n';
        }
    }

    private static string RemoveLast(string text)
    {
        if (text.Length == 0) return text;
        var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        return text[..^cut];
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
            if (Accepts(sb.ToString(), c)) sb.Append(c);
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
    }
}
