/*
 * Connects a real Lua interpreter to a local game server and web API, and follows messages out
 * from the scripts and back. A test creates its NetworkFixture, then an interpreter through
 * ScriptedLua, which registers the bindings, loads the shared script and makes itself the host's
 * current interpreter. Replies come back while the fixture steps frames and land in
 * Network.OnSocket, which the tests observe through Lua globals such as `seen`. The interpreter is
 * declared after the fixture, so it is disposed first.
 */
using GameHost.Foundation.Threading;
using GameHost.LocalServices.Game;
using GameHost.Lua;

namespace GameHost.Host.Tests.Network;

/// The whole road through a real interpreter: scripts connect and send through the bound
/// facade, and every event reaches "Network.OnSocket" on the main thread.
public sealed class LuaDeliveryTests
{
    /// <summary>
    /// Event 101 reports the connection, and the script answers it with three requests, c = 10, 20
    /// and 30. The echo server replies with the command plus one, so 11, 21 and 31 follow. A call
    /// off the main thread is counted in offMain instead of raising an error, which leaves the test
    /// to assert on it.
    /// </summary>
    private const string Script = """
        Network = {}
        seen = {}
        offMain = 0
        function Network.OnSocket(cmd, json)
          if not onMain() then offMain = offMain + 1 end
          seen[#seen + 1] = cmd .. "=" .. json
          if cmd == 101 then
            local net = NetworkManager.Instance
            for i = 1, 3 do net:SendMsgPack('{"c":' .. (i * 10) .. ',"who":"lua","n":' .. i .. '}') end
          end
        end
        """;

    [Fact]
    public void Scripts_connect_send_and_receive_every_reply_on_the_main_thread()
    {
        using var f = new NetworkFixture();
        using var lua = ScriptedLua();

        lua.DoString("NetworkManager.Instance:SendConnect()");
        // Four events are due: one for the connection and three replies.
        Assert.True(f.StepUntil(() => Count(lua) >= 4));

        Assert.Equal(
            ["101=", """11={"m":11,"who":"lua","n":1}""", """21={"m":21,"who":"lua","n":2}""", """31={"m":31,"who":"lua","n":3}"""],
            Seen(lua));
        Assert.Equal(0L, lua.Env.GetGlobal<long>("offMain"));
    }

    [Fact]
    public void Scripts_see_the_connection_and_the_requests_waiting_for_their_reply()
    {
        // The scripts run without the lock the reading thread needs: the server holds its reply
        // back until the script has looked at the request it is waiting for.
        using var looked = new ManualResetEventSlim();
        using var f = new NetworkFixture(r =>
        {
            // The wait has a limit, so a script that never gets to look cannot hold the server for
            // ever.
            looked.Wait(NetworkFixture.Patience);
            return GameServer.EchoHandler(r);
        });
        using var lua = ScriptedLua();
        var before = lua.DoString("return NetworkManager.Instance.Client.client == nil")[0];
        // Replaces the shared handler. Waiting requests are kept as their JSON text under the
        // command number as a string, here "40". By the time reply 41 reaches the script its
        // request has been removed, so `left` is 0.
        lua.DoString("""
            Network.OnSocket = function(cmd, json)
              if cmd == 101 then
                local client = NetworkManager.Instance.Client
                client:SendMsgPack('{"c":40,"who":"lua"}')
                connected = client.client ~= nil
                waiting = client.unBackMsg["40"]
              end
              if cmd == 41 then left = NetworkManager.Instance.Client.unBackMsg.Count end
            end
            NetworkManager.Instance:SendConnect()
            """);
        Assert.True(f.StepUntil(() => lua.Env.GetGlobal<object>("waiting") is not null));
        // Released once `waiting` holds a value; an earlier reply could remove the request before
        // it was seen.
        looked.Set();
        Assert.True(f.StepUntil(() => lua.Env.GetGlobal<object>("left") is not null));

        Assert.Equal(true, before);
        Assert.True(lua.Env.GetGlobal<bool>("connected"));
        Assert.Equal("""{"c":40,"who":"lua"}""", lua.Env.GetGlobal<string>("waiting"));
        Assert.Equal(0L, lua.Env.GetGlobal<long>("left"));
        lua.DoString("NetworkManager.Instance.Client:Close()");
        Assert.Equal(true, lua.DoString("return NetworkManager.Instance.Client.client == nil")[0]);
    }

    [Fact]
    public void The_connected_flag_is_the_scripts_to_read_and_write()
    {
        // This server never replies, so a kept request stays in the waiting list and can be
        // counted.
        using var f = new NetworkFixture(_ => null);
        using var lua = ScriptedLua();
        // The shared handler would send three requests on event 101 and upset the counts, so this
        // one just records.
        lua.DoString("function Network.OnSocket(cmd, json) seen[#seen + 1] = cmd .. '=' .. json end");

        // set by hand before any connection: the request is kept, with nothing to write it on
        var before = lua.DoString("""
            local net = NetworkManager.Instance
            local was = net.loggedIn
            net.loggedIn = true
            net:SendMsgPack('{"c":70}')
            return was, net.loggedIn, net:GetUnBackMsgs().Length
            """);
        lua.DoString("NetworkManager.Instance:SendConnect()");
        Assert.True(f.StepUntil(() => Count(lua) >= 1));
        var connected = lua.DoString("return NetworkManager.Instance.loggedIn")[0];
        // With the flag cleared, request 72 is neither kept nor sent: the list still has length 1,
        // which is request 70 from before the connection. The server sees just 74, so connecting
        // does not send 70 again either.
        lua.DoString("NetworkManager.Instance.loggedIn = false; NetworkManager.Instance:SendMsgPack('{\"c\":72}')");
        var cleared = lua.DoString("return NetworkManager.Instance.loggedIn, NetworkManager.Instance:GetUnBackMsgs().Length");
        lua.DoString("NetworkManager.Instance.loggedIn = true; NetworkManager.Instance:SendMsgPack('{\"c\":74}')");
        f.WaitForRequests(1);
        lua.DoString("NetworkManager.Instance:CloseConnect()");

        Assert.Equal([false, true, 1L], before);
        Assert.Equal(true, connected);
        Assert.Equal([false, 1L], cleared);
        Assert.Equal([74L], f.Server.Requests.Select(r => r.Command!.Value));
        // The flag was true just before CloseConnect, so the false here comes from closing.
        Assert.Equal(false, lua.DoString("return NetworkManager.Instance.loggedIn")[0]);
    }

    [Fact]
    public void A_refused_request_is_an_error_of_the_calling_script()
    {
        using var f = new NetworkFixture();
        using var lua = ScriptedLua();
        lua.DoString("NetworkManager.Instance:SendConnect()");
        Assert.True(f.StepUntil(() => Count(lua) >= 1));

        // The message has no "c" member and so no command number. It fails inside the call, where
        // pcall can catch it, and the error text names the missing member.
        var answer = lua.DoString("""
            local ok, err = pcall(function() NetworkManager.Instance:SendMsgPack('{"x":1}') end)
            return ok, tostring(err)
            """);

        Assert.Equal(false, answer[0]);
        Assert.Contains("\"c\"", (string)answer[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void A_web_api_reply_requested_from_lua_reaches_network_onsocket()
    {
        using var f = new NetworkFixture();
        using var api = new LocalServices.WebApi.WebApiServer();
        api.Start();
        api.SetReply("Register", """{"code":0,"data":{"uid":42}}""");
        using var lua = ScriptedLua();
        lua.Env.SetGlobal("apiBase", api.BaseUrl);

        // Lua strings count from 1, so the path starts one past the length of the base address.
        // The path is then put behind the local server's address, passed in as apiBase.
        lua.DoString("""
            local path = string.sub(HttpAPI.Register, #HttpAPI.HttpAddress + 1)
            HttpManager.Instance:RequestHttpPost(apiBase .. path, "1201", '{"name":"新人","age":3}')
            """);
        Assert.True(f.StepUntil(() => Count(lua) >= 1));

        Assert.Equal(["""1201={"code":0,"data":{"uid":42}}"""], Seen(lua));
        Assert.Equal([new("name", "新人"), new("age", "3")], api.LastParameters("Register")!);
    }

    // An interpreter that the Lua host answers lookups from, as in the running program.
    private static ScriptedInterpreter ScriptedLua()
    {
        var lua = new LuaEnv(LuaMgr.ScriptOptions(LuaLimits.Default));
        HostBindings.Register(lua);
        lua.SetGlobal("onMain", (Func<bool>)(() => MainThread.IsCurrent));
        lua.DoString(Script);
        NetworkManager.ResetForTests();
        LuaMgr.luaEnv = lua;
        return new ScriptedInterpreter(lua);
    }

    private sealed class ScriptedInterpreter(LuaEnv lua) : IDisposable
    {
        public object?[] DoString(string code) => lua.DoString(code);

        public LuaEnv Env => lua;

        /// <summary>
        /// The shared reference is cleared first, so the host cannot look up a handler in an
        /// interpreter that is already disposed.
        /// </summary>
        public void Dispose()
        {
            LuaMgr.luaEnv = null;
            lua.Dispose();
        }
    }

    /// <summary>
    /// A Lua integer arrives as a boxed long, which cannot be unboxed straight to int, hence the
    /// conversion.
    /// </summary>
    private static int Count(ScriptedInterpreter lua) => Convert.ToInt32(lua.DoString("return #seen")[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Lua arrays start at 1, so the range runs from 1 to the count.
    /// </summary>
    private static string[] Seen(ScriptedInterpreter lua) =>
        Enumerable.Range(1, Count(lua)).Select(i => (string)lua.DoString($"return seen[{i}]")[0]!).ToArray();
}
