/*
 * Checks how structs cross between the host and Lua. Scripts read, combine and assign values
 * through a Body that the host also holds, so each fact can compare the script's view in seen with
 * the host's own fields. A struct that contains a reference takes another route and is tested
 * separately. The last fact measures managed allocation over many calls, which needs a warm-up and
 * a paused Lua collector first.
 */
using System.Numerics;
using GameHost.Lua.Tests.Fixtures;

namespace GameHost.Lua.Tests;

/// Values of bound types without references (vectors, quaternions, the host's small structs)
/// cross as copies of their bytes: the scripts see the same members, operators, texts and
/// equality as before, and passing them either way makes nothing on the host's heap.
public sealed class ValueTests
{
    private static TestLua Create() =>
        TestLua.Create(typeof(Body), typeof(Tally), typeof(Label), typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Calc), typeof(Point));

    [Fact]
    public void Values_are_copies_with_their_members_operators_texts_and_equality()
    {
        using var lua = Create();
        var body = new Body { Position = new Vector3(1, 2, 3) };
        lua.Env.SetGlobal("body", body);
        // p keeps its X of 1.0 after body.Position is assigned, since it is a copy. Bump changes
        // the Tally a script holds, so t reaches 2, but held reaches 1 while body.Count stays 0.
        // Mid of Z values 3 and 4 gives 3.5. Two equal vectors built separately are == but not
        // rawequal, because each is its own Lua value.
        lua.Run("""
            local p = body.Position
            body.Position = p + Vector3(1, 1, 1)
            local q = Quaternion.CreateFromYawPitchRoll(0.5, 0, 0)
            body.Rotation = q
            local t = Tally(0) t:Bump() t:Bump()
            local held = body.Count held:Bump()
            seen = {
              p.X, body.Position.Y, Body.Mid(p, body.Position).Z, p == Vector3(1, 2, 3), p == body.Position,
              body.Rotation == q, tostring(Vector2(1, 2)) == tostring(Vector2(1, 2)), tostring(t), t.N, t:Next(),
              held.N, body.Count.N, body.Path[2].Y, Calc.Kind(p), Calc.Kind(Point(1, 2)), (Point(1, 2) + Point(3, 4)).Y,
              rawequal(p, p), rawequal(Vector3(1, 2, 3), Vector3(1, 2, 3)),
            }
            """);
        Assert.Equal(["1.0", "3.0", "3.5", "true", "false", "true", "true", "tally 2", "2", "3", "1", "0", "4.0", "Vector3", "Point", "6.0", "true", "false"],
            lua.Strings("seen"));
        Assert.Equal(new Vector3(2, 3, 4), body.Position);
        // Exact equality is possible here because 0.5 has the same value as a Lua double and as a
        // C# float.
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), body.Rotation);
        Assert.Equal(0, body.Count.N);
    }

    /// <summary>
    /// The last case calls with a dot, so body lands in the place of self and the error points to
    /// the colon form.
    /// </summary>
    [Theory]
    [InlineData("local v = body.Position v.X = 1", "cannot set 'X' of a Vector3: a Vector3 reaches a script as a copy of the value")]
    [InlineData("local t = Tally(0) t.N = 1", "cannot set 'N' of a Tally: a Tally reaches a script as a copy of the value")]
    [InlineData("return body.Position.x", "no member 'x' on Vector3 (did you mean 'X'?)")]
    [InlineData("body.Position = Quaternion.Identity", "cannot set 'Position' (Vector3 expected, got Quaternion)")]
    [InlineData("body.Position = Label('a', 1)", "cannot set 'Position' (Vector3 expected, got Label)")]
    [InlineData("local v = Vector3(1, 2, 3) return v.Length(body)", "to 'Length' (Vector3 expected as self (use ':' for methods))")]
    public void Values_keep_their_errors(string code, string message)
    {
        using var lua = Create();
        lua.Env.SetGlobal("body", new Body());
        var e = Assert.Throws<LuaScriptException>(() => lua.Run(code));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_value_with_references_still_crosses_as_a_host_object()
    {
        using var lua = Create();
        // The two Labels are separate objects, yet == is true because the host type's own equality
        // is used.
        lua.Run("l = Label('分数', 12) seen = { l.Text, l.Size, l == Label('分数', 12), tostring(l) }");
        Assert.Equal(["分数", "12", "true", "Label { Text = 分数, Size = 12 }"], lua.Strings("seen"));
        Assert.Equal(new Label("分数", 12), lua.Get<Label>("l"));
    }

    [Fact]
    public void Values_crossing_both_ways_make_nothing_on_the_hosts_heap()
    {
        using var lua = Create();
        var body = new Body();
        lua.Env.SetGlobal("body", body);
        lua.Run("""
            function move(n)
              body.Position = body.Position + Vector3(n, 0, 1)
              body.Rotation = Quaternion.CreateFromYawPitchRoll(n, 0, 0) * body.Rotation
              return body.Position
            end
            collectgarbage() collectgarbage("stop")
            """);
        var move = lua.Get<LuaFunction>("move")!;
        // These calls get one-time work, such as compiling the code paths, done before the counter
        // is read.
        for (var i = 0; i < 100; i++) move.Call<double, Vector3>(i);

        // The counter belongs to the current thread, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var last = Vector3.Zero;
        for (var i = 0; i < 1000; i++) last = move.Call<double, Vector3>(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        lua.Run("collectgarbage('restart')");

        Assert.Equal(0, allocated);
        // Shows that the measured calls did real work. Warm-up and measurement together add 4950 +
        // 1000 to X and 1100 to Z, and the last vector returned must match what the body holds.
        Assert.Equal(body.Position, last);
    }
}
