/*
 * Runs small Lua snippets in a fresh script world per case and compares what comes back with the
 * expected text. Conversions, random values, gzip, MessagePack and clock readings go through one
 * expression theory, and bad input must surface as a script exception. The remaining tests cover
 * dates under different local zones and the limits on file access, reading results back from the
 * Lua global `seen`.
 */
namespace GameHost.Host.Tests.Lua;

/// The scripts' value, time and encoding toolbox, from real Lua.
public sealed class ValuesScriptTests
{
    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4, and at two decimals 0.125
    /// gives 0.12 while 0.375 gives 0.38. Random leaves out its integer upper bound, so (0, 1) can
    /// only give 0, while equal bounds return that bound. In the MessagePack case, 82 opens a map
    /// of two pairs and 92 an array of two, holding true (C3) and nil (C0).
    /// </summary>
    [Theory]
    [InlineData("Util.Int(2.5)", "2")]
    [InlineData("Util.Int(3.5)", "4")]
    [InlineData("Util.Int(-2.5)", "-2")]
    [InlineData("Util.Int('12')", "12")]
    [InlineData("Util.Int(nil)", "0")]
    [InlineData("Util.Int(true)", "1")]
    [InlineData("Util.Long('-9000000000')", "-9000000000")]
    [InlineData("string.format('%.4f', Util.Float(0.125))", "0.1200")]
    [InlineData("string.format('%.4f', Util.Float(0.375))", "0.3800")]
    [InlineData("Util.Float(1.005)", "1.0")]
    [InlineData("Util.Float(2)", "2.0")]
    [InlineData("Util.Float('1.5')", "1.5")]
    [InlineData("Util.Random(3, 3)", "3")]
    [InlineData("Util.Random(0, 1)", "0")]
    [InlineData("Util.Random(2.5, 2.5)", "2.5")]
    [InlineData("Util.Uid('a_b_345')", "345")]
    [InlineData("Util.Uid('345')", "345")]
    [InlineData("Util.Uid('abc_')", "")]
    [InlineData("#Util.CreateRandomString(100)", "52")]
    [InlineData("Util.CreateRandomString(0) .. Util.CreateRandomString(-1)", "")]
    [InlineData("Util.CreateRandomString(30):match('^[a-zA-Z]+$') ~= nil", "true")]
    [InlineData("Util.GZipDecompressString(Util.GZipCompressString('战斗 battle ✓'))", "战斗 battle ✓")]
    [InlineData("Util.GZipCompressString('') .. Util.GZipDecompressString('')", "")]
    [InlineData("Util.GZipCompressString('a'):sub(1, 4)", "H4sI")]
    [InlineData("Util.GetJsonFromMsgpackBytes('\\x82\\xa1c\\x01\\xa1d\\x92\\xc3\\xc0')", """{"c":1,"d":[true,null]}""")]
    [InlineData("Util.GetDateTime(DateTime.SpecifyKind(DateTime(1970, 1, 1, 0, 0, 1), 1))", "1000")]
    [InlineData("math.abs(Util.GetTime() - Util.GetMillisecondsTimestamp) < 5000", "true")]
    [InlineData("Util.GetTimestamp == Util.GetMillisecondsTimestamp // 1000", "true")]
    public void Values_convert_and_encode_as_the_scripts_expect(string expression, string expected)
    {
        using var w = new ScriptWorld();
        Assert.Equal(expected, w.Run($"return tostring({expression})")[0]);
    }

    /// <summary>
    /// 4294967303 is 2^32 + 7, so a silent cut to 32 bits would return 7 instead of failing. The
    /// byte C1 is never used in MessagePack.
    /// </summary>
    [Theory]
    [InlineData("Util.Int('1.5')")]
    [InlineData("Util.Int(4294967303)")]
    [InlineData("Util.Uid(nil)")]
    [InlineData("Util.GZipDecompressString('not base64!')")]
    [InlineData("Util.GetJsonFromMsgpackBytes('\\xc1')")]
    public void Bad_values_fail_as_script_errors(string call)
    {
        using var w = new ScriptWorld();
        Assert.Throws<GameHost.Lua.LuaScriptException>(() => w.Run(call));
    }

    [TimeZoneTheory("Asia/Shanghai", "America/New_York")]
    [InlineData("Asia/Shanghai")]
    [InlineData("America/New_York")]
    public void A_date_counts_from_1970_as_UTC_whatever_the_local_zone(string zone)
    {
        using var local = LocalTimeZone.Set(zone);
        // With a zero offset, local time and UTC would agree and the assertions below would prove
        // nothing.
        Assert.NotEqual(TimeSpan.Zero, TimeZoneInfo.Local.BaseUtcOffset);
        using var w = new ScriptWorld();
        // The last date has kind 2, Local, yet its clock reading still counts as UTC, with no
        // shift by the zone.
        w.Run("""
            seen = { Util.GetDateTime(DateTime(1970, 1, 1, 0, 0, 1)),
                     Util.GetDateTime(DateTime(1969, 12, 31, 23, 59, 59)),
                     Util.GetDateTime(DateTime.SpecifyKind(DateTime(2024, 5, 1, 12, 0, 0), 2)) }
            """);
        Assert.Equal(["1000", "-1000", "1714564800000"], w.Strings("seen"));
    }

    [Fact]
    public void File_existence_and_text_stay_inside_the_data_folder()
    {
        using var w = new ScriptWorld();
        File.WriteAllText(Path.Combine(w.Data, "notes.txt"), "\uFEFF存档");
        // The file really exists, so the two false answers for it come from where it lies.
        File.WriteAllText(Path.Combine(w.Outside, "secret.txt"), "secret");
        w.Run("""
            seen = { Util.Exists("notes.txt"), Util.Exists("nothing.txt"), Util.Exists(""), Util.Exists(DATA),
                     Util.Exists("../outside/secret.txt"), Util.Exists(OUT .. "/secret.txt"), Util.GetFileText("notes.txt") }
            ok, err = pcall(Util.GetFileText, OUT .. "/secret.txt")
            """);
        Assert.Equal(["true", "false", "false", "false", "false", "false", "存档"], w.Strings("seen"));
        Assert.False(w.Get<bool>("ok"));
        Assert.Contains("is outside the data, content and built-in folders", w.Get<string>("err"));
    }
}
