/*
 * Checks the static ClientSettings store through its write and read methods: a flat and a nested
 * language table, the settings and the local settings. Each test writes JSON texts and reads them
 * back with getMessageByLang, GetKey, GetValue or GetSocketType, once through a Lua script. The
 * store and Preferences are shared static state, so each test starts and ends with a reset.
 * Language lookups give way to a default or an empty text, while the settings readers raise for an
 * absent key.
 */
using System.Text.Json;
using GameHost.Engine.Storage;
using GameHost.Foundation.Logging;

namespace GameHost.Host.Tests.Startup;

public sealed class ClientSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every theory row too.
    /// Without it a table written by one row would answer the lookups of the next.
    /// </summary>
    public ClientSettingsTests()
    {
        ClientSettings.ResetForTests();
        Preferences.Open(null);
    }

    public void Dispose()
    {
        ClientSettings.ResetForTests();
        Preferences.Open(null);
    }

    /// <summary>
    /// A null table is not written at all, which differs from "": an empty flat text still counts
    /// as a table, one that has no keys. Once a flat table is written it alone decides, so with
    /// {"OTHER":"flat"} the key SURE gives "" even though the nested table has it. In the nested
    /// table the preferred language comes first, then "en", then the default: {"en":"OK","vi":7}
    /// under "vi" gives "OK", because 7 is no text.
    /// </summary>
    public static TheoryData<string?, string?, string, string, string> Lookups => new()
    {
        // flat table, nested table, preference "Language", key → expected answer (default "Sure")
        { null, null, "en", "SURE", "Sure" },
        { """{"SURE":"确定"}""", null, "en", "SURE", "确定" },
        { "", null, "en", "SURE", "" },
        { """{"OTHER":"x"}""", null, "en", "SURE", "" },
        { """{"SURE":1}""", null, "en", "SURE", "Sure" },
        { """{"SURE":null}""", null, "en", "SURE", "Sure" },
        { """{"SURE":{"en":"x"}}""", null, "en", "SURE", "Sure" },
        { "[1,2]", null, "en", "SURE", "" },
        { "\"text\"", null, "en", "SURE", "" },
        { """{"SURE":"flat"}""", """{"SURE":{"en":"nested"}}""", "en", "SURE", "flat" },
        { """{"OTHER":"flat"}""", """{"SURE":{"en":"nested"}}""", "en", "SURE", "" },
        { null, """{"SURE":{"en":"OK","vi":"Đồng ý"}}""", "vi", "SURE", "Đồng ý" },
        { null, """{"SURE":{"en":"OK"}}""", "vi", "SURE", "OK" },
        { null, """{"SURE":{"en":null,"vi":null}}""", "vi", "SURE", "Sure" },
        { null, """{"SURE":{"en":"OK","vi":7}}""", "vi", "SURE", "OK" },
        { null, """{"SURE":null}""", "vi", "SURE", "Sure" },
        { null, """{"SURE":"plain"}""", "vi", "SURE", "Sure" },
        { null, """{"OTHER":{"en":"x"}}""", "en", "SURE", "Sure" },
        { null, "[]", "en", "SURE", "Sure" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Message_lookup_answers_a_text_an_empty_one_or_the_default_and_never_raises(string? flat, string? nested, string lang, string key, string expected)
    {
        Preferences.SetString("Language", lang);
        if (nested is not null) ClientSettings.WriteLangSetttings(nested);
        if (flat is not null) ClientSettings.WriteLangSetttings2(flat);

        Assert.Equal(expected, ClientSettings.getMessageByLang(key, "Sure"));
    }

    [Fact]
    public void A_script_reads_an_empty_text_for_a_key_the_flat_table_lacks()
    {
        using var w = new Lua.ScriptWorld();
        // The Lua global works on the same static store as the C# calls. Before the write no flat
        // table exists and the default comes back; afterwards the table exists without the key, so
        // the default is no longer used.
        w.Run("""
            before = ClientSettings.getMessageByLang("SURE", "Sure")
            ClientSettings.WriteLangSetttings2("")
            after = ClientSettings.getMessageByLang("SURE", "Sure")
            """);

        Assert.Equal("Sure", w.Get<string>("before"));
        Assert.Equal("", w.Get<string>("after"));
    }

    [Fact]
    public void A_broken_language_text_is_logged_and_the_good_table_stays()
    {
        ClientSettings.WriteLangSetttings("""{"SURE":{"en":"OK"}}""");
        ClientSettings.WriteLangSetttings2("""{"CANCEL":"No"}""");
        // Capturing starts after the two good writes, so the log holds what the broken ones cause.
        using var log = new LogCapture();

        ClientSettings.WriteLangSetttings("{broken");
        ClientSettings.WriteLangSetttings2("{\"CANCEL\":");

        Assert.Equal("No", ClientSettings.getMessageByLang("CANCEL", "Cancel"));
        // While the flat table is set it would answer "" for SURE. Removing it lets the lookup
        // reach the nested table and shows that this one outlived its broken write as well.
        ClientSettings.langObj2 = null;
        Assert.Equal("OK", ClientSettings.getMessageByLang("SURE", "Sure"));
        Assert.Contains("WriteLangSetttings:{broken", log.Texts);
        Assert.Contains("{broken", log.Texts);
    }

    [Fact]
    public void Settings_readers_answer_texts_and_raise_for_what_is_not_there()
    {
        // Before any write the readers differ: GetValue answers an empty text, GetKey and
        // GetSocketType raise.
        Assert.Equal("", ClientSettings.GetValue("type"));
        Assert.Throws<InvalidOperationException>(() => ClientSettings.GetKey("a"));
        Assert.Throws<InvalidOperationException>(() => ClientSettings.GetSocketType());

        // Values that are not strings come back as text: 12 as "12" and null as "". A null "type"
        // makes GetSocketType answer "1".
        ClientSettings.WriteSettings("""{"a":"x","n":12,"z":null}""");
        ClientSettings.WriteLocalSettings("""{"type":null,"port":"9"}""");

        Assert.Equal("x", ClientSettings.GetKey("a"));
        Assert.Equal("12", ClientSettings.GetKey("n"));
        Assert.Equal("", ClientSettings.GetKey("z"));
        Assert.Equal("1", ClientSettings.GetSocketType());
        Assert.Equal("9", ClientSettings.GetValue("port"));
        Assert.Throws<KeyNotFoundException>(() => ClientSettings.GetKey("missing"));
        Assert.Throws<KeyNotFoundException>(() => ClientSettings.GetValue("missing"));

        // ThrowsAny is needed because System.Text.Json raises a subclass of JsonException for bad
        // text. The reads below show that a failed write leaves the earlier values in place.
        Assert.ThrowsAny<JsonException>(() => ClientSettings.WriteSettings("{nope"));
        Assert.ThrowsAny<JsonException>(() => ClientSettings.WriteLocalSettings("[1,"));
        Assert.Equal("x", ClientSettings.GetKey("a"));
        Assert.Equal("9", ClientSettings.GetValue("port"));

        // An array is valid JSON, so this write succeeds and replaces the good settings; GetKey
        // then raises as it did before any write. The empty local text also replaces its table,
        // but there the missing key raises KeyNotFoundException.
        ClientSettings.WriteSettings("[1]");
        Assert.Throws<InvalidOperationException>(() => ClientSettings.GetKey("a"));
        ClientSettings.WriteLocalSettings("");
        Assert.Throws<KeyNotFoundException>(() => ClientSettings.GetValue("port"));
    }

    [Fact]
    public void The_settings_log_line_names_the_keys_but_not_the_token()
    {
        using var log = new LogCapture();

        ClientSettings.WriteSettings("""{"AUTH_TOKEN":"tok-SECRET-123","UpdateMode":"1"}""");

        // Single demands exactly one line with this prefix. The token is kept out of the log only:
        // GetKey still returns it in full below.
        var line = Assert.Single(log.Texts, t => t.StartsWith("ReadVersionSetttings:", StringComparison.Ordinal));
        Assert.Contains("AUTH_TOKEN", line, StringComparison.Ordinal);
        Assert.DoesNotContain("tok-SECRET-123", line, StringComparison.Ordinal);
        Assert.Equal("tok-SECRET-123", ClientSettings.GetKey("AUTH_TOKEN"));
    }
}
