using GameHost.Engine.Audio;
using GameHost.Packages.Assets;
using GameHost.Packages.Files;

namespace GameHost.Packages.Importers;

/// An encoded sound (WAV, Ogg Vorbis or MP3) and the engine clip it gives, named by its address.
public sealed class SoundAsset(string address, string sourceName, byte[] bytes)
    : PackageAsset(address, AssetKind.Sound, sourceName, bytes)
{
    private AudioClip? _clip;
    private bool _read;

    /// The clip of the bytes, made on first use; null when no supported format reads them.
    public AudioClip? Clip
    {
        get
        {
            if (_read) return _clip;
            _read = true;
            return _clip = AudioClip.TryCreate(Address, Bytes);
        }
    }
}
