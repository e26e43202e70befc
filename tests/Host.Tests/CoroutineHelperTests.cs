/*
 * Checks starting, waiting, failing and stopping of routines through the static CoroutineHelper.
 * The tests build small local iterators, start them, step the fixture's host by whole frames and
 * look at what the iterators recorded. The fixture runs at 30 frames per second, which the waits
 * in seconds depend on.
 */
using System.Collections;
using GameHost.Engine.Routines;
using GameHost.Engine.Timing;

namespace GameHost.Host.Tests;

public sealed class CoroutineHelperTests
{
    [Fact]
    public void A_routine_runs_at_once_then_one_frame_per_bare_wait_then_after_its_seconds()
    {
        using var f = new HostFixture();
        var frames = new List<int>();
        IEnumerator Routine()
        {
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
            yield return new WaitForSeconds(1f);
            frames.Add(Time.FrameCount);
        }

        var handle = CoroutineHelper.StartCoro(Routine());
        Assert.Equal([0], frames);

        f.Host.Step();
        Assert.Equal([0, 1], frames);

        // The wait began in frame 1, and 29 more frames make about 0.97 s, just short of the
        // second. Two further frames pass it with room for rounding.
        f.Host.Step(29);
        Assert.Equal(2, frames.Count);
        f.Host.Step(2);
        Assert.Equal(3, frames.Count);
        Assert.True(handle.IsDone);
    }

    /// <summary>
    /// The failure comes either from the outer routine or from one it waits on. In both cases the
    /// handler gets it once, the outer routine does not resume past the wait, and nothing is logged
    /// as an error.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guarded_routine_hands_its_exception_to_its_handler_once_and_ends(bool inNested)
    {
        using var f = new HostFixture();
        var caught = new List<string>();
        var after = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new OverflowException("sizes");
        }
        IEnumerator Outer()
        {
            yield return null;
            if (inNested) yield return Failing();
            else throw new OverflowException("sizes");
            after++;
        }

        var handle = CoroutineHelper.StartCoro(new GuardedRoutine(Outer(), e => caught.Add(e.Message)));
        f.Host.Step(5);

        Assert.Equal(["sizes"], caught);
        Assert.Equal(0, after);
        Assert.True(handle.IsDone);
        Assert.False(f.Log.Lines.Any(l => l.Level == Foundation.Logging.LogLevel.Error), "the runner's own exception line");
    }

    [Fact]
    public void StopCoro_stops_the_routine_started_from_that_enumerator()
    {
        using var f = new HostFixture();
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        // Two enumerators of the same method show that stopping goes by the enumerator object, not
        // by the method it came from.
        var kept = Counting();
        var stopped = Counting();
        CoroutineHelper.StartCoro(kept);
        CoroutineHelper.StartCoro(stopped);
        f.Host.Step(2);

        CoroutineHelper.StopCoro(stopped);
        var before = steps;
        f.Host.Step(3);

        // One surviving routine adds one step per frame, so 3 frames add 3. With both running it
        // would be 6.
        Assert.Equal(before + 3, steps);
    }

    [Fact]
    public void Starting_by_name_starts_nothing_and_the_engine_reports_the_name()
    {
        using var f = new HostFixture();

        Assert.Null(CoroutineHelper.StartCoro("NoSuchRoutine"));
        Assert.Null(CoroutineHelper.StartCoro("NoSuchRoutine", 3));

        Assert.Equal(2, f.Count("NoSuchRoutine"));
    }

    [Fact]
    public void StopCoro_without_a_runner_does_nothing()
    {
        using var f = new HostFixture();
        IEnumerator Empty() { yield break; }

        CoroutineHelper.StopCoro(Empty());
        CoroutineHelper.StopCoro((IEnumerator?)null);

        // An empty scene shows that stopping does not create the runner object as a side effect.
        Assert.Empty(f.Scene.Roots);
    }
}
