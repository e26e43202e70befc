using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Foundation.Logging;

namespace GameHost.Host;

/// Swaps its image's sprite by a named state the scripts set.
[ScriptBound]
public sealed class CustomImage : Behaviour
{
    private Dictionary<string, Sprite?>? _sprites;
    private string? _state;

    /// The image on the same object, taken when the component is created.
    public Image? img;

    /// The states and their sprites, as set in the scene.
    public ImageState[] stateList = [];

    /// The current state; a name without a sprite is kept but shows nothing new, null is no state.
    public string? state
    {
        get => _state;
        set
        {
            _state = value;
            Show();
        }
    }

    protected override void Awake()
    {
        img ??= GetComponent<Image>();
        _sprites = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        foreach (var entry in stateList)
        {
            if (entry is null) continue;
            if (string.IsNullOrEmpty(entry.state))
            {
                EngineLog.Error($"CustomImage on \"{Name}\": a state without a name is skipped");
                continue;
            }
            if (!_sprites.TryAdd(entry.state, entry.sprite))
                EngineLog.Error($"CustomImage on \"{Name}\": state \"{entry.state}\" is listed twice; the first one is kept");
        }
        Show();
    }

    protected override void OnEnable()
    {
        if (img is { IsAlive: true }) img.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (img is { IsAlive: true }) img.Enabled = false;
    }

    private void Show()
    {
        if (_sprites is null || _state is null || img is not { IsAlive: true }) return;
        if (_sprites.TryGetValue(_state, out var sprite)) img.Sprite = sprite;
    }
}
