/*
 * Stands in for an analytics kit by turning each operation into a named record with its arguments
 * in the order given. The operations go through Record, which appends under a lock on the list,
 * and Calls reads the records back as a snapshot. OnStart also keeps the app's details in
 * properties, and these, like the records, last until Reset; OnStop only adds a record and leaves
 * Started true.
 */
using GameHost.Foundation.Logging;


namespace GameHost.Device.Analytics;

/// The desktop's analytics service: it records every call it gets, in order, and says in the
/// log that tracking started; nothing leaves the machine.
public static class AnalyticsTracker
{
    private static readonly List<(string Name, object?[] Args)> Recorded = new();

    public static bool Started { get; private set; }
    public static string? AppId { get; private set; }
    public static string? Channel { get; private set; }
    public static string? GameVersion { get; private set; }

    /// The calls made so far: the kit's operation name and its arguments.
    public static IReadOnlyList<(string Name, object?[] Args)> Calls
    {
        get
        {
            // The copy keeps a reader's loop valid while other threads record. Only the list is
            // copied: the argument arrays in it are the recorded ones, so callers should not
            // change them.
            lock (Recorded) return Recorded.ToArray();
        }
    }

    public static void OnStart(string appId, string? channel, string? gameVersion, bool requestPermission)
    {
        Started = true;
        AppId = appId;
        Channel = channel;
        GameVersion = gameVersion;
        // The permission flag is kept only in this record; the other three values also have
        // properties.
        Record("onStart", appId, channel, gameVersion, requestPermission);
        EngineLog.Info($"analytics: started for app {appId}, channel {channel}, version {gameVersion}");
    }

    public static void OnStop() => Record("onStop");
    public static void OnResume() => Record("onResume");
    public static void SetUser(string? userId, int userType, int userSex, int userAge, string? userName) =>
        Record("setUser", userId, userType, userSex, userAge, userName);
    public static void SetLevel(int level) => Record("setLevel", level);
    public static void SetServer(string? server) => Record("setServer", server);
    public static void OnChargeRequest(string? id, string? product, int amount, string? currencyType, int virtualCurrencyAmount, string? method) =>
        Record("onChargeRequest", id, product, amount, currencyType, virtualCurrencyAmount, method);
    public static void OnChargeSuccess(string? id) => Record("onChargeSuccess", id);
    public static void OnChargeFail(string? id, string? reason) => Record("onChargeFail", id, reason);
    public static void OnChargeOnlySuccess(string? id, string? product, int amount, string? currencyType, int virtualCurrencyAmount, string? method) =>
        Record("onChargeOnlySuccess", id, product, amount, currencyType, virtualCurrencyAmount, method);
    public static void TrackEvent(string? eventId) => Record("trackEvent", eventId);

    /// <summary>
    /// The arguments arrive as one array: OnStop records an empty one, and TrackEvent with a null
    /// id records an array holding one null, not a null array.
    /// </summary>
    private static void Record(string name, params object?[] args)
    {
        lock (Recorded) Recorded.Add((name, args));
    }

    /// <summary>
    /// Clears the static state, which would otherwise carry over from one use to the next in the
    /// same process.
    /// </summary>
    public static void Reset()
    {
        Started = false;
        AppId = Channel = GameVersion = null;
        lock (Recorded) Recorded.Clear();
    }
}
