/*
 * Decodes the asset's bytes once, at construction.
 */
using System.Text;
using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// A UTF-8 text.
public sealed class TextAsset(string address, string sourceName, byte[] bytes)
    : PackageAsset(address, AssetKind.Text, sourceName, bytes)
{
    /// <summary>
    /// Malformed bytes become U+FFFD; a leading byte order mark stays.
    /// </summary>
    public string Text { get; } = Encoding.UTF8.GetString(bytes);
}
