using System.Globalization;
using GameHost.Device.Analytics;
using GameHost.Engine.Platform;
using GameHost.Lua;

namespace GameHost.Host;

/// Analytics user types.
[ScriptBound]
public enum TGTUserType
{
    TGTTypeAnonymous = 0,
    TGTTypeRegistered = 1,
}

/// Analytics user sexes.
[ScriptBound]
public enum TGTUserSex
{
    TGTSexMale = 0,
    TGTSexFemale = 1,
    TGTSexUnknown = 2,
}

/// The scripts' facade for the platform kits. Only the analytics reports are live, and only on
/// phones; store, login, social and channel entry points answer neutral values, the payment ones
/// writing one on-screen log line. Lua functions handed to them are neither called nor kept.
[ScriptBound]
public sealed class SDKManager
{
    private static bool IsPhone => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static void TapDB_start(string appId, string channel, string gameVersion, bool requestPermission)
    {
        if (IsPhone) AnalyticsTracker.OnStart(appId, channel, gameVersion, requestPermission);
    }

    public static void TapDB_setUser(string userId, TGTUserType userType, TGTUserSex userSex, int userAge, string userName)
    {
        if (!IsPhone) return;
        AnalyticsTracker.SetUser(userId, (int)userType, (int)userSex, userAge, userName);
        MyLog.Log("TapDB_setUser:" + userId + "," + NameOf(userType) + "," + NameOf(userSex) + "," +
                  userAge.ToString(CultureInfo.InvariantCulture) + "," + userName);
    }

    public static void TapDB_setLevel(int level)
    {
        if (!IsPhone) return;
        AnalyticsTracker.SetLevel(level);
        MyLog.Log("TapDB_setLevel:" + level.ToString(CultureInfo.InvariantCulture));
    }

    public static void TapDB_setServer(string server)
    {
        if (!IsPhone) return;
        AnalyticsTracker.SetServer(server);
        MyLog.Log("TapDB.setServer:" + server);
    }

    /// A charge request, reported with the script's amount.
    public static void TapDB_onChargeRequest(string id, string product, int amount, string currencyType, int virtualCurrencyAmount, string method)
    {
        if (IsPhone) AnalyticsTracker.OnChargeRequest(id, product, amount, currencyType, virtualCurrencyAmount, method);
    }

    public static void TapDB_onChargeSuccess(string id)
    {
        if (IsPhone) AnalyticsTracker.OnChargeSuccess(id);
    }

    public static void TapDB_onChargeFail(string id, string reason)
    {
        if (IsPhone) AnalyticsTracker.OnChargeFail(id, reason);
    }

    public static void TapDB_onChargeOnlySuccess(string id, string product, int amount, string currencyType, int virtualCurrencyAmount, string method)
    {
        if (IsPhone) AnalyticsTracker.OnChargeOnlySuccess(id, product, amount, currencyType, virtualCurrencyAmount, method);
    }

    public static void InitSDK() { }
    public static void PlayGamesInit(LuaFunction? luaFun) { }
    public static void SignInPlayGames(LuaFunction? luaFun) { }
    public static string GPPlayerData() => "";
    public static void GoogleSignOut() { }
    public static bool GoogleIsLoggedIn() => false;
    public static bool IabSetupSuccess() => false;
    public static void InitUseData(string? userData) { }
    public static void InitProductList(string? product_sku_list) { }
    public static void InitSubsList(string? subs_sku_list) { }
    public static void GoogleIabAlert(string? title, string? content, string? btn1, string? btn2, string? openUrl) { }
    public static void PayForProduct(string? item_sku, string? order_id) => Util.LogOnScreen("开始支付，商品编号:" + item_sku);
    public static void PayForSubscription(string? item_sku, string? order_id) => Util.LogOnScreen("发起订阅，商品编号:" + item_sku);
    public static void PaySuccessfulForItem(string? sku) => Util.LogOnScreen("支付成功，商品编号:" + sku);
    public static void FBInit(LuaFunction? luaFun) { }
    public static void SignInFB(LuaFunction? luaFun) { }
    public static string GetFBLoginResult() => "";
    public static string FBLoginData() => "";
    public static string FBPlayerData() => "";
    public static bool FBIsLoggedIn() => false;
    public static void qxdLogin() { }
    public static void qxdExit() { }
    public static void qxdReportRoleData(string? roleId, string? roleName, string? roleLevel, string? zoneId, string? zoneName) { }
    public static void SdkLogin() { }
    public static void SdkLogout() { }
    public static void SdkExit() { }
    public static void SdkOpenStore() { }
    public static void SdkPay(string? payData) { }
    public static void SdkReportRoleData(string? roleData) { }
    public static void SdkEnterServer(string? roleData) { }
    public static void SdkCreateRole(string? roleData) { }
    public static void SdkInitSku(string? sku) { }
    public static void SdkDoFunction(string? functionName, string? json) { }
    public static string SdkGetCf() => "";
    public static void InitOneStore() { }
    public static void BuyProduct(string? inapp, string? item_sku, string? developerPayload) { }
    public static void PaySuccessfulForOnestore(string? cp_order_id) { }

    private static string NameOf<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value.ToString() : Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
}
