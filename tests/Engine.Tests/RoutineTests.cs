/*
 * Checks when routines start, wait, resume and stop, counted in frames of a headless host. Runner
 * holds the routines under test and logs each stage with the frame number, so an entry such as
 * "frame@2" tells exactly when a wait ended. Make pairs a fresh host with a Runner; each test
 * disposes the host, starts a routine and then steps frames by hand. Nothing resumes between
 * steps, which keeps the logs exact.
 */
using System.Collections;
using GameHost.Engine.Hosting;
using GameHost.Engine.Routines;
using GameHost.Engine.Timing;

namespace GameHost.Engine.Tests;

public sealed class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator Frames(int n)
        {
            Log.Add("start@" + Time.FrameCount);
            for (var i = 0; i < n; i++)
            {
                yield return null;
                Log.Add("frame@" + Time.FrameCount);
            }
        }

        public IEnumerator Seconds(float s)
        {
            yield return new WaitForSeconds(s);
            Log.Add("waited@" + Time.FrameCount);
        }

        public IEnumerator Outer()
        {
            Log.Add("outer");
            // Yielding another enumerator runs it to its end before this routine goes on.
            yield return Inner();
            Log.Add("outer-after@" + Time.FrameCount);
        }

        private IEnumerator Inner()
        {
            Log.Add("inner@" + Time.FrameCount);
            yield return null;
            Log.Add("inner-after@" + Time.FrameCount);
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Log.Add("eof@" + Time.FrameCount + ":late=" + LateSeen);
        }

        /// <summary>
        /// The last frame in which LateUpdate ran. EndOfFrame logs it to show whether it resumed
        /// before or after LateUpdate in the same frame.
        /// </summary>
        public int LateSeen;
        protected override void LateUpdate() => LateSeen = Time.FrameCount;

        public IEnumerator Named() { Log.Add("named"); yield break; }
    }

    private sealed class Waitable : IWaitable
    {
        public int Asked;
        public bool Done;
        /// <summary>
        /// Counts each reading, so a test can tell how often the scheduler asks.
        /// </summary>
        public bool KeepWaiting { get { Asked++; return !Done; } }
    }

    /// <summary>
    /// The caller owns the host and must dispose it. Frames last 1/30 s of game time.
    /// </summary>
    private static (HeadlessHost, Runner) Make()
    {
        var host = new HeadlessHost(1f / 30);
        return (host, host.Scene.Create("runner").AddComponent<Runner>());
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_a_bare_wait_is_one_frame()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartCoroutine(r.Frames(2));
        Assert.Equal(new[] { "start@0" }, r.Log);
        // One step more than the routine needs: it ends in frame 2, so the third adds nothing.
        host.Step(3);
        Assert.Equal(new[] { "start@0", "frame@1", "frame@2" }, r.Log);
    }

    [Theory]
    [InlineData(1.0f, 0.9f, false)]
    [InlineData(1.0f, 1.01f, true)]
    [InlineData(0.5f, 0.6f, true)]
    public void Waiting_seconds_follows_scaled_game_time(float wait, float elapsed, bool done)
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartCoroutine(r.Seconds(wait));
        host.StepSeconds(elapsed);
        // The routine logs only after its wait, so one entry means it is over and none means it
        // still waits.
        Assert.Equal(done, r.Log.Count == 1);
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_waits_but_not_frames()
    {
        var (host, r) = Make();
        using var _ = host;
        // Game time now stands still while frames go on, so the wait of 0.1 seconds never ends in
        // these ten frames, but the one-frame wait does.
        Time.TimeScale = 0;
        r.StartCoroutine(r.Seconds(0.1f));
        r.StartCoroutine(r.Frames(1));
        host.Step(10);
        Assert.Equal(new[] { "start@0", "frame@1" }, r.Log);
    }

    [Fact]
    public void Nested_routine_runs_inside_its_parent()
    {
        var (host, r) = Make();
        using var _ = host;
        r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "outer", "inner@0" }, r.Log);
        host.Step();
        // The parent resumes in the frame in which the inner routine ends, with no extra frame
        // between them.
        Assert.Equal(new[] { "outer", "inner@0", "inner-after@1", "outer-after@1" }, r.Log);
    }

    [Fact]
    public void A_waitable_is_asked_once_per_frame_until_done()
    {
        var (host, r) = Make();
        using var _ = host;
        var w = new Waitable();
        IEnumerator Wait() { yield return w; r.Log.Add("done@" + Time.FrameCount); }
        r.StartCoroutine(Wait());
        host.Step(3);
        // Once when the routine yields it, then once in each of the three frames.
        Assert.Equal(4, w.Asked);
        w.Done = true;
        host.Step();
        Assert.Equal(new[] { "done@4" }, r.Log);
    }

    [Fact]
    public void Waiting_for_end_of_frame_resumes_after_late_update()
    {
        var (host, r) = Make();
        using var _ = host;
        // One frame first, so LateSeen is already 1 when the routine starts. Resuming before
        // LateUpdate in the next frame would then log late=1 instead of late=2.
        host.Step();
        r.StartCoroutine(r.EndOfFrame());
        host.Step();
        Assert.Equal(new[] { "eof@2:late=2" }, r.Log);
    }

    [Fact]
    public void Stopping_by_the_starting_enumerator_and_stopping_with_the_object()
    {
        var (host, r) = Make();
        using var _ = host;
        var e = r.Frames(10);
        r.StartCoroutine(e);
        // A fresh enumerator of the same method is not the one that was started, so this stops
        // nothing and the next step still adds an entry.
        r.StopCoroutine(r.Frames(10));
        host.Step();
        Assert.Equal(2, r.Log.Count);
        r.StopCoroutine(e);
        host.Step();
        // Still the two entries from before, "start@0" and "frame@1": stopping with the started
        // enumerator took effect.
        Assert.Equal(2, r.Log.Count);

        var routine = r.StartCoroutine(r.Frames(10));
        r.SceneObject.SetActive(false);
        // Deactivating the object ends its routines at once, without a step. Activating it again
        // allows new ones to start, and destroying it ends those too.
        Assert.True(routine.IsDone);
        r.SceneObject.SetActive(true);
        var last = r.StartCoroutine(r.Frames(10));
        EngineObject.DestroyImmediate(r.SceneObject);
        Assert.True(last.IsDone);
    }

    [Fact]
    public void Starting_by_name_runs_the_method_and_an_unknown_name_is_logged()
    {
        var (host, r) = Make();
        using var _ = host;
        using var capture = new GameHost.Foundation.Logging.LogCapture();
        r.StartCoroutine("Named");
        // An unknown name gives null and a log line, not an exception.
        Assert.Null(r.StartCoroutine("Missing"));
        Assert.Equal(new[] { "named" }, r.Log);
        Assert.True(capture.Contains("Coroutine 'Missing' couldn't be started!"));
    }

    [Fact]
    public void A_task_continues_on_the_main_thread_and_routines_can_wait_for_it()
    {
        var (host, r) = Make();
        using var _ = host;
        var mainThread = Environment.CurrentManagedThreadId;
        int? continuedOn = null;
        async Task Work()
        {
            // The await remembers the synchronization context of the thread it began on, so the
            // rest of the method is posted back there and not run on the pool thread that slept.
            await Task.Run(() => Thread.Sleep(10));
            continuedOn = Environment.CurrentManagedThreadId;
        }
        var task = Work();
        IEnumerator Wait() { yield return task; r.Log.Add("task done"); }
        r.StartCoroutine(Wait());
        // Frames have to keep running here, because they carry both the posted continuation and
        // the routine that waits for the task. The limit of 5 seconds turns a lost continuation
        // into a failure instead of a hang.
        Assert.True(host.StepUntil(() => r.Log.Count == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal(mainThread, continuedOn);
    }
}
