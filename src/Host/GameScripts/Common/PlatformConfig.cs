namespace GameHost.Host;

/// The product's distribution channels and their numeric channel ids.
[ScriptBound]
public enum PlatformConfig
{
    Official = 1,
    OfficialMirror = 2,
    DomesticStore = 3,
    VkStore = 5,
    VkPartner = 100,
    Vietnam = 299,
    IosBeta = 301,
    VkGlobal = 1001,
    Korea = 1002,
    VkConsole = 2001,
    VkRegional = 3000,
    Desktop = 5001,
}
