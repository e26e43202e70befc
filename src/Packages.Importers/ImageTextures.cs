using System.Runtime.CompilerServices;
using GameHost.Engine;
using GameHost.Engine.Rendering;
using GameHost.Packages.Assets;

namespace GameHost.Packages.Importers;

/// The textures and sprites made from one package's image assets: one decoded texture per image,
/// found by its entry in the package (so every address of it, every template node and every
/// instance share it), and one sprite over it per sprite data. Both are held weakly: an image no
/// scene object uses any more goes with the collector, and the window's copy of it with it. An
/// image whose bytes changed (a new version of the package, loaded again after an unload) makes
/// a new texture; so does one whose texture was destroyed or had its pixels changed since.
internal sealed class ImageTextures
{
    private sealed class Entry(byte[] bytes)
    {
        public byte[] Bytes = bytes;
        public WeakReference<Texture2D>? Texture;
        public int TextureVersion;
        public WeakReference<Sprite>? Sprite;
        public SpriteData? SpriteData;

        public bool Dead => !Alive(Texture, out _) && !Alive(Sprite, out _);
    }

    // One per package, for as long as the package lives.
    private static readonly ConditionalWeakTable<AssetPackage, ImageTextures> OfPackage = new();

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private int _pruneAt = 64;

    /// The textures and sprites made from <paramref name="package"/>'s images, shared by all that use them.
    public static ImageTextures Of(AssetPackage package) => OfPackage.GetValue(package, static _ => new ImageTextures());

    /// The image's texture: the one made before while it lives and still shows these bytes, else
    /// a new one from <paramref name="make"/> (null when the bytes are no image).
    public Texture2D? Texture(ImageAsset image, Func<byte[], Texture2D?> make)
    {
        lock (_gate) return TextureOf(EntryFor(image), image, make);
    }

    /// The image's sprite with the image's sprite data, over the image's texture.
    public Sprite? Sprite(ImageAsset image, Func<byte[], Texture2D?> make, Func<Texture2D, SpriteData?, Sprite?> sprite)
    {
        lock (_gate)
        {
            var entry = EntryFor(image);
            if (TextureOf(entry, image, make) is not { } texture) return null;
            if (Alive(entry.Sprite, out var known) && ReferenceEquals(known.Texture, texture) && Same(entry.SpriteData, image.Sprite))
                return known;
            var made = sprite(texture, image.Sprite);
            entry.Sprite = made is null ? null : new WeakReference<Sprite>(made);
            entry.SpriteData = image.Sprite;
            return made;
        }
    }

    private Entry EntryFor(ImageAsset image)
    {
        if (_entries.TryGetValue(image.SourceName, out var entry))
        {
            if (ReferenceEquals(entry.Bytes, image.Bytes)) return entry;
            if (entry.Bytes.AsSpan().SequenceEqual(image.Bytes))
            {
                // the same image loaded again: keep the newer bytes, the older may go
                entry.Bytes = image.Bytes;
                return entry;
            }
        }
        if (_entries.Count >= _pruneAt)
        {
            foreach (var (key, e) in _entries)
                if (e.Dead) _entries.Remove(key);
            _pruneAt = Math.Max(64, _entries.Count * 2);
        }
        entry = new Entry(image.Bytes);
        _entries[image.SourceName] = entry;
        return entry;
    }

    private static Texture2D? TextureOf(Entry entry, ImageAsset image, Func<byte[], Texture2D?> make)
    {
        if (Alive(entry.Texture, out var known) && known.Version == entry.TextureVersion) return known;
        var made = make(image.Bytes);
        entry.Texture = made is null ? null : new WeakReference<Texture2D>(made);
        entry.TextureVersion = made?.Version ?? 0;
        return made;
    }

    private static bool Alive<T>(WeakReference<T>? weak, out T target) where T : EngineObject
    {
        if (weak is not null && weak.TryGetTarget(out target!) && target.IsAlive) return true;
        target = null!;
        return false;
    }

    private static bool Same(SpriteData? a, SpriteData? b) =>
        ReferenceEquals(a, b) || a is not null && b is not null && a.PivotX == b.PivotX && a.PivotY == b.PivotY
        && a.Border.AsSpan().SequenceEqual(b.Border) && (a.Rect is null ? b.Rect is null : b.Rect is not null && a.Rect.AsSpan().SequenceEqual(b.Rect));
}
