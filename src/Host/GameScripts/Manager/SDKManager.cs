using System.Globalization;
using GameHost.Device.Analytics;
using GameHost.Engine.Platform;
using GameHost.Lua;

namespace GameHost.Host;

/// Analytics user types.
[ScriptBound]
public enum TGTUserType
{
    /// A player without an account.
    TGTTypeAnonymous = 0,
    /// A player with an account.
    TGTTypeRegistered = 1,
}

/// Analytics user sexes.
[ScriptBound]
public enum TGTUserSex
{
    /// Male.
    TGTSexMale = 0,
    /// Female.
    TGTSexFemale = 1,
    /// Not known.
    TGTSexUnknown = 2,
}

/// The scripts' facade for the platform kits. Only the analytics reports are live, and only on
/// phones; store, login, social and channel entry points answer neutral values, the payment ones
/// writing one on-screen log line. Lua functions handed to them are neither called nor kept.
[ScriptBound]
public sealed class SDKManager
{
    /// <summary>
    /// Evaluated anew at each call, so nothing has to be initialised first. On any other platform
    /// the analytics methods return before reaching the tracker or the log.
    /// </summary>
    private static bool IsPhone => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// Starts analytics with the app id, channel and version on a phone; nothing on the desktop.
    public static void TapDB_start(string appId, string channel, string gameVersion, bool requestPermission)
    {
        if (IsPhone) AnalyticsTracker.OnStart(appId, channel, gameVersion, requestPermission);
    }

    /// Reports the player (id, type, sex, age, name) to analytics and logs it, on a phone; nothing on the desktop.
    public static void TapDB_setUser(string userId, TGTUserType userType, TGTUserSex userSex, int userAge, string userName)
    {
        if (!IsPhone) return;
        // The casts do not check the range: a script value of 5 for the sex reaches the tracker as
        // 5.
        AnalyticsTracker.SetUser(userId, (int)userType, (int)userSex, userAge, userName);
        // Runs after the tracker call, so an exception there leaves no log line. A null id or name
        // is joined as empty text, and the invariant culture keeps the age's format independent of
        // the device language.
        MyLog.Log("TapDB_setUser:" + userId + "," + NameOf(userType) + "," + NameOf(userSex) + "," +
                  userAge.ToString(CultureInfo.InvariantCulture) + "," + userName);
    }

    /// Reports the player's level to analytics and logs it, on a phone; nothing on the desktop.
    public static void TapDB_setLevel(int level)
    {
        if (!IsPhone) return;
        AnalyticsTracker.SetLevel(level);
        MyLog.Log("TapDB_setLevel:" + level.ToString(CultureInfo.InvariantCulture));
    }

    /// Reports the game server to analytics and logs it, on a phone; nothing on the desktop.
    public static void TapDB_setServer(string server)
    {
        if (!IsPhone) return;
        AnalyticsTracker.SetServer(server);
        // The prefix has a dot where the user and level lines have an underscore, which matters
        // when filtering the log.
        MyLog.Log("TapDB.setServer:" + server);
    }

    /// Reports a charge request, with the script's amount, to analytics on a phone; nothing on the desktop.
    public static void TapDB_onChargeRequest(string id, string product, int amount, string currencyType, int virtualCurrencyAmount, string method)
    {
        // The charge reports write no log line here, unlike the user, level and server reports.
        if (IsPhone) AnalyticsTracker.OnChargeRequest(id, product, amount, currencyType, virtualCurrencyAmount, method);
    }

    /// Reports a charge's success to analytics on a phone; nothing on the desktop.
    public static void TapDB_onChargeSuccess(string id)
    {
        if (IsPhone) AnalyticsTracker.OnChargeSuccess(id);
    }

    /// Reports a charge's failure and its reason to analytics on a phone; nothing on the desktop.
    public static void TapDB_onChargeFail(string id, string reason)
    {
        if (IsPhone) AnalyticsTracker.OnChargeFail(id, reason);
    }

    /// Reports a successful charge, with the script's amount, to analytics on a phone; nothing on the desktop.
    public static void TapDB_onChargeOnlySuccess(string id, string product, int amount, string currencyType, int virtualCurrencyAmount, string method)
    {
        if (IsPhone) AnalyticsTracker.OnChargeOnlySuccess(id, product, amount, currencyType, virtualCurrencyAmount, method);
    }

    /// Does nothing: there is no platform kit here.
    public static void InitSDK() { }
    /// Does nothing; the function is neither called nor kept.
    public static void PlayGamesInit(LuaFunction? luaFun) { }
    /// Does nothing; the function is neither called nor kept.
    public static void SignInPlayGames(LuaFunction? luaFun) { }
    /// Always "": there is no game-service sign-in.
    public static string GPPlayerData() => "";
    /// Does nothing.
    public static void GoogleSignOut() { }
    /// Always false: there is no store sign-in.
    public static bool GoogleIsLoggedIn() => false;
    /// Always false: there is no store purchasing.
    public static bool IabSetupSuccess() => false;
    /// Does nothing.
    public static void InitUseData(string? userData) { }
    /// Does nothing.
    public static void InitProductList(string? product_sku_list) { }
    /// Does nothing.
    public static void InitSubsList(string? subs_sku_list) { }
    /// Does nothing.
    public static void GoogleIabAlert(string? title, string? content, string? btn1, string? btn2, string? openUrl) { }
    /// Starts no purchase: writes "LogOnScreen:开始支付，商品编号:" and the item to the log.
    public static void PayForProduct(string? item_sku, string? order_id) => Util.LogOnScreen("开始支付，商品编号:" + item_sku);
    /// Starts no subscription: writes "LogOnScreen:发起订阅，商品编号:" and the item to the log.
    public static void PayForSubscription(string? item_sku, string? order_id) => Util.LogOnScreen("发起订阅，商品编号:" + item_sku);
    /// Writes "LogOnScreen:支付成功，商品编号:" and the item to the log; nothing else.
    public static void PaySuccessfulForItem(string? sku) => Util.LogOnScreen("支付成功，商品编号:" + sku);
    /// Does nothing; the function is neither called nor kept.
    public static void FBInit(LuaFunction? luaFun) { }
    /// Does nothing; the function is neither called nor kept.
    public static void SignInFB(LuaFunction? luaFun) { }
    /// Always "": there is no social login.
    public static string GetFBLoginResult() => "";
    /// Always "": there is no social login.
    public static string FBLoginData() => "";
    /// Always "": there is no social login.
    public static string FBPlayerData() => "";
    /// Always false: there is no social login.
    public static bool FBIsLoggedIn() => false;
    /// Does nothing: there is no channel kit.
    public static void qxdLogin() { }
    /// Does nothing: there is no channel kit.
    public static void qxdExit() { }
    /// Does nothing: there is no channel kit.
    public static void qxdReportRoleData(string? roleId, string? roleName, string? roleLevel, string? zoneId, string? zoneName) { }
    /// Does nothing: there is no channel kit.
    public static void SdkLogin() { }
    /// Does nothing: there is no channel kit.
    public static void SdkLogout() { }
    /// Does nothing: there is no channel kit.
    public static void SdkExit() { }
    /// Does nothing: there is no channel kit.
    public static void SdkOpenStore() { }
    /// Does nothing: there is no channel kit.
    public static void SdkPay(string? payData) { }
    /// Does nothing: there is no channel kit.
    public static void SdkReportRoleData(string? roleData) { }
    /// Does nothing: there is no channel kit.
    public static void SdkEnterServer(string? roleData) { }
    /// Does nothing: there is no channel kit.
    public static void SdkCreateRole(string? roleData) { }
    /// Does nothing: there is no channel kit.
    public static void SdkInitSku(string? sku) { }
    /// Does nothing: there is no channel kit.
    public static void SdkDoFunction(string? functionName, string? json) { }
    /// Always "": there is no channel kit.
    public static string SdkGetCf() => "";
    /// Does nothing: there is no store kit.
    public static void InitOneStore() { }
    /// Does nothing: there is no store kit.
    public static void BuyProduct(string? inapp, string? item_sku, string? developerPayload) { }
    /// Does nothing: there is no store kit.
    public static void PaySuccessfulForOnestore(string? cp_order_id) { }

    /// <summary>
    /// Gives the member name for a defined value and the decimal number otherwise: 2 as a user sex
    /// becomes "TGTSexUnknown", 7 becomes "7". It does not throw for an undefined value as long as
    /// the number fits an int, which holds for both enums here.
    /// </summary>
    private static string NameOf<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
