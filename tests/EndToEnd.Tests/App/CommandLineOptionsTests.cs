/*
 * Checks how the program's arguments become a CommandLineOptions object. Parse reports bad input
 * through Error instead of throwing, so each test looks at Error first: null means the other
 * properties can be used. Options that were not given stay null, apart from the play mode, which
 * has a default. The refusal cases pair a fragment of the expected message with the arguments that
 * cause it.
 */
using GameHost.App;

namespace GameHost.EndToEnd.Tests.App;

public sealed class CommandLineOptionsTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        var o = CommandLineOptions.Parse(["--headless", "--frames", "60", "--manifest", "m.json", "--data-dir", "d", "--play-mode", "1"]);

        Assert.Null(o.Error);
        Assert.True(o.Headless);
        Assert.Equal(60, o.Frames);
        Assert.Equal("m.json", o.ManifestPath);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(1, o.PlayMode);
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void Without_options_the_window_runs_in_the_host_play_mode_until_closed()
    {
        var o = CommandLineOptions.Parse([]);

        Assert.Null(o.Error);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.DataDir);
        // 2 is the default when --play-mode is absent.
        Assert.Equal(2, o.PlayMode);
        Assert.Equal("shot.png", CommandLineOptions.Parse(["--screenshot", "shot.png", "--frames", "2"]).ScreenshotPath);
        // The size is read as width then height, so 800x450 gives the pair (800, 450).
        Assert.Equal((800, 450), CommandLineOptions.Parse(["--window", "800x450"]).WindowSize);
    }

    /// <summary>
    /// The cases cover a missing value, one out of range, one in the wrong format, and an option
    /// standing where a value belongs: "--frames --headless" must not swallow --headless. Play
    /// modes 3 and 4 are known but not run here, so they get their own message, while 5 gets the
    /// general one. Some arguments are valid alone and refused only in combination, such as
    /// --headless with --screenshot or --window.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--fast")]
    [InlineData("unexpected argument extra", "extra")]
    [InlineData("--frames needs", "--frames")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "-3")]
    [InlineData("--frames needs", "--frames", "1e3")]
    [InlineData("--frames needs", "--frames", "--headless")]
    [InlineData("--play-mode needs", "--play-mode", "5")]
    [InlineData("--play-mode needs", "--play-mode", "two")]
    [InlineData("--play-mode 3 (web) is not run by the desktop host", "--play-mode", "3")]
    [InlineData("--play-mode 4 (WeChat) is not run by the desktop host", "--play-mode", "4")]
    [InlineData("--manifest needs", "--manifest")]
    [InlineData("--data-dir needs", "--data-dir", "")]
    [InlineData("given twice", "--frames", "1", "--frames", "2")]
    [InlineData("cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--window needs a size WIDTHxHEIGHT", "--window", "1280")]
    [InlineData("--window needs a size WIDTHxHEIGHT", "--window", "0x720")]
    [InlineData("--window needs a size WIDTHxHEIGHT", "--window", "1280x-1")]
    [InlineData("--window needs a size WIDTHxHEIGHT", "--window", "99999x720")]
    [InlineData("--window sizes the window: it cannot be used with --headless", "--headless", "--window", "800x450")]
    public void A_bad_command_line_is_one_line_that_says_what_is_wrong(string fragment, params string[] args)
    {
        var o = CommandLineOptions.Parse(args);

        Assert.NotNull(o.Error);
        Assert.Contains(fragment, o.Error);
        // The message is shown to the user as a single line, so it must not contain a line break.
        Assert.DoesNotContain('\n', o.Error);
    }

    /// <summary>
    /// Zero and absent are different results: a given 0 is kept as 0, and null is returned only
    /// when the option is missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lua-time-limit", "0.5", "--lua-memory-limit", "256" }, 0.5, 256L)]
    [InlineData(new[] { "--lua-time-limit", "0", "--lua-memory-limit", "0" }, 0.0, 0L)]
    [InlineData(new string[0], null, null)]
    public void The_lua_limits_are_read_in_seconds_and_mib(string[] args, double? seconds, long? mib)
    {
        var o = CommandLineOptions.Parse(args);

        Assert.Null(o.Error);
        Assert.Equal(seconds, o.LuaTimeLimit);
        // The number stays in the unit it was given in, so 256 reads back as 256 and not as a
        // count of bytes.
        Assert.Equal(mib, o.LuaMemoryLimit);
    }

    /// <summary>
    /// Seconds may have a fraction but MiB may not, so 0.5 is accepted above while 1.5 is refused
    /// here. A null Error fails the assertion too.
    /// </summary>
    [Theory]
    [InlineData("--lua-time-limit needs a number of seconds", "--lua-time-limit", "-1")]
    [InlineData("--lua-time-limit needs a number of seconds", "--lua-time-limit", "soon")]
    [InlineData("--lua-memory-limit needs a whole number of MiB", "--lua-memory-limit", "1.5")]
    public void A_bad_lua_limit_is_one_line_that_says_what_is_wrong(string fragment, params string[] args) =>
        Assert.Contains(fragment, CommandLineOptions.Parse(args).Error);
}
