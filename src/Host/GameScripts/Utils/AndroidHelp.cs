using GameHost.Device.Activity;

namespace GameHost.Host;

/// The scripts' five fixed calls into the game's activity: a dialog, a vibration, the offer of a
/// new application package, an alias and the memory in use. Failures of the first four reach the
/// script; the desktop's activity never downloads or installs anything.
[ScriptBound]
public sealed class AndroidHelp
{
    /// The message <c>DownLoadApk</c> hands the activity ("The installation package has been updated, please update it").
    public const string UpdateMessage = "The installation package has been updated, please update it";
    /// The file name <c>DownLoadApk</c> hands the activity ("Morvale.apk").
    public const string PackageFileName = "Morvale.apk";

    /// Asks the activity to show a dialog with the title and the text.
    public static void MyShowDialog(string tips, string content) =>
        PlatformBridge.Current.CallActivity("ShowDialog", [new[] { tips, content }], JavaReturn.Void);

    /// Vibrates; the activity's answer is ignored.
    public void MySetVibrator() => PlatformBridge.Current.CallActivity("SetVibrator", [], JavaReturn.String);

    /// Offers the new package at <paramref name="path"/>: title, message, location, file name.
    public static void DownLoadApk(string path) =>
        PlatformBridge.Current.CallActivity("ShowDownDialog", [new[] { "tips", UpdateMessage, path, PackageFileName }], JavaReturn.Void);

    /// Hands the alias text to the activity.
    public static void SetAlias(string alias) =>
        PlatformBridge.Current.CallActivity("SetAlias", [new[] { alias }], JavaReturn.Void);

    /// The memory in use as the activity reports it, truncated; -1, with a log line, on failure.
    public static int GetUseMemory()
    {
        try
        {
            var bridge = PlatformBridge.Current;
            var memory = (float)bridge.CallStatic(DesktopActivity.MainActivityClass, "GetMemory", [bridge.Activity], JavaReturn.Float)!;
            return (int)MathF.Truncate(memory);
        }
        catch (Exception e)
        {
            MyLog.Log(DesktopActivity.MainActivityClass + " GetMemory: " + e.Message);
            return -1;
        }
    }
}
