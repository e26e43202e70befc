/*
 * Feeds small zip archives to MainGame.UnzipFileFromBytes and checks what reaches the Lua side.
 * Start builds the panel, the script manager and a disabled MainGame, with a script whose
 * Main.createTable records its calls in Lua globals. Run then steps the returned enumerator by
 * hand in place of the engine, and Names and Seen read the globals back. Start has to come first,
 * because the unpacking calls into the Lua environment it sets up.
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

    public void Dispose()
    {
        LuaMgr.ResetForTests();
        _fx.Dispose();
    }

    private (MainGame Game, FirstLoadingPanel Panel) Start()
    {
        var obj = new SceneObject("Main");
        // The object stays inactive until both components are on it and MainGame is disabled, so
        // activation does not set off MainGame's own start-up beside the test's manual steps.
        obj.SetActive(false);
        var panel = new SceneObject("FirstLoadingPanel").AddComponent<FirstLoadingPanel>();
        var lua = obj.AddComponent<LuaMgr>();
        var game = obj.AddComponent<MainGame>();
        game.Enabled = false;
        obj.SetActive(true);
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
        // MoveNext returns true once per frame given up. The work after the last yield ends with
        // false, so progress is read once more after the loop and holds one entry more than there
        // were frames.
        while (unzip.MoveNext())
        {
            frames++;
            progress.Add(panel.ProgressValue);
        }
        progress.Add(panel.ProgressValue);
        return (frames, progress);
    }

    /// <summary>
    /// With 25 tables the yields come after the 10th and the 20th, so two frames; the last five
    /// finish without one. An empty archive leaves the 10% set beforehand untouched, while any
    /// other ends at 20%.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.1f, "10%")]
    [InlineData(10, 1, 0.2f, "20%")]
    [InlineData(25, 2, 0.2f, "20%")]
    public void Tables_go_over_with_a_frame_given_up_after_every_tenth(int count, int frames, float last, string text)
    {
        var (game, panel) = Start();
        panel.ShowProgress(0.1f);
        panel.ShowMsg(FirstLoadingPanel.Loading_Tips + "10%");
        var archive = ZipBytes.Of(Enumerable.Range(0, count).Select(i => ($"t/{i}.dat", i.ToString())).ToArray());

        var (given, progress) = Run(game.UnzipFileFromBytes(archive), panel);

        Assert.Equal(frames, given);
        Assert.Equal(last, progress[^1], 3);
        Assert.EndsWith(text, panel.StatusText);
        Assert.Equal(count, Names().Count);
    }

    /// <summary>
    /// Every ".dat" goes, not just the ending: "a.data.dat" loses one from its middle and one from
    /// its end, which leaves "aa".
    /// </summary>
    [Fact]
    public void Table_names_lose_their_folders_and_every_dat()
    {
        var (game, panel) = Start();
        var archive = ZipBytes.Of(("data/skill.dat.dat", "s"), ("a.data.dat", "a"), ("x/y/item.dat", "i"));

        Run(game.UnzipFileFromBytes(archive), panel);

        Assert.Equal(["skill=s", "aa=a", "item=i"], Names());
    }

    /// <summary>
    /// Unpacking covers 10% to 20%, so three of 25 tables give 10 + 10 * 3 / 25 = 11.2, shown as
    /// 11%. Index 3 is the fourth call, which still sees the third table's text.
    /// </summary>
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

    [Fact]
    public void A_table_entry_over_the_size_limit_is_refused_before_it_is_read()
    {
        var (game, panel) = Start();
        var archive = ZipBytes.Of(("item.dat", "i"));
        // the central directory's uncompressed size of the one entry: 2 GiB
        var central = archive.AsSpan().IndexOf([(byte)0x50, (byte)0x4B, (byte)0x01, (byte)0x02]);
        // The size field lies 24 bytes after the signature and is four bytes long. Only the
        // declared size changes and the entry still holds one byte, so the refusal has to come
        // from the header.
        BitConverter.TryWriteBytes(archive.AsSpan(central + 24, 4), 0x7FFF_FFFF);

        var e = Assert.Throws<InvalidDataException>(() => Run(game.UnzipFileFromBytes(archive), panel));

        Assert.Contains("too large", e.Message);
        Assert.Empty(Names());
    }

    private static List<string> Seen()
    {
        var seen = LuaMgr.GetLuaFunc<GameHost.Lua.LuaTable>("seen")!;
        return Enumerable.Range(1, (int)seen.Length).Select(i => (string)seen[i]!).ToList();
    }

    private static List<string> Names()
    {
        // GetLuaFunc fetches any global, here a table. Lua arrays start at 1, so the range does
        // too, while the returned list counts from 0.
        var names = LuaMgr.GetLuaFunc<GameHost.Lua.LuaTable>("names")!;
        return Enumerable.Range(1, (int)names.Length).Select(i => (string)names[i]!).ToList();
    }
}
