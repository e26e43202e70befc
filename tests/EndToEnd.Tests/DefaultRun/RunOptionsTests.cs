/*
 * Passes argument arrays straight to CommandLineOptions.Parse, without starting the program, and
 * checks the parsed values or the error text.
 */
using GameHost.App;

namespace GameHost.EndToEnd.Tests.DefaultRun;

public sealed class RunOptionsTests
{
    /// <summary>
    /// Without --play-mode the mode is 1 when offline and 2 otherwise; an explicit 0 is kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--offline" }, true, 1, null)]
    [InlineData(new[] { "--offline", "--play-mode", "1" }, true, 1, null)]
    [InlineData(new[] { "--content", "games/other" }, false, 2, "games/other")]
    [InlineData(new[] { "--play-mode", "0", "--content", "c" }, false, 0, "c")]
    public void The_default_runs_options_choose_the_play_mode_and_the_content(string[] args, bool offline, int playMode, string? content)
    {
        var o = CommandLineOptions.Parse(args);

        Assert.Null(o.Error);
        Assert.Equal(offline, o.Offline);
        Assert.Equal(playMode, o.PlayMode);
        Assert.Equal(content, o.ContentDir);
    }

    /// <summary>
    /// Offline implies mode 1, so asking for 2 contradicts it. The fragment comes first because the
    /// params array has to be last.
    /// </summary>
    [Theory]
    [InlineData("cannot be used with another --play-mode", "--offline", "--play-mode", "2")]
    [InlineData("--content needs a folder", "--content")]
    [InlineData("given twice", "--offline", "--offline")]
    public void A_bad_combination_is_one_line_that_says_what_is_wrong(string fragment, params string[] args)
    {
        var o = CommandLineOptions.Parse(args);

        Assert.NotNull(o.Error);
        Assert.Contains(fragment, o.Error);
    }
}
