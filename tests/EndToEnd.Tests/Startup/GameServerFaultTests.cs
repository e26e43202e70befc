/*
 * Plays a game server that accepts the login connection, gives no answer and then closes after
 * sending part of a message. The program runs in the background while the test drives the server
 * side, and its printed lines are checked once it ends.
 */
using GameHost.EndToEnd.Tests.Harness;

namespace GameHost.EndToEnd.Tests.Startup;

/// The demo's connection to a game server that goes away in the middle of a frame.
public sealed class GameServerFaultTests : IDisposable
{
    private const int Frames = 150;
    private readonly LocalStack _stack = new();

    [Fact]
    public async Task A_game_server_that_closes_in_the_middle_of_a_frame_shows_the_lost_connection()
    {
        var game = _stack.Services.Game;
        // Set before the program starts, so the first request already meets it.
        game.Handler = _ => null;
        var running = Task.Run(() => _stack.Run(Frames));

        var session = await game.WaitForSessionAsync(1, TimeSpan.FromSeconds(60));
        await session.WaitForRequestsAsync(1, TimeSpan.FromSeconds(30));
        var frame = GameHost.Wire.SocketFrame.EncodeJson("""{"m":1002,"msg":"never whole"}""", false);
        // The count stops three bytes short of the encoded frame, so the message can't be
        // completed.
        await session.SendThenCloseAsync(frame, frame.Length - 3);
        var run = await running;

        run.AssertSucceeded();
        Assert.Contains("login connected", run.DemoLines);
        Assert.DoesNotContain(run.DemoLines, l => l.StartsWith("login answered", StringComparison.Ordinal));
        Assert.Contains("login lost", run.DemoLines);
        Assert.Contains("screen status: 连接已断开 Connection lost", run.DemoLines);
    }

    public void Dispose() => _stack.Dispose();
}
