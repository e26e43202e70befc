/*
 * Writes a fixed content tree of templates, images, sounds, text, scripts and data files for
 * package builds; tests compare loaded assets with these exact values, so changing one means
 * changing them too.
 */
using System.Text;

namespace GameHost.Testing.Packages;

/// A small content folder with every kind of thing the builder reads.
public static class DemoContent
{
    public static void Write(string dir)
    {
        Put(dir, "assets/ui/LoginPanel.json", """{"name":"LoginPanel","children":[]}""");
        // UTF-8 turns \x89 into the two bytes C2 89, so this is no decodable PNG.
        Put(dir, "assets/ui/hero.png", "\x89PNG-fake-image");
        Put(dir, "assets/ui/hero.sprite", """{"rect":[0,0,16,8],"pivot":[0.5,0],"border":[1,2,3,4]}""");
        Put(dir, "assets/sound/click.wav", "RIFF-fake-wave");
        Put(dir, "assets/sound/bgm.ogg", "OggS-fake-vorbis");
        Put(dir, "assets/readme.txt", "hello 世界");
        Put(dir, "scripts/core/Main.lua", "Main = {}\nfunction Main.start() end\n");
        Put(dir, "scripts/game/Util.lua", "return {}\n");
        Put(dir, "scripts/notes.md", "not a script");
        Put(dir, "data/item.dat", "\x01\x02\x03");
        Put(dir, "data/skill.dat", "\x04\x05");
    }

    public static void Put(string dir, string relative, string content) => Put(dir, relative, Encoding.UTF8.GetBytes(content));

    /// <summary>
    /// Creates missing folders and overwrites an existing file, so a test can replace demo content
    /// before building.
    /// </summary>
    public static void Put(string dir, string relative, byte[] bytes)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
