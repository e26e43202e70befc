namespace GameHost.Host.Tests.Network;

public sealed class NetworkManagerTests
{
    [Fact]
    public void Events_of_every_producer_arrive_next_frame_in_queue_order()
    {
        using var f = new NetworkFixture();
        NetworkManager.AddEvent(1, "main");
        var other = new Thread(() => NetworkManager.AddEvent(2, "pool"));
        other.Start();
        // Joining before the third event is queued fixes the order, so the expected list does not
        // depend on thread timing.
        Assert.True(other.Join(NetworkFixture.Patience));
        NetworkManager.AddEvent(3, null);

        Assert.Empty(f.Events);
        f.Host.Host.Step();

        // A null text reaches the function as an empty string.
        Assert.Equal([(1, "main"), (2, "pool"), (3, "")], f.Events);
    }

    [Fact]
    public void An_event_queued_during_delivery_arrives_in_the_same_pass_after_those_waiting()
    {
        using var f = new NetworkFixture();
        var seen = new List<int>();
        NetworkManager.FindFunction = _ => (id, _) =>
        {
            seen.Add(id);
            // While event 1 is handled, 2 is still waiting, so 9 lines up behind it and the same
            // pass delivers 1, 2, 9.
            if (id == 1) NetworkManager.AddEvent(9, "");
        };
        NetworkManager.AddEvent(1, "");
        NetworkManager.AddEvent(2, "");

        f.Host.Host.Step();

        Assert.Equal([1, 2, 9], seen);
    }

    [Fact]
    public void Another_thread_queues_while_the_scripts_run_and_its_event_waits_for_the_next_pass()
    {
        using var f = new NetworkFixture();
        var seen = new List<int>();
        var producerDone = false;
        NetworkManager.FindFunction = _ => (id, _) =>
        {
            seen.Add(id);
            if (id != 1) return;
            // The reading thread needs the lock to queue: the scripts must not hold it.
            var producer = new Thread(() => NetworkManager.AddEvent(7, "read"));
            producer.Start();
            // The join runs inside the script call. If delivery held the queue's lock here, the
            // other thread could not finish and the join would give up after its time limit with
            // false.
            producerDone = producer.Join(NetworkFixture.Patience);
        };
        NetworkManager.AddEvent(1, "");
        NetworkManager.AddEvent(2, "");

        f.Host.Host.Step();
        Assert.True(producerDone, "the reading thread waited for the scripts");
        // Unlike an event queued by the script itself, one from another thread is left for the
        // next Step.
        Assert.Equal([1, 2], seen);

        f.Host.Host.Step();
        Assert.Equal([1, 2, 7], seen);
    }

    [Fact]
    public void Events_before_the_script_function_exists_are_dropped_and_the_lookup_is_tried_again()
    {
        using var f = new NetworkFixture();
        var lookups = 0;
        LuaNetworkUtf8? handler = null;
        var seen = new List<int>();
        NetworkManager.FindFunction = _ => { lookups++; return handler; };

        NetworkManager.AddEvent(1, "");
        NetworkManager.AddEvent(2, "");
        f.Host.Host.Step();
        handler = (id, _) => seen.Add(id);
        NetworkManager.AddEvent(3, "");
        f.Host.Host.Step();
        handler = (id, _) => seen.Add(-id);
        NetworkManager.AddEvent(4, "");
        f.Host.Host.Step();

        Assert.Equal([3, 4], seen);
        Assert.Equal(3, lookups);
        Assert.Equal(["network event 1 dropped: the scripts define no Network.OnSocket yet", "network event 2 dropped: the scripts define no Network.OnSocket yet"],
            f.Host.Log.Lines.Where(l => l.Level == Foundation.Logging.LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void A_script_error_ends_the_pass_and_the_rest_waits_for_the_next_frame()
    {
        using var f = new NetworkFixture();
        var seen = new List<int>();
        NetworkManager.FindFunction = _ => (id, _) =>
        {
            seen.Add(id);
            // Event 2 has left the queue when its handler throws, so it is not delivered again;
            // the next pass goes on with 3.
            if (id == 2) throw new InvalidOperationException("script failed");
        };
        for (var id = 1; id <= 4; id++) NetworkManager.AddEvent(id, "");

        f.Host.Host.Step();
        Assert.Equal([1, 2], seen);
        Assert.True(f.Host.Log.Contains("script failed"));
        // A second thread does the queueing because a lock left held by the main thread could go
        // unnoticed there, being open to re-entry by its owner.
        var producer = new Thread(() => NetworkManager.AddEvent(5, ""));
        producer.Start();
        Assert.True(producer.Join(NetworkFixture.Patience), "the lock was kept");

        f.Host.Host.Step();
        Assert.Equal([1, 2, 3, 4, 5], seen);
    }

    [Fact]
    public void Command_counters_add_up_per_key_ignore_key_0_and_are_emptied_by_SendConnect()
    {
        using var f = new NetworkFixture();
        NetworkManager.DoWriteCmdLen(1001, 10);
        NetworkManager.DoWriteCmdLen(1001, 5);
        NetworkManager.DoWriteCmdLen(0, 99);
        NetworkManager.DoWriteCmdCount(1001);
        NetworkManager.DoWriteCmdCount(1001);
        NetworkManager.DoWriteCmdCount(0);

        // 10 and 5 add up to 15 bytes under key 1001 and two calls count as 2; the entries for key
        // 0 leave no trace.
        Assert.Equal(new Dictionary<int, int> { [1001] = 15 }, NetworkManager.CMD_BYTE_LEN);
        Assert.Equal(new Dictionary<int, int> { [1001] = 2 }, NetworkManager.CMD_CALL_COUNT);

        AppConst.SocketPort = 0;   // the attempt fails; the tables are emptied all the same
        f.Manager.SendConnect();
        Assert.Empty(NetworkManager.CMD_BYTE_LEN);
        Assert.Empty(NetworkManager.CMD_CALL_COUNT);
    }

    [Theory]
    [InlineData("", "&&ipv4")]
    [InlineData(null, "&&ipv4")]
    [InlineData("game.example", "game.example&&ipv4")]
    public void GetIPv6_answers_the_host_with_ipv4(string? host, string answer)
    {
        using var f = new NetworkFixture();

        Assert.Equal(answer, f.Manager.GetIPv6(host));
    }

    [Fact]
    public void Nothing_pending_is_null_not_an_empty_list()
    {
        using var f = new NetworkFixture();

        // Callers must test for null before they read a length or loop over the result.
        Assert.Null(f.Manager.GetUnBackMsgs());
    }
}
