namespace GameHost.LocalServices.WebApi;

/// One endpoint of the game's web API: the field name the client's endpoint table gives it and
/// its path.
public sealed record WebApiEndpoint(string Name, string Path)
{
    /// The sixteen endpoints, in the order of the client's table.
    public static IReadOnlyList<WebApiEndpoint> All { get; } =
    [
        new("Login", "/gateway/user/login"),
        new("Register", "/gateway/user/create"),
        new("UserInfo", "/game/user/info"),
        new("UserAssets", "/game/user/resource"),
        new("ChapterInfo", "/game/chapter/info"),
        new("VehicleList", "/game/vehicle/list"),
        new("VehicleUpGrade", "/game/vehicle/upgrade"),
        new("VehicleUpStep", "/game/vehicle/upstep"),
        new("VehicleEmbattle", "/game/vehicle/embattle"),
        new("VehicleUnlock", "/game/vehicle/unlock"),
        new("WeaponList", "/game/weapon/list"),
        new("WeaponUnlock", "/game/weapon/unlock"),
        new("WeaponUpgrade", "/game/weapon/upgrade"),
        new("WeaponEmbattle", "/game/weapon/embattle"),
        new("BattleStart", "/game/battle/start"),
        new("BattleEnd", "/game/battle/end"),
    ];

    /// The endpoint named <paramref name="nameOrPath"/> (field name or path), or null.
    public static WebApiEndpoint? Find(string nameOrPath) =>
        All.FirstOrDefault(e => e.Name == nameOrPath || e.Path == nameOrPath);
}
