using System.Collections;
using System.Globalization;
using GameHost.Device.Storage;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Networking;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Immediate;
using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Scripting;

namespace GameHost.Host;

/// The CDN key check of the start-up: signs the address of the default package's version file
/// with the key at hand and asks the CDN for it. A key that passes becomes the key of the
/// package update and is kept in protected storage; while no key passes, an overlay over the
/// loading screen takes another one (its characters masked). Routines wait on it by yielding it.
/// The key never reaches the log, the screen or the preferences in clear.
[ScriptBound]
public sealed class TestAppTokenUI : GuiBehaviour, IEnumerator
{
    /// The name under which the verified key is kept ("QCloudCdnSecretKey").
    public const string SecretKeyName = "QCloudCdnSecretKey";
    /// The log line of a key the CDN refused ("腾讯云CDN分发密钥验证失败").
    public const string FailedText = "腾讯云CDN分发密钥验证失败";
    /// The caption of the overlay's confirm button ("确定").
    public const string ConfirmText = "确定";

    /// The key under test, edited by the overlay.
    public string secretKey = "";

    /// Whether the key-entry overlay is shown.
    public bool showTokenInput;

    /// Where the verified key is kept; the current user's storage when not set.
    [HostOnly]
    public static ProtectedStorage? Storage;

    /// Set once a key has passed.
    public bool IsDone { get; private set; }

    /// Always nil (what a routine waiting on the check sees).
    public object? Current => null;

    /// Whether a routine waiting on the check must wait on: true until a key has passed.
    public bool MoveNext() => !IsDone;

    /// Does nothing.
    public void Reset()
    {
    }

    /// The key field as the overlay shows it: one mask character per key character.
    public string MaskedKey => new('*', secretKey.Length);

    /// Checks that have ended, passed or not.
    public int ChecksEnded { get; private set; }

    private static ProtectedStorage KeyStore => Storage ??= ProtectedStorage.ForCurrentUser();

    protected override void Start()
    {
        showTokenInput = false;
        StartCoroutine(new GuardedRoutine(FirstChecks(), CheckFailed));
    }

    /// The key kept from an earlier run (protected, or a plain preference an earlier version
    /// left), else the manifest's; when it does not pass, the overlay asks for a key, holding the
    /// one tried.
    private IEnumerator FirstChecks()
    {
        string? stored;
        try
        {
            stored = KeyStore.Get(SecretKeyName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("CDN key check: the kept key cannot be read (" + e.GetType().Name + ")");
            stored = null;
        }
        secretKey = string.IsNullOrEmpty(stored) ? AppConst.QCloudCdnSecretKey ?? "" : stored;
        yield return CheckOrAsk(secretKey);
    }

    /// The confirm button: a non-empty key starts a new check; an empty one does nothing.
    public void Confirm()
    {
        if (string.IsNullOrEmpty(secretKey)) return;
        StartCoroutine(new GuardedRoutine(CheckOrAsk(secretKey), CheckFailed));
    }

    private IEnumerator CheckOrAsk(string key)
    {
        var passed = false;
        yield return Check(key, ok => passed = ok);
        if (!passed && !IsDone) ShowFailure();
    }

    // A check that ends in an exception is a failed check: the overlay asks for a key.
    private void CheckFailed(Exception e)
    {
        EngineLog.Error("CDN key check failed: " + e.GetType().Name);
        if (!IsDone) ShowFailure();
    }

    private void ShowFailure()
    {
        MyLog.Log(FailedText);
        FirstLoadingPanel.Existing?.ShowMsg(FailedText);
        showTokenInput = true;
    }

    /// The test address for <paramref name="key"/>: "http://" and the signed address of the
    /// default package's version file with a cache-buster.
    public static string TestAddress(string? key)
    {
        var path = "/assets/" + AppConst.QCloudCdnDir + "/DefaultPackage/DefaultPackage.version";
        var suffix = "?v=" + Random.Shared.NextDouble().ToString(CultureInfo.InvariantCulture);
        var domain = AppConst.QCloudCdnDomain ?? "";
        var signed = Util.GenerateQCdnAuthenticateUrl(domain, path, suffix, key, 0);
        return HasScheme(domain) ? signed : "http://" + signed;
    }

    // A domain written with its scheme keeps it rather than getting a second one.
    private static bool HasScheme(string domain) =>
        domain.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || domain.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private IEnumerator Check(string key, Action<bool> done)
    {
        var address = TestAddress(key);
        // The address carries the signature made with the key: the log gets it without.
        MyLog.Log(LogRedaction.RedactText(address));
        var request = WebFetch.Get(address);
        request.Timeout = StartupSettings.RequestTimeout;
        yield return request.Send();
        ChecksEnded++;
        if (!request.Succeeded)
        {
            done(false);
            yield break;
        }
        AppConst.QCloudCdnSecretKey = key;
        try
        {
            KeyStore.Set(SecretKeyName, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            EngineLog.Warning("CDN key check: the key passed but cannot be kept (" + e.GetType().Name + ")");
        }
        showTokenInput = false;
        IsDone = true;
        done(true);
    }

    /// Draws the key entry while it is shown: the masked field and the confirm button.
    public override void OnGUI()
    {
        if (!showTokenInput) return;
        var layout = CurrentLayout;
        var fieldStyle = new GuiStyle(GuiStyle.TextField) { FontSize = layout.FieldFontSize };
        secretKey = DebugGui.PasswordField(layout.Field, secretKey, '*', -1, fieldStyle);
        var buttonStyle = new GuiStyle(GuiStyle.Button)
        {
            FontSize = layout.ButtonFontSize,
            Background = Color.White,
            TextColor = new Color(1, 0, 0, 1),
            Alignment = TextAnchor.MiddleCenter,
        };
        if (DebugGui.Button(layout.Button, ConfirmText, buttonStyle)) Confirm();
    }

    /// Where the overlay puts its key field and confirm button on a screen of
    /// <paramref name="width"/> × <paramref name="height"/> pixels (y down, as the overlay draws).
    public static TokenOverlayLayout Layout(int width, int height)
    {
        var u = (float)(height / 7);
        var n = (int)u;
        var field = new Rect(width / 2 - 2.5f * u, height / 2 - 1.5f * u, 5 * u, 0.5f * u);
        var button = new Rect(width / 2 - 1.5f * u, height / 2 - 0.5f * u, 3 * u, u);
        return new TokenOverlayLayout(field, n / 5, button, n / 3);
    }

    /// The overlay's layout for the current screen.
    public TokenOverlayLayout CurrentLayout => Layout(Screen.Width, Screen.Height);
}

/// The key-entry overlay's field and button, with their font sizes.
public readonly record struct TokenOverlayLayout(Rect Field, int FieldFontSize, Rect Button, int ButtonFontSize);
