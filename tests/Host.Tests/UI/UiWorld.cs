using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.UI.Graphics;
using GameHost.Host.Tests.Resources;
using GameHost.Lua;

namespace GameHost.Host.Tests.UI;

/// A run with the default package open, the interface root (with its event system) built under
/// an entry object, scripted input and the Lua host's interpreter with the host's bindings.
internal sealed class UiWorld : IDisposable
{
    private readonly DefaultPackageRun _run;

    public UiWorld(params (string Path, string Content)[] assets)
        : this(world =>
        {
            foreach (var (path, content) in assets) world.Put(path, content);
        })
    {
    }

    public UiWorld(Action<PackageUpdate.PackageWorld> content)
    {
        _run = new DefaultPackageRun(content);
        UIRoot.ResetForTests();
        Entry = Host.Scene.Create("Main");
        Root = UIRoot.Build(Entry.Transform);
        Pointer = new ScriptedInput(Host);
        LuaMgr.ResetForTests();
        Lua = new LuaEnv(LuaMgr.ScriptOptions(LuaLimits.Default));
        HostBindings.Register(Lua);
        LuaMgr.luaEnv = Lua;
    }

    public HeadlessHost Host => _run.Run.Host;

    public HostFixture Run => _run.Run;

    public SceneObject Entry { get; }

    public UIRoot Root { get; }

    public ScriptedInput Pointer { get; }

    public LuaEnv Lua { get; }

    public void Do(string code) => Lua.DoString(code);

    public T? Get<T>(string path) => Lua.GetGlobal<T>(path);

    /// Steps until the script's global at <paramref name="path"/> is set, for loads that end later.
    public void StepUntil(string path) =>
        Assert.True(Host.StepUntil(() => Lua.GetGlobal<object>(path) is not null, TimeSpan.FromSeconds(10)), $"{path} was never set");

    /// A full-size rectangle of the given size at a point of the screen (pixels, y up), under
    /// <paramref name="parent"/> (the bottom parent when none), with an image.
    public SceneObject Element(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var o = Host.Scene.Create(name, parent ?? Root.BottomParent, rect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        o.AddComponent<Image>();
        return o;
    }

    public void Dispose()
    {
        Pointer.Dispose();
        LuaMgr.luaEnv = null;
        Lua.Dispose();
        _run.Dispose();
    }
}
