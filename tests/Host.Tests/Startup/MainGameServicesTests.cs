/*
 * Runs MainGame on an entry object for a few frames and checks which services end up beside it, in
 * what order, and what the loading screen says when the scripts cannot be loaded. LuaMgr is
 * reached through a static Instance, so it is reset before each test and again in Dispose, while
 * the fixture's host still exists.
 */
using GameHost.Engine;

namespace GameHost.Host.Tests.Startup;

public sealed class MainGameServicesTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public MainGameServicesTests() => LuaMgr.ResetForTests();

    public void Dispose()
    {
        LuaMgr.ResetForTests();
        _fx.Dispose();
    }

    [Fact]
    public void The_services_join_the_entry_object_in_order()
    {
        var main = new SceneObject("Main");
        main.AddComponent<MainGame>();

        _fx.Host.Step(1);

        var names = main.GetComponents<Component>().Select(c => c.GetType().Name).ToList();
        var order = new[] { "PoolManager", "SoundManager", "NetworkManager", "UIEventManager", "UITriggerEvent", "LuaMgr" }.Select(n => names.IndexOf(n)).ToList();
        // IndexOf gives -1 for a service that is missing, and -1, 0, 1 is still in order, so
        // presence is tested apart from order. Other components may stand between the six.
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), string.Join(",", names));
        Assert.True(main.IsAlive);
    }

    [Fact]
    public void A_service_made_earlier_elsewhere_stays_there_and_the_entry_object_survives()
    {
        // Reading Instance first makes the manager before the entry object exists, so MainGame
        // finds one already there.
        var early = LuaMgr.Instance;
        var main = new SceneObject("Main");
        main.AddComponent<MainGame>();

        _fx.Host.Step(2);

        Assert.True(main.IsAlive);
        Assert.Null(main.GetComponent<LuaMgr>());
        Assert.Same(early, LuaMgr.Instance);
        Assert.NotNull(main.GetComponent<PoolManager>());
    }

    [Fact]
    public void A_second_stage_that_cannot_load_its_scripts_says_so_on_the_loading_screen()
    {
        var panel = new SceneObject("FirstLoadingPanel").AddComponent<FirstLoadingPanel>();
        var main = new SceneObject("Main");
        var game = main.AddComponent<MainGame>();

        _fx.Host.Step(3);

        Assert.StartsWith(MainGame.FailedText, panel.StatusText);
        Assert.True(panel.StatusText.Length > MainGame.FailedText.Length, "the reason follows the text");
        Assert.Equal(panel.StatusText, StartupFailure.Text);
        Assert.False(game.Loaded);
    }
}
