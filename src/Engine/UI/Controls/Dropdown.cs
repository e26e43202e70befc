using System.Numerics;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Canvases;
using GameHost.Engine.UI.Events;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;

namespace GameHost.Engine.UI.Controls;

/// A control showing one of its options; clicking it opens a list built from its template (an
/// inactive object holding one item: a toggle with a text), one item per option, over everything
/// else; picking an item or clicking outside closes it.
public class Dropdown : Selectable, IPointerClickHandler
{
    /// One choice: a text and an optional image.
    public sealed class OptionData
    {
        public string Text = "";
        public Sprite? Image;

        public OptionData() { }

        public OptionData(string text, Sprite? image = null)
        {
            Text = text ?? "";
            Image = image;
        }
    }

    [SerializeField] private RectTransform? _template;
    [SerializeField] private Text? _captionText;
    [SerializeField] private Image? _captionImage;
    [SerializeField] private int _value;
    private readonly UIEvent<int> _onValueChanged = new();
    [SerializeField] private List<OptionData> _options = new();
    /// <summary>
    /// The list and blocker are created by Show and destroyed by Hide; both are null while closed.
    /// </summary>
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// The event of the chosen index; a script listens to it through <c>UIEventManager.Instance:AddEventListener(dropdown, fn)</c>.
    public UIEvent<int> OnValueChanged => _onValueChanged;

    /// The inactive object the list is copied from.
    public RectTransform? Template { get => _template; set => _template = value; }
    /// The text that shows the chosen option's text.
    public Text? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
    /// The image that shows the chosen option's image.
    public Image? CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }

    /// The options, in order (index 0 first).
    public List<OptionData> Options
    {
        get => _options;
        // Set returns early when the index is unchanged, so the caption is refreshed separately:
        // the same index may now name another text. With index 4 and three new options, the index
        // becomes 2 and listeners are told.
        set { _options = value ?? new List<OptionData>(); Set(_value, true); RefreshShownValue(); }
    }

    /// The index of the chosen option.
    public int Value { get => _value; set => Set(value, true); }

    /// Whether the list is open.
    public bool IsExpanded => _list is { IsAlive: true };

    /// The open list (null when closed).
    public SceneObject? List => _list;

    /// Chooses an option by index without telling the listeners.
    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// Adds an option of each text after the others.
    public void AddOptions(List<string> options)
    {
        foreach (var o in options) _options.Add(new OptionData(o));
        RefreshShownValue();
    }

    /// Adds the options after the others.
    public void AddOptions(List<OptionData> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    /// Adds an option of each image (without a text) after the others.
    public void AddOptions(List<Sprite> options)
    {
        foreach (var o in options) _options.Add(new OptionData("", o));
        RefreshShownValue();
    }

    /// Removes every option and chooses index 0 (the listeners are not told).
    public void ClearOptions()
    {
        _options.Clear();
        // Written directly rather than through Set, so listeners are not called even when the
        // index moves.
        _value = 0;
        RefreshShownValue();
    }

    /// Shows the chosen option's text and image in the caption.
    public void RefreshShownValue()
    {
        // An index outside the options, possible before OnEnable clamps it, gives an empty caption
        // and a disabled image instead of an exception.
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText is not null) _captionText.Value = option?.Text ?? "";
        if (_captionImage is not null)
        {
            _captionImage.Sprite = option?.Image;
            _captionImage.Enabled = option?.Image is not null;
        }
    }

    private void Set(int input, bool notify)
    {
        // while a template is still being built the options may come after the value
        if (!Awoken)
        {
            _value = input;
            return;
        }
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is separate because
        // Math.Clamp throws when its maximum (-1 here) is below its minimum.
        var v = _options.Count == 0 ? 0 : Math.Clamp(input, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (notify) _onValueChanged.Invoke(_value);
    }

    /// Opens the list on a left click (the event system calls it).
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Show();
    }

    /// Opens the list.
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        if (_template is null)
        {
            Foundation.Logging.EngineLog.Error($"the dropdown \"{Name}\" has no template");
            return;
        }
        var item = _template.SceneObject.GetComponentInChildren<Toggle>(true);
        if (item is null || ReferenceEquals(item.SceneObject, _template.SceneObject))
        {
            Foundation.Logging.EngineLog.Error($"the template of the dropdown \"{Name}\" needs a child item with a toggle");
            return;
        }
        var rootCanvas = GetComponentInParent<Canvas>()?.RootCanvas;
        _blocker = rootCanvas is null ? null : CreateBlocker(rootCanvas);

        var list = SceneObject.Instantiate(_template.SceneObject, _template.Parent, false);
        list.Name = "Dropdown List";
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = 30000;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();
        var itemPath = PathBelow(_template.Transform, item.Transform);
        var itemTemplate = list.Transform.Find(itemPath)!.SceneObject;
        var labelPath = item.GetComponentInChildren<Text>(true) is { } label ? PathBelow(item.Transform, label.Transform) : null;
        itemTemplate.SetActive(false);
        var itemRect = itemTemplate.RectTransform!;
        var height = itemRect.Rect.Height;
        for (var i = 0; i < _options.Count; i++)
        {
            var copy = SceneObject.Instantiate(itemTemplate, itemTemplate.Transform.Parent, false);
            copy.Name = "Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + _options[i].Text;
            var rt = copy.RectTransform!;
            rt.AnchoredPosition = itemRect.AnchoredPosition - new Vector2(0, height * i);
            if (labelPath is not null && (labelPath.Length == 0 ? copy.Transform : copy.Transform.Find(labelPath))?.SceneObject.GetComponent<Text>() is { } t)
                t.Value = _options[i].Text;
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.Group = null;
            toggle.SetIsOnWithoutNotify(i == _value);
            var index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
            copy.SetActive(true);
        }
        if (itemTemplate.Transform.Parent is RectTransform content && !ReferenceEquals(content, list.Transform))
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height * _options.Count);
        list.SetActive(true);
        _list = list;
    }

    /// Closes the list.
    public void Hide()
    {
        // Either object may be missing or already destroyed, so each is checked. Clearing the
        // fields makes IsExpanded false at once.
        if (_list is { IsAlive: true }) EngineObject.Destroy(_list);
        if (_blocker is { IsAlive: true }) EngineObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
        Select();
    }

    private void OnSelectItem(int index)
    {
        // Listeners run before Hide, so they still see IsExpanded as true.
        Value = index;
        Hide();
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var blocker = new SceneObject("Blocker", rect: true);
        var rt = blocker.RectTransform!;
        rt.SetParent(root.Transform, false);
        // Anchors at opposite corners with no extra size stretch the blocker over the whole root
        // canvas.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 29999;
        blocker.AddComponent<GraphicRaycaster>();
        // Fully transparent, yet it gives the raycaster a graphic to hit.
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    private static string PathBelow(Transform root, Transform node)
    {
        var parts = new List<string>();
        // Climbs from node and stops before root, whose name is left out; names are gathered
        // bottom up and then reversed. When node is root the result is "".
        for (var t = node; t is not null && !ReferenceEquals(t, root); t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list and blocker are parented outside this object, so disabling it would not hide
        // them.
        if (IsExpanded) Hide();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings a value stored before awakening into range, without notifying listeners.
        _value = _options.Count == 0 ? 0 : Math.Clamp(_value, 0, _options.Count - 1);
        RefreshShownValue();
    }

    protected internal override void Start() => RefreshShownValue();
}
