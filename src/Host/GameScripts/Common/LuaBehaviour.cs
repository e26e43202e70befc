using GameHost.Engine;
using GameHost.Engine.UI.Typography;
using GameHost.Lua;

namespace GameHost.Host;

/// Binds a panel to the global Lua table of its name: it blanks the panel's texts when it comes
/// into being, calls the table's Destroy when the panel manager clears the interface and its
/// OnDestroy when the panel's object is destroyed.
[ScriptBound]
public sealed class LuaBehaviour : Behaviour
{
    public delegate void LuaDestroy();
    public delegate void LuaOnDestroy();

    /// The name of the panel's Lua table; read once, on the first frame.
    public string panelName = "";

    /// Values kept for the scripts.
    public int param1, param2, param3, param4;

    /// The panel table's <c>Destroy</c> function, bound on the first frame (nil when the table has none).
    public LuaDestroy? luaDestroy;
    /// The panel table's <c>OnDestroy</c> function, bound on the first frame (nil when the table has none), called when the object is destroyed.
    public LuaOnDestroy? luaOnDestroy;

    private LuaFunction? _destroyFn;
    private LuaFunction? _onDestroyFn;

    protected override void Awake()
    {
        foreach (var text in SceneObject.GetComponentsInChildren<Text>(includeInactive: true)) text.Value = "";
    }

    protected override void Start()
    {
        _destroyFn = LuaMgr.GetLuaFunc<LuaFunction>(panelName + ".Destroy");
        _onDestroyFn = LuaMgr.GetLuaFunc<LuaFunction>(panelName + ".OnDestroy");
        luaDestroy = _destroyFn?.ToDelegate<LuaDestroy>();
        luaOnDestroy = _onDestroyFn?.ToDelegate<LuaOnDestroy>();
    }

    /// Calls the panel's Lua Destroy, when there is one; the object stays.
    public void Destroy()
    {
        if (_destroyFn is null or { IsUsable: true }) luaDestroy?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_onDestroyFn is null or { IsUsable: true }) luaOnDestroy?.Invoke();
    }
}
