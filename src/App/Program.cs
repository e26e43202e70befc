using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Raylib;

var frames = args.Contains("--frames") ? int.Parse(args[Array.IndexOf(args, "--frames") + 1], System.Globalization.CultureInfo.InvariantCulture) : (int?)null;
var shot = args.Contains("--screenshot") ? args[Array.IndexOf(args, "--screenshot") + 1] : null;
IGameHost host;
try
{
    host = args.Contains("--headless") ? new HeadlessHost() { RealTime = true } : new RaylibHost() { KeepLastFrame = shot is not null };
}
catch (NoDisplayException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
using (host)
{
    Application.TargetFrameRate = 30;
    var code = host.Run(frames);
    if (shot is not null) host.SaveScreenshot(shot);
    return code;
}
