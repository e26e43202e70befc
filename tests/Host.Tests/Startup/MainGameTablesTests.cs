/*
 * Runs MainGame.UnzipFileFromBytes by hand against a small Lua script whose Main.createTable
 * records each table it is given. Start builds the scene and the script, Run steps the enumerator
 * and counts its pauses, and Names and Seen read the script's records back. Other tests forge
 * archive sizes to check that oversized archives are refused before any table is handed over.
 * LuaMgr holds static state, including the archive limit, so it is reset around each test.
 */
using System.Collections;
using GameHost.Engine;
using GameHost.Host.Tests.Lua;

namespace GameHost.Host.Tests.Startup;

/// Handing the data archive to the scripts: names, order, frames given up and progress.
public sealed class MainGameTablesTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public MainGameTablesTests() => LuaMgr.ResetForTests();

    /// <summary>
    /// LuaMgr is reset while the host fixture still stands; the fixture goes last.
    /// </summary>
    public void Dispose()
    {
        LuaMgr.ResetForTests();
        _fx.Dispose();
    }

    private (MainGame Game, FirstLoadingPanel Panel) Start()
    {
        var obj = new SceneObject("Main");
        // The object stays inactive while its components are added, and MainGame is disabled
        // before activation, so that its own start-up does not run beside the test. The panel is
        // needed because the script reads FirstLoadingPanel.Instance.
        obj.SetActive(false);
        var panel = new SceneObject("FirstLoadingPanel").AddComponent<FirstLoadingPanel>();
        var lua = obj.AddComponent<LuaMgr>();
        var game = obj.AddComponent<MainGame>();
        game.Enabled = false;
        obj.SetActive(true);
        // createTable keeps two records for each call: the name with its content, and the status
        // text on the screen at that moment. The script must be loaded before InitLuaEnv below.
        lua.UnzipScriptsFromBytes(ZipBytes.Of(("core/Main.lua", """
            Main = {}
            names = {}
            function Main.start() end
            seen = {}
            function Main.createTable(name, bytes)
                names[#names + 1] = name .. "=" .. bytes
                seen[#seen + 1] = FirstLoadingPanel.Instance.StatusText
            end
            """)));
        lua.InitLuaEnv();
        return (game, panel);
    }

    /// Runs the unpacking, counting the frames it gives up and the progress after each step.
    private static (int Frames, List<float> Progress) Run(IEnumerator unzip, FirstLoadingPanel panel)
    {
        var frames = 0;
        var progress = new List<float>();
        while (unzip.MoveNext())
        {
            frames++;
            progress.Add(panel.ProgressValue);
        }
        // The last step returns false but may still move the bar, so its value is added here. The
        // list is therefore one longer than the number of frames.
        progress.Add(panel.ProgressValue);
        return (frames, progress);
    }

    /// <summary>
    /// With 25 tables a frame is given up after the 10th and the 20th, so two in all; the last five
    /// add none. The bar ends at 20% for any filled archive.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.1f, "10%")]
    [InlineData(10, 1, 0.2f, "20%")]
    [InlineData(25, 2, 0.2f, "20%")]
    public void Tables_go_over_with_a_frame_given_up_after_every_tenth(int count, int frames, float last, string text)
    {
        var (game, panel) = Start();
        // The bar and the text start at 10%, so the row without tables shows that an empty archive
        // leaves them there.
        panel.ShowProgress(0.1f);
        panel.ShowMsg(FirstLoadingPanel.Loading_Tips + "10%");
        var archive = ZipBytes.Of(Enumerable.Range(0, count).Select(i => ($"t/{i}.dat", i.ToString())).ToArray());

        var (given, progress) = Run(game.UnzipFileFromBytes(archive), panel);

        Assert.Equal(frames, given);
        Assert.Equal(last, progress[^1], 3);
        Assert.EndsWith(text, panel.StatusText);
        Assert.Equal(count, Names().Count);
    }

    [Fact]
    public void Table_names_lose_their_folders_and_every_dat()
    {
        var (game, panel) = Start();
        // Every ".dat" goes, not only the one at the end: "a.data.dat" loses it inside ".data" as
        // well, which leaves "aa".
        var archive = ZipBytes.Of(("data/skill.dat.dat", "s"), ("a.data.dat", "a"), ("x/y/item.dat", "i"));

        Run(game.UnzipFileFromBytes(archive), panel);

        Assert.Equal(["skill=s", "aa=a", "item=i"], Names());
    }

    [Fact]
    public void After_the_third_of_25_tables_the_screen_shows_11_percent()
    {
        var (game, panel) = Start();
        var archive = ZipBytes.Of(Enumerable.Range(0, 25).Select(i => ($"{i}.dat", "x")).ToArray());
        var unzip = game.UnzipFileFromBytes(archive);
        while (unzip.MoveNext()) { }

        // each table's call sees the text the table before it left
        Assert.EndsWith("11%", Seen()[3]);
    }

    // An archive of entries whose central directory says each inflates to this many bytes
    // (their data is one byte): what a reader believes before it inflates anything.
    private static byte[] Claiming(int entries, uint size)
    {
        var archive = ZipBytes.Of(Enumerable.Range(0, entries).Select(i => ($"t{i}.dat", "i")).ToArray());
        var span = archive.AsSpan();
        // Visits each central directory header by its signature. In the ZIP format the
        // uncompressed size lies 24 bytes into that header. The next search starts behind the
        // current signature and gives a position relative to there, hence the added at + 4; -1
        // ends the loop.
        for (var at = span.IndexOf([(byte)0x50, (byte)0x4B, (byte)0x01, (byte)0x02]); at >= 0;)
        {
            BitConverter.TryWriteBytes(span.Slice(at + 24, 4), size);
            var next = span[(at + 4)..].IndexOf([(byte)0x50, (byte)0x4B, (byte)0x01, (byte)0x02]);
            at = next < 0 ? -1 : at + 4 + next;
        }
        return archive;
    }

    /// <summary>
    /// The two rows meet different limits, so each names a piece of its own message. The second
    /// claims 16 × 60 MiB = 960 MiB in total.
    /// </summary>
    public static TheoryData<string, int, uint, string> OversizedArchives => new()
    {
        { "one entry of 2 GiB", 1, 0x7FFF_FFFF, "more than the" },
        // each under the limit of one entry, together far over the limit of an archive
        { "16 entries of 60 MiB", 16, 60u << 20, "an archive may take; it is refused" },
    };

    [Theory]
    [MemberData(nameof(OversizedArchives))]
    public void An_archive_that_inflates_past_its_limit_is_refused_before_anything_is_read(string what, int entries, uint size, string reason)
    {
        var (game, panel) = Start();
        using var log = new GameHost.Foundation.Logging.LogCapture();

        // The call sits inside Run because an enumerator may do its work only once it is stepped.
        // The script archive reader must refuse the same bytes, with its own prefix in the
        // message.
        var data = Assert.Throws<InvalidDataException>(() => Run(game.UnzipFileFromBytes(Claiming(entries, size)), panel));
        var scripts = Assert.Throws<InvalidDataException>(() => LuaMgr.ReadArchive(Claiming(entries, size)));

        Assert.Contains(reason, data.Message);
        Assert.StartsWith("data archive: ", data.Message, StringComparison.Ordinal);
        Assert.StartsWith("script archive: ", scripts.Message, StringComparison.Ordinal);
        Assert.Empty(Names());
        Assert.True(log.Contains("data archive: ") && log.Contains("script archive: "), what);
    }

    [Fact]
    public void The_archive_limit_is_settable_and_counts_every_entry_together()
    {
        var (game, panel) = Start();
        // Each entry is under 1000 bytes, but together they inflate to 1200, so only a sum over
        // the archive refuses them. At a limit of exactly 1200 the archive passes, so the limit
        // itself is allowed.
        var archive = ZipBytes.Of(("a.dat", new string('a', 600)), ("b.dat", new string('b', 600)));
        LuaMgr.MaxArchiveBytes = 1000;
        try
        {
            Assert.Throws<InvalidDataException>(() => Run(game.UnzipFileFromBytes(archive), panel));
            Assert.Empty(Names());
            LuaMgr.MaxArchiveBytes = 1200;
            Run(game.UnzipFileFromBytes(archive), panel);
            Assert.Equal(2, Names().Count);
        }
        finally
        {
            // The limit is static and would otherwise stay in force for later tests.
            LuaMgr.MaxArchiveBytes = LuaMgr.DefaultMaxArchiveBytes;
        }
    }

    /// <summary>
    /// Lua sequences count from 1 and the returned list from 0, so the first recorded call is
    /// element 0 here. The same holds for Names.
    /// </summary>
    private static List<string> Seen()
    {
        var seen = LuaMgr.GetLuaFunc<GameHost.Lua.LuaTable>("seen")!;
        return Enumerable.Range(1, (int)seen.Length).Select(i => (string)seen[i]!).ToList();
    }

    private static List<string> Names()
    {
        var names = LuaMgr.GetLuaFunc<GameHost.Lua.LuaTable>("names")!;
        return Enumerable.Range(1, (int)names.Length).Select(i => (string)names[i]!).ToList();
    }
}
