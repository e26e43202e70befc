namespace GameHost.Host;

/// The product's distribution channels and their numeric channel ids.
[ScriptBound]
public enum PlatformConfig
{
    /// The official channel: the frame-rate overlay shows, the gateway's cache-buster is new every run, and custom analytics events are sent.
    Official = 1,
    /// A channel without host rules of its own.
    OfficialMirror = 2,
    /// A channel whose interface language the start-up sets to "zh-CN".
    DomesticStore = 3,
    /// A channel of the ids <c>AppConst.isVk</c> answers true for: language "zh-CN", and the web address from the gateway's first CDN domain.
    VkStore = 5,
    /// A channel of the ids <c>AppConst.isVk</c> answers true for: language "zh-CN", and the web address from the gateway's first CDN domain.
    VkPartner = 100,
    /// A channel whose interface language the start-up sets to "vi"; an id <c>AppConst.isVk</c> answers true for.
    Vietnam = 299,
    /// A channel whose beta builds the beta tests recognise (ids 301 to 999); an id <c>AppConst.isVk</c> answers true for.
    IosBeta = 301,
    /// A channel of the ids <c>AppConst.isVk</c> answers true for: language "zh-CN", and the web address from the gateway's first CDN domain.
    VkGlobal = 1001,
    /// A channel without host rules of its own (the Korean edition's language rule follows the manifest's "ko").
    Korea = 1002,
    /// A channel of the ids <c>AppConst.isVk</c> answers true for: language "zh-CN", and the web address from the gateway's first CDN domain.
    VkConsole = 2001,
    /// A channel of the ids <c>AppConst.isVk</c> answers true for (3000 to 4000): language "zh-CN", and the web address from the gateway's first CDN domain.
    VkRegional = 3000,
    /// A channel without host rules of its own.
    Desktop = 5001,
}
