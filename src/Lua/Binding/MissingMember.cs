using GameHost.Lua.Interop;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Binding;

/// The errors a script gets for a name a bound type does not have, with the nearest name it does
/// have, and for a write into a copy of a value.
internal static class MissingMember
{
    /// "no member 'x' on Vector3 (did you mean 'X'?)" for the key at <paramref name="keyIdx"/>.
    public static LuaRaise Error(IntPtr L, int keyIdx, string typeName, string[] names)
    {
        var key = lua_type(L, keyIdx) is LUA_TSTRING or LUA_TNUMBER ? StringAt(L, keyIdx) : Conv.TypeName(L, keyIdx);
        return new LuaRaise($"no member '{key}' on {typeName}{Suggestion(key, names)}");
    }

    /// " (did you mean 'X'?)" when one of the names is close to the key: the same but for letter
    /// case, else within two edits; empty otherwise.
    public static string Suggestion(string? key, string[] names)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var best = names.FirstOrDefault(n => string.Equals(n, key, StringComparison.OrdinalIgnoreCase));
        if (best is null)
        {
            var bestDistance = Math.Min(2, key.Length - 1);
            foreach (var n in names)
            {
                var d = Distance(key.ToLowerInvariant(), n.ToLowerInvariant());
                if (d <= bestDistance && (best is null || d < bestDistance || string.CompareOrdinal(n, best) < 0))
                {
                    best = n;
                    bestDistance = d;
                }
            }
        }
        return best is null ? "" : $" (did you mean '{best}'?)";
    }

    /// The error for <c>t.Position.X = 5</c>: the value is a copy, so say how to set it.
    public static LuaRaise CopyWrite(Type valueType, string member)
    {
        var name = LuaEnv.TypeDisplayName(valueType);
        var ctor = valueType.GetConstructors()
            .Where(TypeBinding.Bindable)
            .OrderByDescending(c => c.GetParameters().Length)
            .FirstOrDefault();
        var example = ctor is null ? "" : $", e.g. obj.Member = {name}({string.Join(", ", ctor.GetParameters().Select(p => p.Name))})";
        return new LuaRaise($"cannot set '{member}' of a {name}: a {name} reaches a script as a copy of the value, " +
                            $"so the change would be lost; build a new {name} and assign it whole{example}");
    }

    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 2) return int.MaxValue;
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
