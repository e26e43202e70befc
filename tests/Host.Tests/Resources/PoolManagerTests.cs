/*
 * Exercises PoolManager with real templates loaded from the built-in default package. The
 * constructor puts a manager into the scene and fetches two templates that are easy to tell apart:
 * Spark has no children, LoginPanel has one. Tests get and release copies by pool name, and step a
 * frame where a destroyed object has to be gone before it is checked. One test drives the manager
 * from Lua, the others call it directly.
 */
using GameHost.Engine;
using GameHost.Packages.Importers;

namespace GameHost.Host.Tests.Resources;

public sealed class PoolManagerTests : IDisposable
{
    private readonly DefaultPackageRun _run = new();
    private readonly PoolManager _pools;
    private readonly TemplateAsset _spark;
    private readonly TemplateAsset _panel;

    public PoolManagerTests()
    {
        // Field initialisers run before this body, so the package in _run is already open when the
        // templates are asked for.
        _pools = new SceneObject("Main").AddComponent<PoolManager>();
        _spark = ResourceManager.Instance.GetPrefab("Spark")!;
        _panel = ResourceManager.Instance.GetPrefab("LoginPanel")!;
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void A_name_is_registered_once_and_keeps_its_first_template_and_sizes()
    {
        // This overload, with the template last, turns a maximum of 0 into 100. The one with the
        // template second refuses 0, as the last row of sizes with a zero below shows.
        var first = _pools.CreatePool("p", 0, 0, _spark);
        var second = _pools.CreatePool("p", _panel, 1, 2);

        Assert.Same(first, second);
        Assert.Equal(100, first.MaxSize);
        var copy = _pools.Get("p")!;
        Assert.Equal("p_Clone", copy.Name);
        Assert.Equal(0, copy.Transform.ChildCount); // a Spark, not a LoginPanel with its title
        Assert.Equal(100, _pools.CreatePool("q", _spark).MaxSize);
    }

    [Fact]
    public void The_first_copy_lies_active_under_the_pool_root_below_the_manager()
    {
        var obj = _pools.CreatePool("fx", _spark).Get()!;

        var root = obj.Transform.Parent!;
        Assert.Equal("ObjectPool", root.SceneObject.Name);
        Assert.Same(_pools.Transform, root.Parent);
        Assert.True(obj.ActiveSelf);
        Assert.Equal("fx_Clone", obj.Name);
    }

    /// <summary>
    /// The maximum limits what is kept, not what is out: three objects can be taken from a pool of
    /// two. On release a and b fill it and c is destroyed, which takes effect with the next frame.
    /// Objects come back last in, first out, so b precedes a.
    /// </summary>
    [Fact]
    public void Released_objects_come_back_and_the_pool_keeps_no_more_than_its_maximum()
    {
        _pools.CreatePool("fx", _spark, 1, 2);
        var a = _pools.Get("fx")!;
        var b = _pools.Get("fx")!;
        var c = _pools.Get("fx")!;

        _pools.Release("fx", a);
        _pools.Release("fx", b);
        _pools.Release("fx", c);
        _run.Run.Host.Step(1);

        Assert.False(a.ActiveSelf);
        Assert.True(a.IsAlive && b.IsAlive);
        Assert.False(c.IsAlive);
        Assert.Same(b, _pools.Get("fx"));
        Assert.Same(a, _pools.Get("fx"));
    }

    [Fact]
    public void A_script_releasing_destroyed_objects_into_a_full_pool_keeps_the_live_one()
    {
        using var lua = new GameHost.Lua.LuaEnv();
        HostBindings.Register(lua);
        lua.SetGlobal("spark", _spark);
        lua.DoString("""
            local pools = PoolManager.Instance
            pools:CreatePool("fx", spark, 1, 2)
            a, b, live = pools:Get("fx"), pools:Get("fx"), pools:Get("fx")
            SceneObject.Destroy(a)
            SceneObject.DestroyImmediate(b)
            pools:Release("fx", a)
            pools:Release("fx", b)
            pools:Release("fx", live)
            """);
        // The two calls leave different states: a is only marked until the frame ends, while b is
        // gone at once. If either took one of the two places, the live object could be the one
        // destroyed for lack of room.
        _run.Run.Host.Step(1);
        lua.DoString("""
            kept = PoolManager.Instance:GetPool("fx").CountInactive
            again = PoolManager.Instance:Get("fx")
            """);

        Assert.True(lua.GetGlobal<SceneObject>("live")!.IsAlive);
        Assert.Equal(1L, lua.GetGlobal<long>("kept"));
        Assert.Same(lua.GetGlobal<SceneObject>("live"), lua.GetGlobal<SceneObject>("again"));
    }

    [Fact]
    public void A_kept_object_destroyed_by_someone_else_is_never_handed_out()
    {
        _pools.CreatePool("fx", _spark);
        var a = _pools.Get("fx")!;
        _pools.Release("fx", a);
        EngineObject.DestroyImmediate(a);

        // The pool still has a in its store here, so Get has to pass over the dead entry and make
        // a new copy.
        var next = _pools.Get("fx")!;

        Assert.NotSame(a, next);
        Assert.True(next.IsAlive);
    }

    [Fact]
    public void Releasing_an_object_the_pool_keeps_is_refused()
    {
        _pools.CreatePool("fx", _spark);
        var a = _pools.Get("fx")!;
        _pools.Release("fx", a);

        // Storing the same object twice would hand it to two callers later. The refusal also has
        // to leave the count at 1.
        Assert.Throws<InvalidOperationException>(() => _pools.Release("fx", a));
        Assert.Equal(1, _pools.GetPool("fx")!.CountInactive);
    }

    [Fact]
    public void Clearing_destroys_kept_objects_only_and_disposing_forgets_the_name()
    {
        _pools.CreatePool("fx", _spark);
        var kept = _pools.Get("fx")!;
        // This one stays out of the pool, so clearing must not reach it. Clearing keeps the name
        // registered, and only disposing frees it for a pool with another template.
        var out_ = _pools.Get("fx")!;
        _pools.Release("fx", kept);

        _pools.ClearPool("fx");
        _run.Run.Host.Step(1);

        Assert.False(kept.IsAlive);
        Assert.True(out_.IsAlive);
        Assert.True(_pools.HasPool("fx"));
        _pools.DisposePool("fx");
        Assert.False(_pools.HasPool("fx"));
        Assert.NotSame(_pools.CreatePool("fx", _panel), null);
    }

    [Fact]
    public void Unknown_names_give_nothing_and_do_nothing()
    {
        var obj = new SceneObject("loose");

        Assert.Null(_pools.Get("none"));
        Assert.Null(_pools.GetPool("none"));
        // An unknown name must leave the object as it is, so it is neither switched off nor moved
        // under the pool root.
        _pools.Release("none", obj);
        _pools.ClearPool("none");
        _pools.DisposePool("none");

        Assert.True(obj.ActiveSelf);
        Assert.Null(obj.Transform.Parent);
    }

    /// <summary>
    /// The rows break one condition each: no template, a maximum of 0, and a negative initial size.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 100)]
    [InlineData(true, 10, 0)]
    [InlineData(true, -1, 5)]
    public void A_pool_that_cannot_be_made_is_refused_and_not_registered(bool withTemplate, int init, int max)
    {
        var e = Record.Exception(() => _pools.CreatePool("bad", withTemplate ? _spark : null, init, max));

        // Accepts classes derived from ArgumentException too, so a null argument and one out of
        // range both pass.
        Assert.IsAssignableFrom<ArgumentException>(e);
        Assert.False(_pools.HasPool("bad"));
    }

    [Fact]
    public void Parking_keeps_the_local_placement()
    {
        var obj = new SceneObject("loose");
        // Any value other than zero would do here, as it shows that changing the parent does not
        // reset the local position.
        obj.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);

        _pools.ObjToRoot(obj);

        Assert.Equal("ObjectPool", obj.Transform.Parent!.SceneObject.Name);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), obj.Transform.LocalPosition);
        Assert.False(obj.ActiveSelf);
    }
}
