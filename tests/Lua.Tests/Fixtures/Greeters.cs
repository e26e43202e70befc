/*
 * Lets a script table act as a host interface: the attribute on IGreeter names LuaGreeter as the
 * class that wraps the table, and Greeters keeps the greeters it is given in a static list that
 * outlives a Lua state.
 */
namespace GameHost.Lua.Tests.Fixtures;

[LuaTableAdapter(typeof(LuaGreeter))]
public interface IGreeter
{
    string name { get; }

    string Hello(string who);
}

public sealed class LuaGreeter(LuaTable table) : IGreeter, ILuaTableBacked
{
    public LuaTable Table { get; } = table;

    public string name => Table.Get<string>("name") ?? "";

    /// <summary>
    /// A nil result becomes an empty string, while a result of another type fails the cast.
    /// </summary>
    public string Hello(string who) => (string?)Table.CallFunction("Hello", true, who)[0] ?? "";
}

public static class Greeters
{
    public static readonly List<IGreeter> All = new();

    public static void Add(IGreeter greeter) => All.Add(greeter);

    public static string Say(string who) => string.Join(";", All.Select(g => g.name + ":" + g.Hello(who)));

    public static bool Same(IGreeter a, IGreeter b) => ReferenceEquals(a, b);

    public static IGreeter First() => All[0];
}
