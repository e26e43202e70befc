/*
 * Turns the command line into a host, starts it, prints the four addresses and then waits for a
 * stop signal before disposing it. The exit code is 0 after a requested stop or help, 1 when the
 * host cannot start and 2 for a bad argument.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using GameHost.LocalServices;

// Runs the gateway, CDN, web API and game server on 127.0.0.1 until Ctrl+C or SIGTERM.
//   dotnet run --project src/LocalServices -- --port P --root DIR

int basePort = 0;
string? root = null;
for (int i = 0; i < args.Length; i++)
{
    string arg = args[i];
    bool hasValue = i + 1 < args.Length;
    // The limit leaves room for the three ports after the base: 65532 passes, 65533 does not. A
    // sign, a space or a missing value also fails the test and falls through to the usage error.
    if (arg == "--port" && hasValue && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535 - 3)
        basePort = p;
    else if (arg == "--root" && hasValue)
        root = args[i + 1];
    else if (arg is "--help" or "-h")
        return Usage(0);
    else
        return Usage(2, "unknown or malformed argument: " + arg);
    // Reached only after an option that took a value, so this steps over that value.
    i++;
}

LocalServicesHost host;
try
{
    host = new LocalServicesHost(new LocalServicesOptions { RootDirectory = root, BasePort = basePort });
    host.Start();
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Net.Sockets.SocketException or ArgumentException)
{
    Console.Error.WriteLine("local services could not start: " + e.Message);
    return 1;
}

await using (host)
{
    Console.WriteLine("gateway " + host.Gateway.BaseUrl);
    Console.WriteLine("cdn " + host.Cdn.BaseUrl);
    Console.WriteLine("api " + host.WebApi.BaseUrl);
    Console.WriteLine("game " + GameHost.LocalServices.Game.GameServer.Host + ":" + host.Game.Port.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();

    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) =>
    {
        // Without this the runtime would end the process at once, skipping the host's disposal and
        // the exit code 0.
        e.Cancel = true;
        stop.TrySetResult();
    };
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
    {
        c.Cancel = true;
        stop.TrySetResult();
    });
    await stop.Task;
}
return 0;

static int Usage(int code, string? problem = null)
{
    if (problem is not null)
        Console.Error.WriteLine(problem);
    (code == 0 ? Console.Out : Console.Error).WriteLine("usage: LocalServices [--port P] [--root DIR]");
    return code;
}
