/*
 * Covers the Helper functions that read small JSON objects, draw random numbers, parse colours and
 * clear child objects. Most are called directly and checked by value; clearing children needs a
 * HeadlessHost for its scene.
 */
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;

namespace GameHost.Host.Tests;

public sealed class HelperTests
{
    /// <summary>
    /// Empty text, null, an empty object and the JSON literal null all mean "no key" and give null
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"hp":10,"atk":5}""", "hp")]
    [InlineData("{}", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("null", null)]
    public void Parse_gives_the_first_key(string? json, string? key) => Assert.Equal(key, Helper.Parse(json));

    /// <summary>
    /// A missing key or a null document gives 0, so a caller cannot tell it from a stored 0.
    /// </summary>
    [Theory]
    [InlineData("""{"hp":1,"atk":2}""", "atk", 2f)]
    [InlineData("""{"hp":1,"atk":2.5}""", "atk", 2.5f)]
    [InlineData("""{"hp":1}""", "atk", 0f)]
    [InlineData("null", "atk", 0f)]
    public void Parse_with_a_type_gives_its_number(string json, string type, float value) => Assert.Equal(value, Helper.Parse(json, type));

    [Fact]
    public void Non_numeric_values_fail_in_the_reader()
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Helper.ParseDictionary2("""{"a":"x"}"""));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Helper.ParseDictionary("[1]"));
    }

    [Fact]
    public void Random_ranges()
    {
        Assert.Equal(3, Helper.Random(3, 3));
        // The upper bound is exclusive for integers: Random(0, 2) gives 0 or 1. Equal bounds are
        // still allowed and return that value, while reversed bounds throw.
        Assert.All(Enumerable.Range(0, 500).Select(_ => Helper.Random(0, 2)), v => Assert.InRange(v, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Helper.Random(2, 1));
        // Four arguments are two ranges, the first for X and the second for Y; Z stays 0.
        var v3 = Helper.Random(1.0, 2.0, 5.0, 6.0);
        Assert.InRange(v3.X, 1f, 2f);
        Assert.InRange(v3.Y, 5f, 6f);
        Assert.Equal(0f, v3.Z);
    }

    /// <summary>
    /// Short forms double each digit: in "#F80" the 8 becomes 0x88 = 136, and a fourth digit gives
    /// alpha the same way. One bad digit, as in "#12345G", rejects the whole text.
    /// </summary>
    [Theory]
    [InlineData("#FFB500", 1f, 181 / 255f, 0f, 1f)]
    [InlineData("#F80", 1f, 136 / 255f, 0f, 1f)]
    [InlineData("#F808", 1f, 136 / 255f, 0f, 136 / 255f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("#12345G", 0f, 0f, 0f, 0f)]
    [InlineData("nonsense", 0f, 0f, 0f, 0f)]
    public void GetColor_parses_html_colours_or_gives_transparent_black(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Helper.GetColor(text));

    [Fact]
    public void GetColor_defaults_to_amber() => Assert.Equal(new Color(1f, 181 / 255f, 0f, 1f), Helper.GetColor());

    /// <summary>
    /// No frame is stepped between clearing and checking, so the children must leave the hierarchy
    /// during the call itself. Passing null is allowed and does nothing.
    /// </summary>
    [Fact]
    public void ClearChild_destroys_at_once_and_spares_the_named_child()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("root");
        foreach (var n in new[] { "a", "keep", "b" }) host.Scene.Create(n, root.Transform);
        Helper.ClearChild(root, "keep");
        Assert.Equal(["keep"], root.Transform.Children.Select(c => c.SceneObject.Name));
        Helper.ClearChild(root);
        Assert.Equal(0, root.Transform.ChildCount);
        Helper.ClearChild(null);
    }
}
