/*
 * Checks the on-screen log console: how messages are cut into lines, how many stay, when log
 * output reaches it, and how it is drawn. Tests either call Log directly, which changes Lines at
 * once, or write through MyLog and EngineLog and step the host before reading Lines. Overlay reads
 * back the drawn glyphs, and one test drives the console from Lua.
 */
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host.Tests.Debug;

public sealed class ConsoleToScreenTests
{
    /// <summary>
    /// Takes two UTF-16 chars, a surrogate pair, which the cutting must keep together.
    /// </summary>
    private const string Emoji = "\U0001F600";

    /// <summary>
    /// Line breaks split first, then lengths over 120 are cut: 250 characters give 120, 120 and 10.
    /// An exact multiple such as 240 leaves no empty piece behind, but a trailing line break does
    /// give an empty last line. In the emoji row 119 + 2 would be 121, so the first piece stops at
    /// 119 and the pair opens the next one.
    /// </summary>
    public static TheoryData<string, string[]> Pieces => new()
    {
        { new string('a', 120), [new string('a', 120)] },
        { new string('a', 121), [new string('a', 120), "a"] },
        { new string('a', 240), [new string('a', 120), new string('a', 120)] },
        { new string('a', 250), [new string('a', 120), new string('a', 120), new string('a', 10)] },
        { "", [""] },
        { "a\n\nb", ["a", "", "b"] },
        { "a\n", ["a", ""] },
        { new string('x', 121) + "\nshort", [new string('x', 120), "x", "short"] },
        { new string('中', 121), [new string('中', 120), "中"] },
        // a character outside the basic plane is never cut in half
        { new string('a', 119) + Emoji + "b", [new string('a', 119), Emoji + "b"] },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_line_is_kept_in_pieces_of_at_most_120_characters(string message, string[] expected)
    {
        using var f = new HostFixture();
        var console = f.Scene.Create("console").AddComponent<ConsoleToScreen>();

        console.Log(message, "", LogLevel.Info);

        Assert.Equal(expected, console.Lines);
        Assert.Equal(string.Join("\n", expected), console.Text);
    }

    [Fact]
    public void Only_the_newest_50_lines_stay()
    {
        using var f = new HostFixture();
        var console = f.Scene.Create("console").AddComponent<ConsoleToScreen>();

        for (var i = 0; i < 60; i++) console.Log("line " + i, "", LogLevel.Info);
        Assert.Equal(Enumerable.Range(10, 50).Select(i => "line " + i), console.Lines);

        console.Log("a\nb\nc", null, LogLevel.Error);
        Assert.Equal(50, console.Lines.Count);
        Assert.Equal(["line 13", "line 14"], console.Lines.Take(2));
        Assert.EndsWith("line 59\na\nb\nc", console.Text);
    }

    [Fact]
    public void Log_lines_are_shown_while_the_console_is_enabled()
    {
        using var f = new HostFixture();
        var console = f.Scene.Create("console").AddComponent<ConsoleToScreen>();

        MyLog.Log("one");
        EngineLog.Warning("two");
        var other = new Thread(() => EngineLog.Info("from another thread"));
        other.Start();
        // Joining before the step fixes the order and ensures that the other thread's line is
        // waiting when the frame runs.
        other.Join();
        f.Host.Step();
        Assert.Equal(["0[Default] one", "two", "from another thread"], console.Lines);

        console.Enabled = false;
        // Lines logged while the console is disabled are lost to it. They do not turn up once it
        // is enabled again.
        EngineLog.Info("while disabled");
        f.Host.Step();
        console.Enabled = true;
        EngineLog.Info("three");
        f.Host.Step();
        Assert.Equal(["0[Default] one", "two", "from another thread", "three"], console.Lines);

        GameHost.Engine.EngineObject.Destroy(console.SceneObject);
        f.Host.Step();
        EngineLog.Info("after destroy");
        f.Host.Step();
        Assert.DoesNotContain("after destroy", console.Lines);
    }

    [Theory]
    [InlineData(15, 15)]
    [InlineData(24, 24)]
    [InlineData(10, 10)]
    [InlineData(9, 10)]
    [InlineData(-3, 10)]
    public void The_font_size_is_at_least_10(int fontSize, int drawn)
    {
        using var f = new HostFixture();
        var console = f.Scene.Create("console").AddComponent<ConsoleToScreen>();
        console.fontSize = fontSize;
        Assert.Equal(drawn, console.DrawnFontSize);
    }

    [Fact]
    public void A_script_sets_the_font_size_and_logs_to_the_console()
    {
        using var f = new HostFixture();
        using var lua = new LuaEnv();
        lua.Register(typeof(ConsoleToScreen));
        var console = f.Scene.Create("console").AddComponent<ConsoleToScreen>();
        lua.SetGlobal("console", console);

        // The raw C# string passes the backslash and n through untouched, and Lua turns them into
        // the line break that makes two lines. The 0 stands in for the log level, and the static
        // limit comes back as a Lua integer, hence 50L.
        lua.DoString("""
            console.fontSize = 22
            console:Log("from\nlua", "", 0)
            lines = ConsoleToScreen.maxLines
            """);

        Assert.Equal(22, console.DrawnFontSize);
        Assert.Equal(["from", "lua"], console.Lines);
        Assert.Equal(50L, lua.GetGlobal("lines"));
    }

    [Fact]
    public void The_lines_are_drawn_scaled_from_the_top_left_corner()
    {
        using var f = new HostFixture();
        var overlay = new Overlay(f);
        var console = f.Scene.Create("console").AddComponent<ConsoleToScreen>();

        EngineLog.Info("alpha\nbeta");
        f.Host.Step(2);

        Assert.Equal("alphabeta", overlay.Text);
        var first = overlay.Glyphs[0];
        // Positions scale by 1334/1200 across and 750/800 down, so a left margin of 10 lands at
        // about 11.1 pixels. Overlay's Y grows upwards, which puts the top line near 750.
        Assert.InRange(first.BottomLeft.X, 10 * 1334 / 1200f, 20 * 1334 / 1200f);
        Assert.InRange(first.BottomLeft.Y, 700f, 750f - 10 * 750 / 800f);

        // The gap between two neighbouring glyphs grows with the font size. Going to 30 doubles
        // it, so the starting size is 15.
        var small = overlay.Glyphs[1].BottomLeft.X - first.BottomLeft.X;
        console.fontSize = 30;
        f.Host.Step();
        var large = overlay.Glyphs[1].BottomLeft.X - overlay.Glyphs[0].BottomLeft.X;
        Assert.Equal(2 * small, large, 0.5f);

        console.Enabled = false;
        f.Host.Step();
        Assert.Empty(overlay.Glyphs);
    }
}
