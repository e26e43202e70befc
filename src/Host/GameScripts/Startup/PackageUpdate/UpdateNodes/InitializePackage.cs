/*
 * Creates one package and starts its initialisation with parameters chosen by the machine's play
 * mode. OnEnter hands the InitAssetPackage routine to StartStep; the routine gets its parameters
 * from ParametersFor, yields the operation and reads its status once resumed. It ends in DoNext on
 * success or in Fail with ErrorText. The version and manifest steps look the package up by name,
 * so this step has to come before them.
 */
using System.Collections;
using GameHost.Foundation.Logging;
using GameHost.Packages;
using GameHost.Packages.Operations;


namespace GameHost.Host;

/// Step 1: creates the package and initialises it for the machine's play mode.
[ScriptBound]
public sealed class InitializePackage : UpdateNode
{
    /// The text the machine's error report gives for this step ("InitializePackage Error").
    public const string ErrorText = "InitializePackage Error";

    /// <c>InitPackage</c> (1).
    public override UpdateMachine.EUpdateNodes GetNode() => UpdateMachine.EUpdateNodes.InitPackage;

    /// Creates the package and initialises it for the machine's play mode, then moves the machine on; a failure is logged and reported.
    public override void OnEnter() => StartStep(InitAssetPackage(), $"Package {packageName} InitializeStatus : Failed ", ErrorText);

    private IEnumerator InitAssetPackage()
    {
        var playMode = updateM!.playMode;
        InitializationOperation? op = null;
        string? refused = null;
        // C# allows no yield return inside a try that has a catch, so the operation is only
        // started here and is awaited below.
        try
        {
            var package = PackageManager.CreatePackage(packageName);
            var parameters = ParametersFor(playMode);
            // In WeChatPlayMode, for example, parameters is null, so op stays null and this text
            // reaches Fail; the package has already been created by then.
            if (parameters is null) refused = $"play mode {playMode} cannot initialise package {packageName}";
            else op = package.InitializeAsync(parameters);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            refused = e.Message;
        }
        if (op is null)
        {
            Fail($"Package {packageName} InitializeStatus : Failed {refused}", ErrorText);
            yield break;
        }

        yield return op;

        if (op.Status == OperationStatus.Succeed)
        {
            EngineLog.Info($"Package {packageName} InitializeStatus : {op.Status}");
            DoNext();
        }
        else
        {
            Fail($"Package {packageName} InitializeStatus : {op.Status} {op.Error}", ErrorText);
        }
    }

    private InitializeParameters? ParametersFor(GamePlayMode playMode)
    {
        switch (playMode)
        {
            case GamePlayMode.EditorSimulateMode:
                // Runs within the caller's try, so an InvalidOperationException or
                // ArgumentException from the build also ends as a refusal.
                var build = PackageManager.SimulateBuild(packageName);
                return new EditorSimulateModeParameters { PackageRootDirectory = build.PackageRootDirectory };
            case GamePlayMode.OfflinePlayMode:
                return new OfflinePlayModeParameters();
            case GamePlayMode.HostPlayMode:
                return new HostPlayModeParameters
                {
                    RemoteServices = new RemoteServices(packageName),
                    UseBuiltinFiles = !AppConst.BlankBuildin,
                };
            // Logs its own error before the null makes the caller fail the step; other unlisted
            // modes only get the caller's message.
            case GamePlayMode.WeChatPlayMode:
                EngineLog.Error("当前平台不支持微信小游戏运行模式~");
                return null;
            default:
                return null;
        }
    }
}
