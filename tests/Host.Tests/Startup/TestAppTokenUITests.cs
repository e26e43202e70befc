using System.Text.Json.Nodes;
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Engine.UI.Passes;
using GameHost.LocalServices.Http;

namespace GameHost.Host.Tests.Startup;

public sealed class TestAppTokenUITests : IDisposable
{
    private const string Refused = "old-key-the-cdn-no-longer-takes";
    private StartupWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Replaces the whole world, so anything set on the old one, such as stored keys, timeouts or
    /// faults, must be set after this call.
    /// </summary>
    private void UseManifestKey(string key)
    {
        _world.Dispose();
        _world = new StartupWorld(new JsonObject { ["QCloudCdnSecretKey"] = key });
    }

    private TestAppTokenUI Attach(int checks)
    {
        var check = new SceneObject("Main").AddComponent<TestAppTokenUI>();
        // Ends on success or after the given number of finished checks, so a test expecting
        // failure does not wait for IsDone. The two extra frames let the component act on the
        // result.
        _world.StepUntil(() => check.IsDone || check.ChecksEnded >= checks, "the key check");
        _world.Host.Step(2);
        return check;
    }

    private string? Kept() => _world.Storage.TryGet(TestAppTokenUI.SecretKeyName, out var v) ? v : null;

    private void AssertKeyNeverShown(params string[] keys)
    {
        // Nor the signatures made with them: the logged test address keeps only its time and path.
        Assert.DoesNotMatch(@"/[0-9a-f]{32}/[0-9A-F]+/assets/", string.Join("\n", _world.Log.Texts));
        // Requires a masked address in the log, because the search for unmasked signatures above
        // would also pass if no address had been logged.
        Assert.Contains(_world.Log.Texts, t => t.Contains("/***/", StringComparison.Ordinal) && t.Contains("DefaultPackage.version", StringComparison.Ordinal));
        foreach (var key in keys)
        {
            Assert.DoesNotContain(_world.Log.Texts, t => t.Contains(key, StringComparison.Ordinal));
            // The preferences file may not exist yet; that counts as empty text.
            Assert.DoesNotContain(key, File.Exists(Preferences.FilePath!) ? File.ReadAllText(Preferences.FilePath!) : "", StringComparison.Ordinal);
            foreach (var file in Directory.EnumerateFiles(_world.Storage.Folder))
                Assert.DoesNotContain(key, File.ReadAllText(file), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_manifest_key_passes_and_is_kept_protected()
    {
        UseManifestKey(StartupWorld.CdnKey);

        var check = Attach(1);

        Assert.True(check.IsDone);
        Assert.False(check.showTokenInput);
        Assert.Equal(StartupWorld.CdnKey, AppConst.QCloudCdnSecretKey);
        Assert.Equal(StartupWorld.CdnKey, Kept());
        Assert.Equal("", _world.Cdn.LastRefusal);
        AssertKeyNeverShown(StartupWorld.CdnKey);
    }

    [Fact]
    public void A_kept_key_that_the_cdn_refuses_opens_the_entry_holding_it_though_the_manifest_key_would_pass()
    {
        UseManifestKey(StartupWorld.CdnKey);
        _world.Storage.Set(TestAppTokenUI.SecretKeyName, Refused);

        var check = Attach(1);
        _world.Host.StepSeconds(0.5f);

        Assert.False(check.IsDone);
        Assert.True(check.showTokenInput);
        Assert.Equal(Refused, check.secretKey);
        Assert.Equal(new string('*', Refused.Length), check.MaskedKey);
        Assert.Equal(1, check.ChecksEnded);
        Assert.Equal(Refused, Kept());
    }

    [Fact]
    public void A_refused_key_opens_the_masked_entry_and_a_confirmed_good_key_passes()
    {
        UseManifestKey("manifest-key-also-wrong");
        _world.Storage.Set(TestAppTokenUI.SecretKeyName, Refused);

        var check = Attach(1);

        Assert.False(check.IsDone);
        Assert.True(check.showTokenInput);
        Assert.Equal(Refused, check.secretKey);
        Assert.Equal(new string('*', Refused.Length), check.MaskedKey);
        Assert.Equal(Refused, Kept());
        Assert.True(_world.Log.Contains(TestAppTokenUI.FailedText));

        check.secretKey = "";
        check.Confirm();
        _world.Host.Step(5);
        Assert.Equal(1, check.ChecksEnded);

        check.secretKey = StartupWorld.CdnKey;
        check.Confirm();
        check.secretKey = "edited-while-checking";
        _world.StepUntil(() => check.IsDone, "the confirmed key");

        Assert.False(check.showTokenInput);
        Assert.Equal(StartupWorld.CdnKey, Kept());
        Assert.Equal(StartupWorld.CdnKey, AppConst.QCloudCdnSecretKey);
        AssertKeyNeverShown(StartupWorld.CdnKey, Refused, "manifest-key-also-wrong");
    }

    [Fact]
    public void The_overlay_takes_a_typed_key_shows_only_its_mask_and_checks_it_on_confirm()
    {
        UseManifestKey("wrong");
        var check = Attach(1);
        Assert.True(check.showTokenInput);
        var layout = check.CurrentLayout;
        var actions = new Queue<Action>();
        // One queued action runs before each frame, so a press and its release fall in different
        // frames and the overlay sees a full click.
        _world.Host.BeforeFrame += () => { if (actions.Count > 0) actions.Dequeue()(); };
        void Click(Rect r)
        {
            // the overlay's rectangles are y-down; the pointer is y-up
            var at = new Vector2(r.X + r.Width / 2, Screen.Height - (r.Y + r.Height / 2));
            actions.Enqueue(() => { Input.SetMousePosition(at); Input.SetMouseButton(0, true); });
            actions.Enqueue(() => Input.SetMouseButton(0, false));
        }

        Click(layout.Field);
        // The field starts with the refused key "wrong", and the five backspaces delete its five
        // letters before the new key is typed.
        actions.Enqueue(() => { foreach (var c in "\b\b\b\b\b" + StartupWorld.CdnKey) Input.AddTyped(c); });
        actions.Enqueue(() => { });
        // Four frames use up the queue: press, release, typing and one empty action, which leaves
        // a frame after the typing before the result is read.
        _world.Host.Step(4);

        Assert.Equal(StartupWorld.CdnKey, check.secretKey);
        var shown = new HashSet<int>();
        foreach (var v in UISystem.Current!.DrawList.Vertices) shown.Add(v.Codepoint);
        Assert.Contains('*', shown);
        // Looks at every glyph drawn, not just the field's, so no other text on the screen may
        // contain the key's first letter.
        Assert.DoesNotContain(StartupWorld.CdnKey[0], shown);
        Assert.Contains('确', shown);

        Click(layout.Button);
        _world.StepUntil(() => check.IsDone, "the typed key");

        Assert.False(check.showTokenInput);
        Assert.Equal(StartupWorld.CdnKey, Kept());
        _world.Host.Step(2);
        Assert.DoesNotContain(UISystem.Current!.DrawList.Vertices.ToArray(), v => v.Codepoint == '*');
    }

    /// <summary>
    /// The default world has an empty manifest key and fresh storage. Having no key still counts as
    /// one ended check.
    /// </summary>
    [Fact]
    public void No_key_at_all_fails_and_opens_the_entry()
    {
        var check = Attach(1);

        Assert.False(check.IsDone);
        Assert.True(check.showTokenInput);
        Assert.Equal("", check.secretKey);
        Assert.Equal(1, check.ChecksEnded);
        Assert.Null(Kept());
    }

    [Fact]
    public void A_plain_key_left_in_the_preferences_is_still_read_and_removed_once_kept_protected()
    {
        // The manifest key is empty here, so the pass can only come from the preferences.
        Preferences.SetString(TestAppTokenUI.SecretKeyName, StartupWorld.CdnKey);

        var check = Attach(1);

        Assert.True(check.IsDone);
        Assert.Equal(StartupWorld.CdnKey, Kept());
        Assert.False(Preferences.HasKey(TestAppTokenUI.SecretKeyName));
        AssertKeyNeverShown(StartupWorld.CdnKey);
    }

    [Fact]
    public void A_check_that_gets_no_answer_in_time_fails_and_opens_the_entry()
    {
        UseManifestKey(StartupWorld.CdnKey);
        StartupSettings.RequestTimeoutSeconds = 0.3f;
        // Just the first request stalls, so the first check runs into the 0.3 second timeout and
        // the next is answered normally.
        _world.Cdn.Faults.SetGlobal(HttpFault.Stall().ForFirst(1));

        var check = Attach(1);

        Assert.False(check.IsDone);
        Assert.True(check.showTokenInput);

        // The key is not typed again: the entry still holds the manifest key, which was never
        // refused, only left unanswered.
        check.Confirm();
        _world.StepUntil(() => check.IsDone, "the second try");
        Assert.Equal(StartupWorld.CdnKey, Kept());
    }

    [Fact]
    public void The_test_address_signs_the_default_package_version_file()
    {
        var address = TestAppTokenUI.TestAddress("k");

        Assert.StartsWith("http://127.0.0.1:" + _world.Cdn.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/", address, StringComparison.Ordinal);
        Assert.Contains("/assets/signed/DefaultPackage/DefaultPackage.version?v=", address, StringComparison.Ordinal);
        Assert.DoesNotContain("http://http", address, StringComparison.Ordinal);
    }

    /// <summary>
    /// The unit is the height divided by 7 in whole numbers: 750 gives 107. The field is 5 by 0.5
    /// units (535 by 53.5) and the button 3 by 1 (321 by 107), both centred across the width: 667 -
    /// 267.5 = 399.5. The fonts are a fifth and a third of the unit, rounded down: 21 and 35. The
    /// field starts 1.5 units above mid-height, 375 - 160.5 = 214.5, and the button half a unit
    /// above it, 321.5.
    /// </summary>
    [Theory]
    [InlineData(1334, 700, 417f, 200f, 500f, 50f, 20, 517f, 300f, 300f, 100f, 33)]
    [InlineData(1334, 750, 399.5f, 214.5f, 535f, 53.5f, 21, 506.5f, 321.5f, 321f, 107f, 35)]
    public void The_entry_overlay_is_laid_out_in_sevenths_of_the_screen_height(int w, int h,
        float fx, float fy, float fw, float fh, int fieldFont, float bx, float by, float bw, float bh, int buttonFont)
    {
        var layout = TestAppTokenUI.Layout(w, h);

        Assert.Equal((fx, fy, fw, fh), (layout.Field.X, layout.Field.Y, layout.Field.Width, layout.Field.Height));
        Assert.Equal((bx, by, bw, bh), (layout.Button.X, layout.Button.Y, layout.Button.Width, layout.Button.Height));
        Assert.Equal((fieldFont, buttonFont), (layout.FieldFontSize, layout.ButtonFontSize));
    }
}
