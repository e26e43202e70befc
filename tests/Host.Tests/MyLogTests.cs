/*
 * Checks the exact text and level that the logging facade writes, from C# and from a script. Info
 * lines carry the frame number and a tag, and inside the editor a colour as well, while warnings
 * and errors carry the bare message. The switch, default tag, default colour and colour table are
 * static, so a change in one call shapes later lines.
 */
using GameHost.Engine.Platform;
using GameHost.Foundation.Logging;

namespace GameHost.Host.Tests;

public sealed class MyLogTests
{
    [Fact]
    public void With_the_switch_off_only_ForceLog_writes()
    {
        using var f = new HostFixture();
        MyLog.Enabled = false;

        MyLog.Log("info");
        MyLog.LogWarning("warn");
        MyLog.LogWarningFormat("warn {0}", 1);
        MyLog.LogError("error");
        MyLog.LogErrorFormat("error {0}", 1);
        MyLog.ForceLog("forced");

        Assert.Equal(["0[Default] forced"], f.Log.Texts);
    }

    /// <summary>
    /// A null or empty tag becomes Default, and a tag without a colour of its own takes 909090. In
    /// the editor the colour closes before a Lua stack trace: "a\nstack traceback…" colours just
    /// "a". When the trace starts at position 0 there is no text before it, and the whole message
    /// stays inside the colour.
    /// </summary>
    [Theory]
    [InlineData(false, null, "x", "7[Default] x")]
    [InlineData(false, "战斗", "x", "7[战斗] x")]
    [InlineData(true, null, "x", "<color=#909090>7 【Default】 x</color>")]
    [InlineData(true, "战斗", "hit", "<color=#00ff00>7 【战斗】 hit</color>")]
    [InlineData(true, "其他", "y", "<color=#909090>7 【其他】 y</color>")]
    [InlineData(true, "", "a\nstack traceback\n\t[C]: in ?", "<color=#909090>7 【Default】 a</color>\nstack traceback\n\t[C]: in ?")]
    [InlineData(true, "", "\nstack traceback\n\t[C]: in ?", "<color=#909090>7 【Default】 \nstack traceback\n\t[C]: in ?</color>")]
    public void Info_lines_are_frame_stamped_and_tagged(bool editor, string? tag, string message, string expected)
    {
        using var f = new HostFixture();
        Application.IsEditor = editor;
        f.Host.Step(7);

        MyLog.Log(message, tag);

        Assert.Equal(expected, Assert.Single(f.Log.Texts));
    }

    [Fact]
    public void Changed_defaults_and_colours_apply_to_later_lines()
    {
        using var f = new HostFixture();
        Application.IsEditor = true;
        MyLog.ColorDefault = "123456";
        MyLog.Log("a", "other");
        MyLog.TagDefault = "场景";
        MyLog.Log("b");
        MyLog.SetLogColor("场景", "abcdef");
        // An empty tag or a null colour is accepted without an error. The null leaves 战斗 at
        // 00ff00, as the last expected line shows.
        MyLog.SetLogColor("", "ffffff");
        MyLog.SetLogColor("战斗", null);
        MyLog.Log("c");
        MyLog.Log(null, "战斗");
        // Puts back the colour that line "b" shows this tag had; the table is static, so abcdef
        // would otherwise outlive the test.
        MyLog.SetLogColor("场景", "ff0000");

        Assert.Equal([
            "<color=#123456>0 【other】 a</color>",
            "<color=#ff0000>0 【场景】 b</color>",
            "<color=#abcdef>0 【场景】 c</color>",
            "<color=#00ff00>0 【战斗】 </color>",
        ], f.Log.Texts);
    }

    [Fact]
    public void Warnings_and_errors_carry_the_bare_message_and_a_bad_format_fails_writing_nothing()
    {
        using var f = new HostFixture();

        MyLog.LogWarning(1.5);
        MyLog.LogWarningFormat("{0} of {1}", 2, "three");
        MyLog.LogError(null);
        // "{1}" asks for a second argument where one was given. Formatting happens before writing,
        // so neither bad call leaves a line.
        Assert.Throws<FormatException>(() => MyLog.LogErrorFormat("missing {1}", "only one"));
        Assert.Throws<FormatException>(() => MyLog.LogWarningFormat("broken {", 1));

        Assert.Equal([
            (LogLevel.Warning, "1.5"),
            (LogLevel.Warning, "2 of three"),
            (LogLevel.Error, ""),
        ], f.Log.Lines.Select(l => (l.Level, l.Text)));
    }

    [Fact]
    public void A_script_gets_the_format_error_of_a_bad_format_and_nothing_is_written()
    {
        using var w = new Lua.ScriptWorld();

        // pcall catches the .NET format error as an ordinary script error, and the valid call
        // after it shows that logging still works.
        var result = w.Run("""
            local ok, err = pcall(MyLog.LogErrorFormat, "missing {1}", "only one")
            MyLog.LogWarningFormat("{0} of {1}", 2, "three")
            return ok, tostring(err)
            """);

        Assert.Equal(false, result[0]);
        Assert.Contains("Index (zero based) must be greater than or equal to zero and less than the size of the argument list", (string)result[1]!, StringComparison.Ordinal);
        Assert.Equal(["2 of three"], w.Fixture.Log.Texts);
    }
}
