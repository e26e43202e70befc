using GameHost.Packages.Files;

namespace GameHost.Packages.Assets;

/// An encoded sound (WAV or Ogg Vorbis).
public sealed class SoundAsset(string address, string sourceName, byte[] bytes)
    : PackageAsset(address, AssetKind.Sound, sourceName, bytes);
