using GameHost.Lua;

namespace GameHost.Host;

/// A character of the scripts: an animation event calls the function of the event's name in its
/// Lua table (a dotted name walks into nested tables), with the table as the only argument.
[ScriptBound]
public sealed class BaseCharacter(LuaTable? luat) : ICharacter
{
    public LuaTable? luat = luat;

    public void SetAnimationEvent(MAnimationEvent anim_event) => anim_event.AddCharacter(this);

    public void Call(string functionName)
    {
        if (luat is null || string.IsNullOrEmpty(functionName)) return;
        var table = luat;
        var parts = functionName.Split('.');
        for (var i = 0; i < parts.Length - 1; i++)
        {
            table = table.Get<LuaTable>(parts[i]);
            if (table is null) return;
        }
        table.Get<LuaFunction>(parts[^1])?.Invoke(luat);
    }
}
