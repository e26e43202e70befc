namespace GameHost.Packages.Files;

/// What an asset in a bundle is, decided by its file extension when the package is built.
public enum AssetKind
{
    /// ".json": an object template.
    Template,
    /// ".png", ".jpg", ".jpeg": an image, with optional sprite data from a ".sprite" sidecar.
    Image,
    /// ".wav", ".ogg", ".mp3": a sound.
    Sound,
    /// ".txt": a text.
    Text,
    /// Any other extension: bytes handed over unchanged.
    Binary,
    /// ".glb": a 3D model (glTF 2.0 binary): meshes, skeleton and animation clips.
    Model,
}
