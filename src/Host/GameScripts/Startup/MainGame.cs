using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Foundation.Logging;
using GameHost.Packages;

namespace GameHost.Host;

/// The second start-up stage: attaches the game's services, loads the script archive into the
/// Lua host, starts the scripts, hands them every data table and tells them loading is over.
[ScriptBound]
public sealed class MainGame : ComponentSingleton<MainGame>
{
    // The services attached on the first frame, in this order. A service this build does not
    // carry is skipped; FpsCounter only joins on channel 1 or in the editor.
    private static readonly string[] Services =
        ["PoolManager", "SoundManager", "FpsCounter", "NetworkManager", "UIEventManager", "UITriggerEvent", "LuaMgr"];

    /// Set once <c>Main.loading</c> has been called.
    public bool Loaded { get; private set; }

    protected override void Start()
    {
        MyLog.Log("MainGame.Start");
        ShowProgress(0);
        foreach (var name in Services)
        {
            if (name == "FpsCounter" && AppConst.socketType != 1 && !Application.IsEditor) continue;
            var type = typeof(MainGame).Assembly.GetType("GameHost.Host." + name);
            if (type is null || SceneObject.GetComponent(type) is not null || IsLiveElsewhere(type)) continue;
            SceneObject.AddComponent(type);
        }
        StartCoroutine(StartGameLoading());
    }

    // A service already made elsewhere (read early through its Instance) is kept where it is: a
    // second one here would destroy this whole object as a duplicate.
    private static bool IsLiveElsewhere(Type type) =>
        type.GetProperty("Existing", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)?.GetValue(null) is not null;

    /// The loading screen's text when the stage fails, followed by the reason.
    public const string FailedText = "游戏启动失败，";

    // The stage's steps under one guard: whatever fails in them (an archive that cannot be
    // loaded or unpacked, an error of the scripts) ends the stage with its reason on screen.
    private IEnumerator StartGameLoading() => new GuardedRoutine(GameLoadingSteps(), Fail);

    private static void Fail(Exception e)
    {
        EngineLog.Exception(e, "second start-up stage");
        StartupFailure.Show(FailedText + StartupFailure.OneLine(e.Message));
    }

    private IEnumerator GameLoadingSteps()
    {
        yield return LoadScripts();
        Panel.ShowMsg(FirstLoadingPanel.LUA_INIT);
        LuaMgr.Instance.InitLuaEnv();
        yield return LoadBaseData();
        LuaMgr.Instance.LuaGameLoading();
        Loaded = true;
    }

    private IEnumerator LoadScripts()
    {
        var handle = PackageManager.GetPackage(AppConst.ScriptPackageName).LoadRawFileAsync("scripts");
        Panel.ShowMsg(FirstLoadingPanel.Loading_Tips + "0%");
        yield return handle;
        try
        {
            var bytes = handle.GetRawFileData()
                        ?? throw new InvalidDataException($"raw file scripts of {AppConst.ScriptPackageName}: {handle.LastError}");
            LuaMgr.Instance.UnzipScriptsFromBytes(bytes);
        }
        finally
        {
            handle.Release();
        }
    }

    private IEnumerator LoadBaseData()
    {
        var handle = PackageManager.GetPackage(AppConst.DataPackageName).LoadRawFileAsync("basedata");
        Panel.ShowMsg(FirstLoadingPanel.Loading_Tips + "0.05%");
        ShowProgress(0.05f);
        yield return handle;
        try
        {
            ShowProgress(0.1f);
            Panel.ShowMsg(FirstLoadingPanel.Loading_Tips + "10%");
            var bytes = handle.GetRawFileData()
                        ?? throw new InvalidDataException($"raw file basedata of {AppConst.DataPackageName}: {handle.LastError}");
            yield return UnzipFileFromBytes(bytes);
        }
        finally
        {
            handle.Release();
        }
    }

    /// Hands every table of the data archive to <c>Main.createTable</c>, giving up the frame after
    /// every tenth table while the progress moves from 0.1 to 0.2.
    internal IEnumerator UnzipFileFromBytes(byte[] bytes)
    {
        using var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        LuaMgr.CheckArchiveSize(archive, "data archive");
        var tableCount = archive.Entries.Count;
        var current = 0;
        var frame = 0;
        foreach (var entry in archive.Entries)
        {
            var name = entry.Name.Replace(".dat", "", StringComparison.Ordinal);
            byte[] content;
            try
            {
                content = LuaMgr.ReadEntry(entry, "data archive");
            }
            catch (Exception e) when (e is not InvalidDataException and (IOException or ArgumentException or NotSupportedException))
            {
                throw new InvalidDataException("data archive is damaged: " + e.Message, e);
            }
            try
            {
                LuaMgr.Instance.DecodeBaseData(name, content);
            }
            catch (Exception e)
            {
                // the scripts' error names their own line; the table's file is named here
                throw new InvalidDataException($"data table {entry.FullName}: {StartupFailure.OneLine(e.Message)}", e);
            }
            current++;
            if (current / 10 != frame)
            {
                frame++;
                yield return null;
            }
            var p = (float)current / tableCount * 0.1f + 0.1f;
            ShowProgress(p);
            Panel.ShowMsg(FirstLoadingPanel.Loading_Tips + string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(p * 100)));
        }
    }

    private static FirstLoadingPanel Panel => FirstLoadingPanel.Instance;

    private static void ShowProgress(float p) => FirstLoadingPanel.Instance.ShowProgress(p);
}
