/*
 * Checks how ResourceManager loads assets, caches their handles by address, and answers C# tasks
 * and Lua callbacks. Every test works on a DefaultPackageRun, whose Await steps frames until a
 * task ends. The static caches, one per kind of asset, are read directly to see whether a handle
 * was shared, dropped or replaced. Tests with scripts create the Lua environment on first use, and
 * Recorder turns the callbacks into text that can be compared.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;
using GameHost.Engine.UI.Graphics;
using GameHost.Lua;
using GameHost.Packages.Importers;

namespace GameHost.Host.Tests.Resources;

public sealed class ResourceManagerTests : IDisposable
{
    /// <summary>
    /// Initialisers run in the order written. DefaultPackageRun resets the resource manager, so the
    /// instance below has to be taken after it.
    /// </summary>
    private readonly DefaultPackageRun _run = new();
    private readonly ResourceManager _res = ResourceManager.Instance;

    public void Dispose()
    {
        // The environment is null in tests without scripts. It is closed while the engine and the
        // package are still there.
        _lua?.Dispose();
        _run.Dispose();
    }

    [Fact]
    public void Two_loads_of_one_address_in_one_frame_share_one_handle()
    {
        // No frame passes between the two calls, so the second one meets a load that is still
        // running and has to join its handle.
        var a = _res.LoadPrefabInternal("LoginPanel");
        var b = _res.LoadPrefabInternal("LoginPanel");

        var first = _run.Await(a);
        var second = _run.Await(b);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Single(ResourceManager.PrefabTaskCache);
        Assert.True(_res.LoadPrefabInternal("LoginPanel").IsCompleted, "a loaded address answers at once");
    }

    [Fact]
    public void A_failed_cached_load_is_forgotten_but_a_failed_LoadAssetSync_stays_cached()
    {
        // Missing is not in the package, so its load fails and the entry is dropped. The address
        // hero loads well but is a picture, so the answer is null as well while its handle stays
        // in the cache.
        Assert.Null(_run.Await(_res.LoadPrefabInternal("Missing")));
        Assert.Null(_run.Await(_res.LoadPrefabInternal("hero")));

        Assert.False(ResourceManager.PrefabTaskCache.ContainsKey("Missing"));
        Assert.True(ResourceManager.PrefabTaskCache.ContainsKey("hero"), "a loaded asset of another type stays cached");

        // LoadAssetSync keeps even a failed handle under its address, unlike the audio loader two
        // lines further on, which forgets it.
        Assert.Null(_res.LoadAssetSync("Missing"));
        Assert.True(ResourceManager.OtherTaskCache.ContainsKey("Missing"));
        Assert.Null(_res.LoadAudioSync("Missing"));
        Assert.False(ResourceManager.AudioTaskCache.ContainsKey("Missing"));
    }

    [Fact]
    public void After_an_unload_the_next_load_takes_a_new_handle()
    {
        Assert.NotNull(_run.Await(_res.LoadAudio("click")));
        var before = ResourceManager.AudioTaskCache["click"];

        // The second call finds nothing under the address and must pass quietly, without releasing
        // the handle again.
        _res.UnloadAudio("click");
        _res.UnloadAudio("click");

        Assert.False(before.IsValid);
        Assert.NotNull(_run.Await(_res.LoadAudio("click")));
        Assert.NotSame(before, ResourceManager.AudioTaskCache["click"]);
    }

    [Fact]
    public void A_synchronous_load_completes_an_asynchronous_load_still_running()
    {
        // The load is only started here, as no frame is stepped. The synchronous call then has to
        // finish this same handle, and the pending task must deliver the same clip instead of
        // loading another.
        var pending = _res.LoadAudio("click");
        var handle = ResourceManager.AudioTaskCache["click"];

        var clip = _res.LoadAudioSync("click");

        Assert.NotNull(clip);
        Assert.True(handle.IsValid);
        Assert.Same(handle, ResourceManager.AudioTaskCache["click"]);
        Assert.Same(clip, _run.Await(pending));
    }

    [Fact]
    public void An_instance_sits_at_its_parents_origin_and_releases_its_handle_when_destroyed()
    {
        var parent = new SceneObject("parent");
        // The parent's scale and position differ from the defaults, and Spark itself asks for
        // position (5,6,0) and scale 2. The instance must ignore both and sit at local zero with
        // scale 1.
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        parent.Transform.LocalPosition = new Vector3(10, 20, 0);

        var instance = _run.Await(_res.LoadAndInstantiatePrefabAsync("Spark", parent.Transform))!;

        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal(Vector3.One, instance.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, instance.Transform.LocalPosition);
        var holder = instance.GetComponent<OperationHandleHolder>()!;
        Assert.True(holder.HoldsHandle);

        // Destroy takes effect with the next frame, and only then does the holder let go of the
        // handle. The holder variable can still be asked afterwards.
        EngineObject.Destroy(instance);
        _run.Run.Host.Step(1);

        Assert.False(holder.HoldsHandle);
        Assert.Null(_run.Await(_res.LoadAndInstantiatePrefabAsync("Missing", parent.Transform)));
    }

    [Fact]
    public void A_synchronous_instance_keeps_the_templates_placement()
    {
        // Unlike the asynchronous loader above, this one leaves the position (5,6,0) written in
        // the template.
        var instance = _res.GetPrefabInstance("Spark")!;

        Assert.Equal(new Vector3(5, 6, 0), instance.Transform.LocalPosition);
        Assert.True(instance.GetComponent<OperationHandleHolder>()!.HoldsHandle);
        Assert.Null(_res.GetPrefabInstance("hero"));
    }

    [Fact]
    public void A_script_instances_a_template_the_resource_manager_loaded()
    {
        _lua ??= new LuaEnv();
        HostBindings.Register(_lua);
        _lua.DoString("""
            ResourceManager.Instance:LoadPrefabAsync("Badge", function(t) template = t end)
            """, "load");
        // The callback arrives some frames later, and the script below needs the template it
        // stores.
        _run.Run.Host.StepUntil(() => _lua.GetGlobal<object>("template") is not null, TimeSpan.FromSeconds(10));
        _lua.DoString("""
            parent = SceneObject("parent", true)
            child = SceneObject.Instantiate(template, parent.Transform)
            top = SceneObject.Instantiate(ResourceManager.Instance:GetPrefab("Badge"))
            """, "instance");

        var child = _lua.GetGlobal<SceneObject>("child")!;
        var top = _lua.GetGlobal<SceneObject>("top")!;
        Assert.Same(_lua.GetGlobal<SceneObject>("parent")!.Transform, child.Transform.Parent);
        Assert.Null(top.Transform.Parent);
        // The rectangle comes from red.sprite, so finding it on both badges shows that the sprite
        // named in the template was resolved with a parent and without one.
        foreach (var badge in new[] { child, top })
            Assert.Equal(new Rect(1, 0, 2, 2), badge.GetComponent<Image>()!.Sprite!.Rect);
    }

    [Fact]
    public void A_cached_handle_released_by_a_destroyed_holder_counts_as_absent()
    {
        _lua ??= new LuaEnv();
        HostBindings.Register(_lua);
        _lua.DoString("""
            ResourceManager.Instance:LoadPrefabAsync("Badge", function(t) first = t end)
            """, "load");
        Assert.True(_run.Run.Host.StepUntil(() => _lua.GetGlobal<object>("first") is not null, TimeSpan.FromSeconds(10)));
        // The holder takes over the cached handle and releases it when it is destroyed, while the
        // cache entry stays behind with an invalid handle. The pcall shows beside this that a
        // script cannot write into the cache: written must be false and Other absent.
        _lua.DoString("""
            local holder = SceneObject("holder", true):AddComponent(OperationHandleHolder)
            holder:HoldOperationHandle(ResourceManager.PrefabTaskCache["Badge"])
            SceneObject.Destroy(holder.SceneObject)
            written = pcall(function() ResourceManager.PrefabTaskCache["Other"] = ResourceManager.PrefabTaskCache["Badge"] end)
            """, "hold");
        // Runs the pending destruction, so that the reload below meets the released handle.
        _run.Run.Host.Step(1);
        _lua.DoString("""
            calls = 0
            ResourceManager.Instance:LoadPrefabAsync("Badge", function(t) calls = calls + 1 second = t end)
            """, "reload");
        // Waits on the number of calls and not on the result, so an answer of nil would end the
        // wait and fail at the next check.
        Assert.True(_run.Run.Host.StepUntil(() => _lua.GetGlobal<long>("calls") == 1, TimeSpan.FromSeconds(10)));

        Assert.NotNull(_lua.GetGlobal<TemplateAsset>("second"));
        Assert.True(ResourceManager.PrefabTaskCache["Badge"].IsValid);
        Assert.False(_lua.GetGlobal<bool>("written"));
        Assert.False(ResourceManager.PrefabTaskCache.ContainsKey("Other"));
    }

    /// <summary>
    /// The rows fail at different points: an unknown component type, a sprite that the template
    /// names but the package lacks, and an address with no asset at all.
    /// </summary>
    [Theory]
    [InlineData("Broken", "template Broken: unknown component type \"NoSuchThing\"")]
    [InlineData("Hole", "template Hole: asset \"nowhere\" not found")]
    [InlineData("Missing", "Missing")]
    public void A_template_that_cannot_be_built_logs_why_naming_it(string address, string reason)
    {
        _lua ??= new LuaEnv();
        HostBindings.Register(_lua);
        _lua.SetGlobal("address", address);

        _lua.DoString("gone = ResourceManager.Instance:GetPrefabInstance(address) == nil", "instance");

        Assert.True(_lua.GetGlobal<bool>("gone"));
        // Single demands exactly one matching error line, so a failure reported twice fails the
        // test as well.
        var line = Assert.Single(_run.Run.Log.Lines, l => l.Level == Foundation.Logging.LogLevel.Error && l.Text.StartsWith("cannot instance " + address, StringComparison.Ordinal));
        Assert.Contains(reason, line.Text);
    }

    [Fact]
    public void The_synchronous_pool_loader_refuses_what_is_not_a_template_with_an_error_line()
    {
        new SceneObject("Main").AddComponent<PoolManager>();

        // The address hero leads to a picture, so no pool can be made from it. The answer is null,
        // and the error line has to carry the address.
        Assert.Null(_res.LoadAndCreatePoolSync("hero", 1, 5));
        Assert.NotNull(_res.LoadAndCreatePoolSync("Spark", "", 1, 5));

        Assert.Contains(_run.Run.Log.Lines, l => l.Level == Foundation.Logging.LogLevel.Error && l.Text.Contains("hero", StringComparison.Ordinal));
        Assert.True(PoolManager.Instance.HasPool("Spark"));
    }

    private LuaEnv? _lua;

    /// <summary>
    /// Returns a Lua function that notes how it was called, and a table to pass as its context. A
    /// table is written as its name, nil as "nil" and anything else as "asset", so fn(tbl, nil)
    /// becomes "ctx,nil". Counting with select("#") keeps a nil at the end, which the length
    /// operator could miss.
    /// </summary>
    private (LuaFunction Fn, LuaTable Tbl) Recorder()
    {
        _lua ??= new LuaEnv();
        var results = _lua.DoString("""
            calls = {}
            local tbl = { name = "ctx" }
            local function fn(...)
              local parts = {}
              for i = 1, select("#", ...) do
                local v = select(i, ...)
                parts[i] = type(v) == "table" and v.name or (v == nil and "nil" or "asset")
              end
              calls[#calls + 1] = table.concat(parts, ",")
            end
            return fn, tbl
            """, "recorder");
        return ((LuaFunction)results[0]!, (LuaTable)results[1]!);
    }

    /// <summary>
    /// Joins the notes with semicolons. Splitting the empty text of no calls still gives one part,
    /// so waiting for a number of parts works from two upwards.
    /// </summary>
    private string Calls() => (string)_lua!.DoString("return table.concat(calls, ';')", "calls")[0]!;

    [Fact]
    public void Callback_loaders_answer_with_the_table_first_or_the_result_alone()
    {
        var (fn, tbl) = Recorder();
        _res.LoadPrefabAsync("Missing", fn, tbl);
        _res.LoadPrefabAsync("Missing", fn);
        _res.LoadPrefabAsync("LoginPanel", fn, tbl);
        _res.LoadAssetAsync("Missing", fn, tbl);
        _res.LoadAudioAsync("click", fn);
        // Five loads are started but four answers are awaited, because LoadAssetAsync does not
        // call back for an address that fails.
        _run.Run.Host.StepUntil(() => Calls().Split(';').Length == 4, TimeSpan.FromSeconds(10));
        
        // These extra frames give a fifth answer time to appear, which would then break the
        // comparison.
        _run.Run.Host.Step(3);
        

        // With a table the call is (table, result), without one it is the result alone. The order
        // of arrival is not fixed, so the answers are sorted.
        Assert.Equal(["asset", "ctx,asset", "ctx,nil", "nil"], Calls().Split(';').Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_pool_loaders_call_back_with_the_table_alone_even_on_failure()
    {
        new SceneObject("Main").AddComponent<PoolManager>();
        var (fn, tbl) = Recorder();

        _res.LoadAndCreatePoolAsync("Missing", 1, 5, fn, tbl);
        _res.LoadAndCreatePoolAsync("Spark", "", 1, 5, fn);
        _run.Run.Host.StepUntil(() => Calls().Split(';').Length == 2, TimeSpan.FromSeconds(10));
        // Started only after the first two have answered, so the pool named Spark exists by now. A
        // second pool of that name must leave it as it was.
        _res.LoadAndCreatePoolAsync("LoginPanel", "Spark", 1, 5, fn, tbl);
        _run.Run.Host.StepUntil(() => Calls().Split(';').Length == 3, TimeSpan.FromSeconds(10));

        // The callback gets the context table and no result. The call without a table therefore
        // records "nil", even though its pool was made.
        Assert.Equal(["ctx", "ctx", "nil"], Calls().Split(';').Order(StringComparer.Ordinal));
        Assert.False(PoolManager.Instance.HasPool("Missing"));
        _run.Run.Host.Step(2);
        // A copy of LoginPanel would have one child, the title.
        Assert.Equal(0, PoolManager.Instance.Get("Spark")!.Transform.ChildCount); // the first template stays
    }

    [Fact]
    public void An_image_gets_its_sprite_and_is_enabled_unless_it_was_destroyed_meanwhile()
    {
        var (fn, tbl) = Recorder();
        var image = new SceneObject("img", rect: true).AddComponent<Image>();
        // Switched off beforehand, so that finding it enabled later can only come from the loader.
        image.Enabled = false;
        var gone = new SceneObject("gone", rect: true).AddComponent<Image>();

        _res.LoadSourceForImage(image, "red", fn, tbl);
        _res.LoadSourceForImage(gone, "red", fn);
        // Destroyed before any frame is stepped, so the load ends with no live image to fill. Its
        // callback must still come.
        EngineObject.DestroyImmediate(gone.SceneObject);
        // A failed load on the same image must not take away the red sprite. As the expected
        // answers show, the callback still receives something other than nil.
        _res.LoadSourceForImage(image, "Missing", fn);
        _run.Run.Host.StepUntil(() => Calls().Split(';').Length == 3, TimeSpan.FromSeconds(10));

        Assert.True(image.Enabled);
        Assert.Equal(new Rect(1, 0, 2, 2), image.Sprite!.Rect);
        Assert.Null(gone.Sprite);
        Assert.Equal(["asset", "asset", "ctx,asset"], Calls().Split(';').Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_sprite_is_made_once_per_image_and_an_unload_makes_a_new_handle()
    {
        var first = LoadSprite("red");
        var second = LoadSprite("red");

        Assert.NotNull(first);
        Assert.Same(first, second);
        var handle = ResourceManager.SpriteTaskCache["red"];
        _res.UnloadSprite("red");
        // a new handle; the image, still shown by the sprite, is not decoded again
        Assert.Same(first, LoadSprite("red"));
        Assert.NotSame(handle, ResourceManager.SpriteTaskCache["red"]);
        // A failed sprite load answers null and leaves no entry, as with templates and audio.
        Assert.Null(LoadSprite("Missing"));
        Assert.False(ResourceManager.SpriteTaskCache.ContainsKey("Missing"));
    }

    private Sprite? LoadSprite(string address)
    {
        _lua ??= new LuaEnv();
        // The value false stands for no answer yet. A failed load sets sink to nil, which also
        // differs from false, so the wait ends for a failure as it does for a sprite.
        var capture = (LuaFunction)_lua.DoString("sink = false return function(s) sink = s end", "capture")[0]!;
        _res.LoadSpriteAsync(address, capture);
        Assert.True(_run.Run.Host.StepUntil(() => _lua.GetGlobal<object>("sink") is not false, TimeSpan.FromSeconds(10)));
        return _lua.GetGlobal<Sprite>("sink");
    }

    [Fact]
    public void Scripts_load_instance_and_pool_through_the_bound_services()
    {
        var mgr = new SceneObject("Main").AddComponent<LuaMgr>();
        new SceneObject("Pools").AddComponent<PoolManager>();
        // The table result is created below the function that uses it, which works because start
        // runs only after the whole script has been read. Both loaders get it as context and write
        // their answers into it.
        mgr.UnzipScriptsFromBytes(Lua.ZipBytes.Of(("core/Main.lua", """
            Main = {}
            function Main.start()
              local res = ResourceManager.Instance
              res:LoadAndInstantiatePrefab("LoginPanel", nil, function(ctx, obj) ctx.name = obj.Name end, result)
              res:LoadAndCreatePoolAsync("Spark", 2, 4, function(ctx) ctx.pooled = PoolManager.Instance:Get("Spark").Name end, result)
            end
            result = {}
            """)));

        mgr.InitLuaEnv();
        // The two loads finish independently, so both fields are awaited. A plain instance keeps
        // the template's name, while a pooled copy gets the pool's name with _Clone added.
        _run.Run.Host.StepUntil(() => LuaMgr.GetLuaFunc<string>("result.pooled") is not null && LuaMgr.GetLuaFunc<string>("result.name") is not null, TimeSpan.FromSeconds(10));

        Assert.Equal("LoginPanel", LuaMgr.GetLuaFunc<string>("result.name"));
        Assert.Equal("Spark_Clone", LuaMgr.GetLuaFunc<string>("result.pooled"));
    }
}
