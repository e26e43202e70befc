namespace GameHost.Host;

/// The game's web API endpoints: each field is the base address followed by its path, joined
/// once when the table is first used; a later change of <see cref="HttpAddress"/> changes none.
[ScriptBound]
public static class HttpAPI
{
    public static string HttpAddress = HttpApiSettings.BaseAddress;

    public static string Login = HttpAddress + "/gateway/user/login";
    public static string Register = HttpAddress + "/gateway/user/create";
    public static string UserInfo = HttpAddress + "/game/user/info";
    public static string UserAssets = HttpAddress + "/game/user/resource";
    public static string ChapterInfo = HttpAddress + "/game/chapter/info";
    public static string VehicleList = HttpAddress + "/game/vehicle/list";
    public static string VehicleUpGrade = HttpAddress + "/game/vehicle/upgrade";
    public static string VehicleUpStep = HttpAddress + "/game/vehicle/upstep";
    public static string VehicleEmbattle = HttpAddress + "/game/vehicle/embattle";
    public static string VehicleUnlock = HttpAddress + "/game/vehicle/unlock";
    public static string WeaponList = HttpAddress + "/game/weapon/list";
    public static string WeaponUnlock = HttpAddress + "/game/weapon/unlock";
    public static string WeaponUpgrade = HttpAddress + "/game/weapon/upgrade";
    public static string WeaponEmbattle = HttpAddress + "/game/weapon/embattle";
    public static string BattleStart = HttpAddress + "/game/battle/start";
    public static string BattleEnd = HttpAddress + "/game/battle/end";
}
