using GameHost.Lua;

namespace GameHost.Host;

/// A character whose reactions are the functions of a Lua table: an event calls the function of
/// its name (a dotted name walks into nested tables) with the table as its only argument.
[ScriptBound]
public sealed class BaseCharacter : ICharacter
{
    /// A character for the table, not yet bound to any receiver (<c>SetAnimationEvent</c> binds it).
    public BaseCharacter(LuaTable? luat) => this.luat = luat;

    /// The character's Lua table, whose functions the events call.
    public LuaTable? luat { get; }

    /// Binds this character to the receiver, replacing the one bound before.
    public void SetAnimationEvent(MAnimationEvent anim_event)
    {
        ArgumentNullException.ThrowIfNull(anim_event);
        anim_event.character = this;
    }

    /// Calls the table's function of that name (a dotted name walks into nested tables) with the table as its only argument; nothing when there is none.
    public void Call(string functionName)
    {
        if (luat is not { IsUsable: true } table || string.IsNullOrEmpty(functionName)) return;
        var path = functionName.Split('.');
        var owner = table;
        for (var i = 0; i < path.Length - 1; i++)
        {
            var next = owner.Get<LuaTable>(path[i]);
            if (!ReferenceEquals(owner, table)) owner.Dispose();
            if (next is null) return;
            owner = next;
        }
        try
        {
            if (owner.HasFunction(path[^1])) owner.CallFunction(path[^1], withSelf: false, table);
        }
        finally
        {
            if (!ReferenceEquals(owner, table)) owner.Dispose();
        }
    }
}
