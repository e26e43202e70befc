using GameHost.LocalServices.Game;

namespace GameHost.Host.Tests.Network;

/// A headless host with the network facade, a real game server on loopback and a recorder in
/// place of "Network.OnSocket" (tests of the real Lua road set their own lookup).
internal sealed class NetworkFixture : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public NetworkFixture(Func<ClientRequest, string?>? handler = null)
    {
        Host = new HostFixture();
        NetworkManager.ResetForTests();
        SocketClient.MaxFrameBytes = 16 * 1024 * 1024;
        SocketClient.MaxInflatedBytes = SocketClient.DefaultMaxInflatedBytes;
        Server = new GameServer(handler);
        Server.Start();
        AppConst.SocketAddress = GameServer.Host;
        AppConst.SocketPort = Server.Port;
        NetworkManager.FindFunction = _ => (id, json) => Events.Add((id, System.Text.Encoding.UTF8.GetString(json)));
        Manager = NetworkManager.Instance;
    }

    public HostFixture Host { get; }

    public GameServer Server { get; }

    public NetworkManager Manager { get; }

    /// What reached the script function, in order.
    public List<(int Id, string Json)> Events { get; } = [];

    public IEnumerable<int> Ids => Events.Select(e => e.Id);

    public int Count(int id) => Events.Count(e => e.Id == id);

    public bool StepUntil(Func<bool> condition) => Host.Host.StepUntil(condition, Patience);

    /// Connects and steps until the event 101 has been delivered.
    public GameSession Connect()
    {
        var before = Count(101);
        var sessions = Server.Sessions.Count;
        Manager.SendConnect();
        Assert.True(StepUntil(() => Count(101) > before), "no connection event");
        var accepted = Server.WaitForSessionAsync(sessions + 1, Patience);
        Run(accepted);
        return accepted.GetAwaiter().GetResult();
    }

    /// Steps until the server holds <paramref name="count"/> requests in all.
    public IReadOnlyList<ClientRequest> WaitForRequests(int count)
    {
        Assert.True(StepUntil(() => Server.Requests.Count >= count), $"the server got {Server.Requests.Count} of {count} requests");
        return Server.Requests;
    }

    /// Steps until the script function has seen <paramref name="count"/> events of that id.
    public void WaitFor(int id, int count = 1) =>
        Assert.True(StepUntil(() => Count(id) >= count), $"event {id} arrived {Count(id)} of {count} times; seen: {string.Join(",", Ids)}");

    /// Steps frames until the task has finished; its failure goes to the test.
    public void Run(Task task)
    {
        Assert.True(StepUntil(() => task.IsCompleted), "the server did not finish in time");
        task.GetAwaiter().GetResult();
    }

    /// Steps frames until the task has finished, answering whether it did.
    public bool Finished(Task task) => StepUntil(() => task.IsCompleted);

    /// A few frames more, for what should not arrive.
    public void Settle(int frames = 10)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Host.Step();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        NetworkManager.ResetForTests();
        SocketClient.MaxFrameBytes = 16 * 1024 * 1024;
        SocketClient.MaxInflatedBytes = SocketClient.DefaultMaxInflatedBytes;
    }
}
