namespace GameHost.Engine.Raylib.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1400, 800, 1334, 750)] // fits: the design size
    [InlineData(2560, 1440, 1334, 750)] // never larger than the design
    [InlineData(1280, 800, 1280, 720)] // too narrow: the width decides
    [InlineData(1400, 700, 1245, 700)] // too low: the height decides
    [InlineData(1264, 711, 1264, 711)]
    [InlineData(0, 0, 1334, 750)] // no area known: the design size
    public void The_first_window_keeps_the_design_proportions_within_the_work_area(int areaWidth, int areaHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowFit.Fit(1334, 750, areaWidth, areaHeight));
    }
}
