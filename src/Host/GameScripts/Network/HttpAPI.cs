namespace GameHost.Host;

/// The game's web API endpoints: each field is the base address followed by its path, joined
/// once when the table is first used; a later change of <see cref="HttpAddress"/> changes none.
[ScriptBound]
public static class HttpAPI
{
    /// The web API's base address (scheme, host and port, no trailing "/"), from which the other fields were joined when the table was first used.
    public static string HttpAddress = HttpApiSettings.BaseAddress;

    /// The login endpoint: the base address and "/gateway/user/login".
    public static string Login = HttpAddress + "/gateway/user/login";
    /// The account-creation endpoint: the base address and "/gateway/user/create".
    public static string Register = HttpAddress + "/gateway/user/create";
    /// The player-information endpoint: the base address and "/game/user/info".
    public static string UserInfo = HttpAddress + "/game/user/info";
    /// The player-resources endpoint: the base address and "/game/user/resource".
    public static string UserAssets = HttpAddress + "/game/user/resource";
    /// The chapter-information endpoint: the base address and "/game/chapter/info".
    public static string ChapterInfo = HttpAddress + "/game/chapter/info";
    /// The vehicle-list endpoint: the base address and "/game/vehicle/list".
    public static string VehicleList = HttpAddress + "/game/vehicle/list";
    /// The vehicle-upgrade endpoint: the base address and "/game/vehicle/upgrade".
    public static string VehicleUpGrade = HttpAddress + "/game/vehicle/upgrade";
    /// The vehicle-step endpoint: the base address and "/game/vehicle/upstep".
    public static string VehicleUpStep = HttpAddress + "/game/vehicle/upstep";
    /// The vehicle line-up endpoint: the base address and "/game/vehicle/embattle".
    public static string VehicleEmbattle = HttpAddress + "/game/vehicle/embattle";
    /// The vehicle-unlock endpoint: the base address and "/game/vehicle/unlock".
    public static string VehicleUnlock = HttpAddress + "/game/vehicle/unlock";
    /// The weapon-list endpoint: the base address and "/game/weapon/list".
    public static string WeaponList = HttpAddress + "/game/weapon/list";
    /// The weapon-unlock endpoint: the base address and "/game/weapon/unlock".
    public static string WeaponUnlock = HttpAddress + "/game/weapon/unlock";
    /// The weapon-upgrade endpoint: the base address and "/game/weapon/upgrade".
    public static string WeaponUpgrade = HttpAddress + "/game/weapon/upgrade";
    /// The weapon line-up endpoint: the base address and "/game/weapon/embattle".
    public static string WeaponEmbattle = HttpAddress + "/game/weapon/embattle";
    /// The battle-start endpoint: the base address and "/game/battle/start".
    public static string BattleStart = HttpAddress + "/game/battle/start";
    /// The battle-end endpoint: the base address and "/game/battle/end".
    public static string BattleEnd = HttpAddress + "/game/battle/end";
}
