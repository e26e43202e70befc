/*
 * Tests the loading screen that StartupWorld builds from the boot scene: status text, progress,
 * the closing popup, the tip texts and the two images. Each test has its own world, disposed at
 * the end, and calls the panel directly as the start-up would. Images arrive over several frames,
 * so those tests step the world until ImagesSettled before they look at bg and logo. Where images
 * come from is set through Application.StreamingAssetsPath before the scene is built.
 */
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;

namespace GameHost.Host.Tests.Startup;

public sealed class FirstLoadingPanelTests : IDisposable
{
    private readonly StartupWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// An image counts as shown when it is enabled, tinted white so that its colours stay as they
    /// are, and carries a sprite that covers the whole texture with its pivot in the middle.
    /// </summary>
    private static void AssertShows(Image image, int width, int height)
    {
        Assert.True(image.Enabled);
        Assert.Equal(Color.White, image.Color);
        var sprite = Assert.IsType<Sprite>(image.Sprite);
        Assert.Equal((width, height), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, width, height), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.NormalizedPivot);
    }

    /// <summary>
    /// The look without a picture differs between the two images, hence the parameter: the
    /// background stays enabled, the logo is switched off.
    /// </summary>
    private static void AssertDefault(Image image, bool enabled)
    {
        Assert.Null(image.Sprite);
        Assert.Equal(enabled, image.Enabled);
    }

    [Fact]
    public void Boot_scene_panel_starts_with_the_init_text_and_skips_unchanged_values()
    {
        var panel = _world.BuildBootScene();

        Assert.Same(panel, FirstLoadingPanel.Instance);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level == GameHost.Foundation.Logging.LogLevel.Error);
        Assert.Equal(FirstLoadingPanel.Init, panel.StatusText);
        Assert.False(panel.PopupShown);
        Assert.NotNull(panel.text);
        Assert.NotNull(panel.btnTxt2);

        // Building the scene has already set the Init text, so the count is compared with its
        // value here and not with zero. Two equal messages add one update.
        var updates = panel.StatusUpdates;
        panel.ShowMsg(FirstLoadingPanel.DetectionGateway);
        panel.ShowMsg(FirstLoadingPanel.DetectionGateway);
        Assert.Equal(updates + 1, panel.StatusUpdates);
        panel.ShowMsg("");
        Assert.Equal("", panel.StatusText);

        // The bar already stands at 0, so showing 0 is no change and is not counted; of the two
        // calls with 0.5 only the first is.
        panel.ShowProgress(0);
        Assert.Equal(0, panel.ProgressUpdates);
        panel.ShowProgress(0.5f);
        panel.ShowProgress(0.5f);
        Assert.Equal(1, panel.ProgressUpdates);
        Assert.Equal(0.5f, panel.ProgressValue);

        // Building the scene must have set this static delegate to reach the panel; if it were
        // still null, the call would raise.
        Main.ShowLoadingProgress!(0.75f);
        Assert.Equal(0.75f, panel.ProgressValue);

        panel.Hide();
        Assert.False(panel.BottomShown);
        panel.SetActive(false);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Either_popup_button_closes_the_popup_and_quits(int button)
    {
        var panel = _world.BuildBootScene();

        // The second call finds the popup open. It must replace the text without adding listeners,
        // which is why one listener per button is expected below.
        panel.ClientDisable("first");
        panel.ClientDisable("服务器维护中");

        Assert.True(panel.PopupShown);
        Assert.Equal("服务器维护中", panel.popupText!.Value);
        Assert.Equal(("Sure", "Cancel"), (panel.btnTxt1!.Value, panel.btnTxt2!.Value));
        Assert.Equal((1, 1), (panel.popupBtn1!.OnClick.ListenerCount, panel.popupBtn2!.OnClick.ListenerCount));
        Assert.False(Application.IsQuitting);

        (button == 1 ? panel.popupBtn1 : panel.popupBtn2)!.Press();

        Assert.False(panel.PopupShown);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Tip_texts_follow_the_language_table_and_a_tip_it_lacks_is_emptied()
    {
        var panel = _world.BuildBootScene();

        // No language table has been written yet, so the built-in texts stay.
        panel.LoadingLang();
        Assert.Equal("Sure", FirstLoadingPanel.SURE);

        // One table covers three cases: SURE and LUA_INIT are texts and are taken over, CANCEL is
        // a number and keeps its default, and UpdateRes_Tips is absent and becomes empty.
        ClientSettings.WriteLangSetttings2("""{"SURE":"确定","LUA_INIT":"初始化中","CANCEL":3}""");
        panel.LoadingLang();

        Assert.Equal("确定", FirstLoadingPanel.SURE);
        Assert.Equal("初始化中", FirstLoadingPanel.LUA_INIT);
        Assert.Equal("Cancel", FirstLoadingPanel.CANCEL);
        Assert.Equal("", FirstLoadingPanel.UpdateRes_Tips);

        // The popup takes its button text from the tip texts as LoadingLang left them.
        panel.ClientDisable("x");
        Assert.Equal("确定", panel.btnTxt1!.Value);
    }

    [Fact]
    public void Built_in_images_are_loaded_on_the_first_frame()
    {
        var panel = _world.BuildBootScene();

        _world.StepUntil(() => panel.ImagesSettled, "the loading screen's images");

        AssertShows(panel.bg!, 667, 375);
        AssertShows(panel.logo!, 240, 96);
    }

    [Fact]
    public void A_hidden_screen_gives_its_images_textures_back_and_shows_them_again_when_shown()
    {
        var panel = _world.BuildBootScene();
        _world.StepUntil(() => panel.ImagesSettled, "the loading screen's images");
        var textures = new[] { panel.bg!.Sprite!.Texture, panel.logo!.Sprite!.Texture };
        // The logo gets a sprite over a texture the panel did not load, so that hiding the screen
        // can be checked against a foreign picture.
        var own = Texture2D.WhiteTexture;
        panel.logo.Sprite = Sprite.Create(own, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f));

        panel.SetActive(false);

        // Hiding destroys the background's texture and clears its sprite. The logo's first texture
        // lives on, because another sprite had already taken its place.
        Assert.False(textures[0].IsAlive);
        Assert.True(textures[1].IsAlive);
        Assert.Null(panel.bg.Sprite);
        // The background is back at once, without stepping a frame, and in a new texture since the
        // old one is destroyed. The foreign logo sprite is left as it was.
        panel.SetActive(true);
        AssertShows(panel.bg, 667, 375);
        Assert.NotSame(textures[0], panel.bg.Sprite!.Texture);
        Assert.Same(own, panel.logo.Sprite!.Texture);
    }

    [Fact]
    public void An_image_that_does_not_decode_keeps_the_default_look_and_is_logged_and_a_missing_one_is_not()
    {
        var folder = Path.Combine(_world.Root, "streaming");
        Directory.CreateDirectory(Path.Combine(folder, "game"));
        // login.jpg exists but its nine bytes do not decode, while logo.png is not there at all.
        // Both cases must still settle, or StepUntil would not end well.
        File.WriteAllBytes(Path.Combine(folder, "game", "login.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 1, 2, 3]);
        Application.StreamingAssetsPath = folder;
        var panel = _world.BuildBootScene();

        _world.StepUntil(() => panel.ImagesSettled, "the loading screen's images");

        AssertDefault(panel.bg!, enabled: true);
        AssertDefault(panel.logo!, enabled: false);
        // Exactly one warning is expected: the undecodable file is reported, the absent one is
        // not.
        var warning = Assert.Single(_world.Log.Texts, t => t.StartsWith("loading screen: the image", StringComparison.Ordinal));
        Assert.Contains("login.jpg", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Images_are_also_read_from_a_web_address()
    {
        Directory.CreateDirectory(Path.Combine(_world.Cdn.RootDirectory, "game"));
        // Only the logo is put on the web server, so the same run also covers a picture the
        // address does not have: the background settles without a sprite.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "game", "logo.png"), Path.Combine(_world.Cdn.RootDirectory, "game", "logo.png"));
        Application.StreamingAssetsPath = _world.Cdn.BaseUrl;
        var panel = _world.BuildBootScene();

        _world.StepUntil(() => panel.ImagesSettled, "the loading screen's images");

        AssertShows(panel.logo!, 240, 96);
        AssertDefault(panel.bg!, enabled: true);
    }
}
