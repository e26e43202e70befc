namespace GameHost.Host.Tests.Network;

public sealed class LogRedactionTests
{
    [Theory]
    [InlineData("sign", true)]
    [InlineData("reqSign", true)]
    [InlineData("api_sig", true)]
    [InlineData("Signature", true)]
    [InlineData("access_token", true)]
    [InlineData("authtoken", true)]
    [InlineData("password", true)]
    [InlineData("QCloudCdnSecretKey", true)]
    [InlineData("apiKey", true)]
    [InlineData("session_id", true)]
    [InlineData("Authorization", true)]
    [InlineData("cookie", true)]
    [InlineData("design", false)]
    [InlineData("assign", false)]
    [InlineData("signal", false)]
    [InlineData("key", false)]
    [InlineData("uid", false)]
    [InlineData("nickname", false)]
    public void Names_that_carry_a_credential_are_recognised(string name, bool secret) =>
        Assert.Equal(secret, LogRedaction.IsSecret(name));

    [Theory]
    // Credential members lose their values at any depth; others stay.
    [InlineData("""{"uid":7,"sign":"abc","data":{"reqSign":"x","list":[{"token":"t"}]}}""",
        """{"uid":7,"sign":"***","data":{"reqSign":"***","list":[{"token":"***"}]}}""")]
    // The signature segment of a signed CDN address is hidden wherever the address appears.
    [InlineData("""{"cdn_domain":["http://cdn.example/0123456789abcdef0123456789abcdef/676F1A2B/assets/x/P/f.bundle"]}""",
        """{"cdn_domain":["http://cdn.example/***/676F1A2B/assets/x/P/f.bundle"]}""")]
    // A query's credential parameters lose their values, its other parameters stay.
    [InlineData("""{"url":"http://api.example/login?uid=1&sign=abc&lang=en"}""", """{"url":"http://api.example/login?uid=1&sign=***&lang=en"}""")]
    // Repeated keys make no JSON object, but the text rules still apply.
    [InlineData("""{"a":"http://h/0123456789abcdef0123456789abcdef/1F/p","a":1}""", """{"a":"http://h/***/1F/p","a":1}""")]
    [InlineData("""{"content":"nothing secret"}""", """{"content":"nothing secret"}""")]
    public void Json_texts_keep_everything_but_their_credentials(string json, string logged) =>
        Assert.Equal(logged, LogRedaction.Redact(json));

    [Fact]
    public void Long_texts_are_cut_with_their_length()
    {
        var text = LogRedaction.Redact("\"" + new string('x', 5000) + "\"", 100);

        Assert.StartsWith("\"xxx", text);
        Assert.EndsWith("…(5002 chars)", text);
        Assert.Equal(100 + "…(5002 chars)".Length, text.Length);
    }
}
