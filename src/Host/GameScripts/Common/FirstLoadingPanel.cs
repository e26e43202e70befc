using System.Collections;
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Networking;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Graphics;
using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Scripting;

namespace GameHost.Host;

/// The boot scene's loading screen: a background, a logo, a status line with a progress bar and
/// a blocking popup with a text and two buttons, plus the tip texts the start-up shows, with
/// English defaults that the gateway's language table can replace. It is found by type in the
/// boot scene; its child elements are set there and found by path when it comes into being.
[ScriptBound]
public sealed class FirstLoadingPanel : ComponentSingleton<FirstLoadingPanel>
{
    /// A tip text for the scripts ("Releasing resources......" until the gateway's language table replaces it).
    public static string Release_Tips = "Releasing resources......";
    /// The tip text before the loading percentages while the scripts and data tables load ("Loading resources......" until the language table replaces it).
    public static string Loading_Tips = "Loading resources......";
    /// The tip text before the download progress and a package's failure ("Update resources......" until the language table replaces it).
    public static string UpdateRes_Tips = "Update resources......";
    /// The tip text shown when the package update starts ("check loading......" until the language table replaces it).
    public static string Check_Loading = "check loading......";
    /// Shown while the interpreter starts; the host's own text, out of the scripts' reach.
    [HostOnly]
    public static string LUA_INIT = "init.....";
    /// A tip text for the scripts: no network ("No networks detected, unable to access the game" until the language table replaces it).
    public static string NET_STATE1 = "No networks detected, unable to access the game";
    /// A tip text for the scripts: a download without Wi-Fi, "[X]" standing for the size in megabytes (English until the language table replaces it).
    public static string NET_STATE2 = "No WIFI detected, [X]M resources need to be loaded, whether to continue downloading?";
    /// A tip text for the scripts: a new application package ("The installation package has been updated, please update it" until the language table replaces it).
    public static string APK_UPDATE = "The installation package has been updated, please update it";
    /// A tip text for the scripts: maintenance ("The game is under maintenance" until the language table replaces it).
    public static string GAME_UPDATEING = "The game is under maintenance";
    /// A tip text for the scripts: the question before quitting ("Are you sure to quit game?" until the language table replaces it).
    public static string QUIT_GAME = "Are you sure to quit game?";
    /// A tip text for the scripts ("Wait For Loading......" until the language table replaces it).
    public static string WAIT_FOR_LOADING = "Wait For Loading......";
    /// The caption of the popup's first button ("Sure" until the language table replaces it).
    public static string SURE = "Sure";
    /// The caption of the popup's second button ("Cancel" until the language table replaces it).
    public static string CANCEL = "Cancel";

    /// The status line's text when the loading screen comes into being ("正在初始化...").
    public const string Init = "正在初始化...";
    /// The status line's text while the gateway is checked ("检查网关服务器...").
    public const string DetectionGateway = "检查网关服务器...";
    /// A stage text for the scripts ("准备更新版本资源...").
    public const string ReadyUpdate = "准备更新版本资源...";
    /// A stage text for the scripts ("获取版本信息...").
    public const string UpdatePackageVersion = "获取版本信息...";
    /// A stage text for the scripts ("获取更新文件清单...").
    public const string UpdatePackageManifest = "获取更新文件清单...";
    /// A stage text for the scripts ("正在搜集更新信息...").
    public const string CollectUpdateInfo = "正在搜集更新信息...";
    /// A stage text for the scripts ("正在更新游戏资源...").
    public const string UpdateGameRes = "正在更新游戏资源...";
    /// A stage text for the scripts ("正在更新基础配置表...").
    public const string UpdateBasedata = "正在更新基础配置表...";
    /// A stage text for the scripts ("更新代码资源").
    public const string UpdateScripts = "更新代码资源";
    /// A stage text for the scripts ("清理缓存资源..").
    public const string ClearCacheFiles = "清理缓存资源..";
    /// A stage text for the scripts ("初始化...").
    public const string InitializeAndStart = "初始化...";
    /// A stage text for the scripts ("加载并解析基础数据").
    public const string LoadBaseData = "加载并解析基础数据";

    /// Name of the folder of the loading screen's images below the built-in files.
    public const string ImageFolder = "/game/";
    /// The built-in image the background shows ("login.jpg" in the built-in files' "game" folder).
    public const string BackgroundImageName = "login.jpg";
    /// The built-in image the logo shows ("logo.png" in the built-in files' "game" folder).
    public const string LogoImageName = "logo.png";

    private static readonly (string Name, Func<string> Get, Action<string> Set)[] TipTexts =
    [
        (nameof(Release_Tips), static () => Release_Tips, static v => Release_Tips = v),
        (nameof(Loading_Tips), static () => Loading_Tips, static v => Loading_Tips = v),
        (nameof(UpdateRes_Tips), static () => UpdateRes_Tips, static v => UpdateRes_Tips = v),
        (nameof(Check_Loading), static () => Check_Loading, static v => Check_Loading = v),
        (nameof(LUA_INIT), static () => LUA_INIT, static v => LUA_INIT = v),
        (nameof(NET_STATE1), static () => NET_STATE1, static v => NET_STATE1 = v),
        (nameof(NET_STATE2), static () => NET_STATE2, static v => NET_STATE2 = v),
        (nameof(APK_UPDATE), static () => APK_UPDATE, static v => APK_UPDATE = v),
        (nameof(GAME_UPDATEING), static () => GAME_UPDATEING, static v => GAME_UPDATEING = v),
        (nameof(QUIT_GAME), static () => QUIT_GAME, static v => QUIT_GAME = v),
        (nameof(WAIT_FOR_LOADING), static () => WAIT_FOR_LOADING, static v => WAIT_FOR_LOADING = v),
        (nameof(SURE), static () => SURE, static v => SURE = v),
        (nameof(CANCEL), static () => CANCEL, static v => CANCEL = v),
    ];

    private static readonly Dictionary<string, string> Defaults =
        TipTexts.ToDictionary(static t => t.Name, static t => t.Get(), StringComparer.Ordinal);

    /// The background image (the child "Bg").
    public Image? bg;
    /// The logo image (the child "Logo").
    public Image? logo;
    /// The element that holds the status line and the progress bar (the child "Bottom"), which <c>Hide</c> hides.
    public RectTransform? Bottom;
    /// The status line (the child "Bottom/Text").
    public Text? text;
    /// The progress bar, from 0 to 1 (the child "Bottom/Slider").
    public Slider? slider;
    /// The blocking popup (the child "SystemTips"), hidden until <c>ClientDisable</c>.
    public SceneObject? systemTips;
    /// The popup's text.
    public Text? popupText;
    /// The popup's first button.
    public Button? popupBtn1;
    /// The popup's second button.
    public Button? popupBtn2;
    /// The caption of the popup's first button.
    public Text? btnTxt1;
    /// The caption of the popup's second button.
    public Text? btnTxt2;

    private string _msgText = "";
    private float _progress;
    private int _imagesPending;
    private bool _imagesStarted;

    /// The text the status line shows.
    public string StatusText => text?.Value ?? _msgText;

    /// The value the progress bar shows (0 to 1).
    public float ProgressValue => slider?.Value ?? _progress;

    /// How often the status line was actually changed (an unchanged text skips the widget).
    public int StatusUpdates { get; private set; }
    /// How often the progress bar was actually changed.
    public int ProgressUpdates { get; private set; }

    /// Whether the blocking popup is up.
    public bool PopupShown => systemTips is { IsAlive: true, ActiveSelf: true };

    /// Whether the status line and the progress bar are shown.
    public bool BottomShown => Bottom is null || Bottom.SceneObject.ActiveSelf;

    /// Whether both image loads have ended (loaded or not).
    public bool ImagesSettled => _imagesStarted && _imagesPending == 0;

    /// Registers this loading screen as the one instance (a second one's object is destroyed), finds its child elements and shows the first status text.
    public override void RegisterInstance()
    {
        var already = IsRegistered;
        base.RegisterInstance();
        if (already || !IsRegistered) return;
        FindElements();
        Main.ShowLoadingProgress ??= ProgressToPanel;
        ShowMsg(Init);
    }

    protected override void OnDestroy()
    {
        if (IsRegistered && ReferenceEquals(Main.ShowLoadingProgress, ProgressToPanel)) Main.ShowLoadingProgress = null;
    }

    // The entry component's progress goes to the registered loading screen.
    private static readonly Action<float> ProgressToPanel = static v => Existing?.ShowProgress(v);

    protected override void Start()
    {
        _imagesStarted = true;
        _imagesPending = 2;
        StartCoroutine(ReadImg(BackgroundImageName, bg));
        StartCoroutine(ReadImg(LogoImageName, logo));
    }

    private void FindElements()
    {
        bg = Element<Image>("Bg");
        logo = Element<Image>("Logo");
        Bottom = Element<RectTransform>("Bottom");
        text = Element<Text>("Bottom/Text");
        slider = Element<Slider>("Bottom/Slider");
        systemTips = Element<SceneObject>("SystemTips");
        popupText = Element<Text>("SystemTips/Content/TxtContent/Text");
        popupBtn1 = Element<Button>("SystemTips/Content/Actions/Btn1");
        popupBtn2 = Element<Button>("SystemTips/Content/Actions/Btn2");
        btnTxt1 = Element<Text>("SystemTips/Content/Actions/Btn1/Text");
        btnTxt2 = Element<Text>("SystemTips/Content/Actions/Btn2/Text");
    }

    private T? Element<T>(string path) where T : class
    {
        var found = Transform.Find(path);
        T? element = found is null ? null
            : typeof(T) == typeof(SceneObject) ? found.SceneObject as T
            : found as T ?? found.SceneObject.GetComponent<T>();
        if (element is null)
            EngineLog.Error($"loading screen: the scene has no {typeof(T).Name} at \"{path}\"");
        return element;
    }

    /// Sets the status line; the same text again changes nothing.
    public void ShowMsg(string? str)
    {
        str ??= "";
        if (str == _msgText) return;
        _msgText = str;
        if (text is not null) text.Value = str;
        StatusUpdates++;
    }

    /// Sets the progress bar (0 to 1); the same value again changes nothing.
    public void ShowProgress(float v)
    {
        if (v.Equals(_progress)) return;
        _progress = v;
        if (slider is not null) slider.Value = float.IsNaN(v) ? 0 : v;
        ProgressUpdates++;
    }

    /// Hides the status line and the progress bar.
    public void Hide() => Bottom?.SceneObject.SetActive(false);

    /// Shows or hides the whole loading screen.
    public void SetActive(bool visible) => SceneObject.SetActive(visible);

    /// Opens the blocking popup with <paramref name="error"/>; both of its buttons close it and
    /// quit the application.
    public void ClientDisable(string? error)
    {
        if (popupText is not null) popupText.Value = error ?? "";
        if (btnTxt1 is not null) btnTxt1.Value = SURE;
        if (btnTxt2 is not null) btnTxt2.Value = CANCEL;
        systemTips?.SetActive(true);
        popupBtn1?.OnClick.RemoveAllListeners();
        popupBtn2?.OnClick.RemoveAllListeners();
        popupBtn1?.OnClick.AddListener(CloseAndQuit);
        popupBtn2?.OnClick.AddListener(CloseAndQuit);
    }

    private void CloseAndQuit()
    {
        systemTips?.SetActive(false);
        Application.Quit();
    }

    /// Replaces every tip text by its entry in the loaded language table: without a table it keeps
    /// its value, and a flat table that lacks its name empties it.
    public void LoadingLang()
    {
        foreach (var (name, get, set) in TipTexts) set(ClientSettings.getMessageByLang(name, get()));
    }

    /// The address of a built-in image of the loading screen.
    public static string ImageAddress(string name) => Application.StreamingAssetsPath + ImageFolder + name;

    /// Loads a built-in image into one of the screen's images. A missing file or a failed
    /// request leaves the image as the scene has it; an image that does not decode does too, and
    /// says so in the log.
    private IEnumerator ReadImg(string name, Image? target)
    {
        try
        {
            var address = ImageAddress(name);
            byte[]? bytes = null;
            if (IsWebAddress(address))
            {
                var fetch = WebFetch.Get(address).Send();
                yield return fetch;
                if (fetch.Succeeded) bytes = fetch.Data;
            }
            else
            {
                var read = ReadFileAsync(address);
                yield return read;
                bytes = read.Result;
            }
            if (bytes is null || target is null || !target.IsAlive) yield break;
            if (Decode(name, bytes) is not { } sprite)
            {
                EngineLog.Warning($"loading screen: the image \"{name}\" does not decode as PNG or JPEG; keeping the default look");
                yield break;
            }
            target.Color = Color.White;
            target.Sprite = sprite;
            target.Enabled = true;
            _shown[target] = new ShownImage(name, bytes, sprite);
        }
        finally
        {
            _imagesPending--;
        }
    }

    private static Sprite? Decode(string name, byte[] bytes)
    {
        var texture = new Texture2D(100, 100) { Name = name };
        return texture.LoadImage(bytes) ? Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) : null;
    }

    // A built-in image as this screen shows it: its file's bytes and the sprite decoded from them.
    private sealed record ShownImage(string Name, byte[] Bytes, Sprite Sprite);

    // The built-in images shown, by the image that shows each. While the screen is hidden (the
    // game has put it away) their textures are given back, their decoded pixels and the window's
    // copy (a megabyte for the background), and decoded again from the file's bytes when it
    // shows again.
    private readonly Dictionary<Image, ShownImage> _shown = new();
    private readonly List<Image> _released = new();

    protected override void OnDisable()
    {
        foreach (var (image, shown) in _shown)
        {
            // an image whose sprite was changed since is the game's own and is left as it is
            if (!image.IsAlive || !ReferenceEquals(image.Sprite, shown.Sprite)) continue;
            image.Sprite = null;
            DestroyImmediate(shown.Sprite.Texture);
            _released.Add(image);
        }
    }

    protected override void OnEnable()
    {
        foreach (var image in _released)
        {
            if (!image.IsAlive || image.Sprite is not null || _shown[image] is not var (name, bytes, _)) continue;
            if (Decode(name, bytes) is { } sprite)
            {
                image.Sprite = sprite;
                _shown[image] = new ShownImage(name, bytes, sprite);
            }
        }
        _released.Clear();
    }

    private static bool IsWebAddress(string address) =>
        address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static Task<byte[]?> ReadFileAsync(string path) => Task.Run<byte[]?>(async () =>
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 32L * 1024 * 1024) return null;
            return await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    });

    /// Back to the English tip texts (tests).
    internal static void ResetTipTextsForTests()
    {
        foreach (var (name, _, set) in TipTexts) set(Defaults[name]);
    }
}
