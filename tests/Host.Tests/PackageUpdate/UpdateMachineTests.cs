/*
 * Drives UpdateMachine through a package update against a PackageWorld and checks which steps it
 * enters, what it reports and where it stops. A test starts a run, gets a machine wired to a Watch
 * from Machine, calls Begin and then steps frames, mostly through RunToEnd, until the machine is
 * done or has reported an error. Begin only starts the chain; the rest of the work needs frames
 * from the run's host, so StartRun comes before Begin. The tests also pin down the edges: a
 * repeated Begin, a package that exists already, a server error, and moving on by hand.
 */
using System.Collections;
using GameHost.Engine;
using GameHost.LocalServices.Http;
using GameHost.Packages;
using GameHost.Packages.Download;

namespace GameHost.Host.Tests.PackageUpdate;

public sealed class UpdateMachineTests : IDisposable
{
    /// <summary>
    /// Upper limit for the waits on a machine. StepUntil returns as soon as its condition holds, so
    /// a passing test does not spend this time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly PackageWorld _world = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test gets its own world with
    /// version 1.0.0 built in it, and changes made to that world do not reach the next test.
    /// </summary>
    public UpdateMachineTests() => _world.Build("1.0.0");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Collects what one machine reports through its callbacks. Finished counts calls of the
    /// download-over callback, not the end of the machine: a run with nothing to download reaches
    /// Done with Finished still at 0.
    /// </summary>
    private sealed class Watch
    {
        public readonly List<UpdateMachine.EUpdateNodes> Nodes = new();
        public readonly List<(UpdateMachine.EUpdateNodes Node, string Error)> Errors = new();
        public readonly List<DownloadUpdateData> Progress = new();
        public int Finished;
    }

    /// <summary>
    /// Returns a machine that has not begun. The callbacks are set before Begin so that
    /// InitPackage, the first step, is recorded too. They are assigned and not added, so a test
    /// that sets one again replaces the recorder and has to fill the Watch itself.
    /// </summary>
    private static (UpdateMachine, Watch) Machine(string package, GamePlayMode mode = GamePlayMode.HostPlayMode)
    {
        var machine = new UpdateMachine(package, mode);
        var watch = new Watch();
        machine.OnNodeChangeCallback = watch.Nodes.Add;
        machine.OnUpdateErrorCallback = (n, e) => watch.Errors.Add((n, e));
        machine.OnDownloadProgressCallback = watch.Progress.Add;
        machine.OnDownloadOverCallback = _ => watch.Finished++;
        return (machine, watch);
    }

    /// <summary>
    /// Waits for an error as well as for the end, because a machine that failed stays in its step
    /// and IsDone remains false. True therefore means "ended or failed", and a test that needs
    /// success has to check IsDone or Errors afterwards.
    /// </summary>
    private bool RunToEnd(UpdateMachine machine, Watch watch) =>
        _world.Run.Host.StepUntil(() => machine.IsDone || watch.Errors.Count > 0, Patience);

    [Fact]
    public void A_machine_walks_all_six_steps_in_order_and_downloads_the_package()
    {
        _world.StartRun();
        var (machine, watch) = Machine(PackageNames.DataPackage);

        machine.Begin();
        // The second Begin must not restart the chain: a restart would show up as another
        // InitPackage in the exact list of nodes below.
        machine.Begin();
        Assert.True(RunToEnd(machine, watch));

        Assert.True(machine.IsDone);
        Assert.Empty(watch.Errors);
        Assert.Equal([UpdateMachine.EUpdateNodes.InitPackage, UpdateMachine.EUpdateNodes.GetRemoteVersion, UpdateMachine.EUpdateNodes.UpdateManifest,
            UpdateMachine.EUpdateNodes.DownloadFiles, UpdateMachine.EUpdateNodes.ClearCache, UpdateMachine.EUpdateNodes.Done], watch.Nodes);
        Assert.Equal("1.0.0", machine.remoteVersion);
        Assert.Equal(1, watch.Finished);
        // Asks the package itself and not the machine, which proves that the new manifest became
        // active and that remoteVersion is more than a text.
        Assert.Equal("1.0.0", PackageManager.GetPackage(PackageNames.DataPackage).GetPackageVersion());
    }

    [Fact]
    public void A_routine_yielding_the_machine_resumes_once_it_is_done()
    {
        var run = _world.StartRun();
        var (machine, watch) = Machine(PackageNames.ScriptPackage);
        var resumed = false;
        var doneWhenResumed = false;
        // The machine is itself an IEnumerator, so a routine can yield it and wait for its end.
        // IsDone is copied at the moment of resuming; read later, it could hide a routine that was
        // woken too early.
        IEnumerator Wait()
        {
            machine.Begin();
            yield return machine;
            resumed = true;
            doneWhenResumed = machine.IsDone;
        }

        CoroutineHelper.StartCoro(Wait());
        Assert.True(run.Host.StepUntil(() => resumed || watch.Errors.Count > 0, Patience));

        Assert.True(doneWhenResumed);
    }

    [Fact]
    public void Nothing_to_download_skips_the_downloader_after_one_frame()
    {
        var run = _world.StartRun();
        var (first, firstWatch) = Machine(PackageNames.DataPackage);
        first.Begin();
        Assert.True(RunToEnd(first, firstWatch));

        // The new run is needed because a second machine for a package that exists fails in
        // InitPackage. The world stays the same, so the files fetched by the first machine are
        // still there and the second finds nothing to download.
        run = _world.StartRun();
        var (machine, watch) = Machine(PackageNames.DataPackage);
        machine.Begin();
        Assert.True(RunToEnd(machine, watch));

        Assert.Contains("Download Skip ! 没有文件需要下载~~~", run.Log.Texts);
        Assert.Empty(watch.Progress);
        // The skip passes over the download-over callback as well, so a caller that waits for the
        // end should look at IsDone or the Done node.
        Assert.Equal(0, watch.Finished);
    }

    [Fact]
    public void A_failed_version_request_stops_in_its_step_and_keeps_the_old_version_text()
    {
        var run = _world.StartRun();
        // Affects the version file alone, so InitPackage still succeeds and the failure falls in
        // GetRemoteVersion.
        _world.Cdn.Faults.Set("/DataPackage/DataPackage.version", HttpFault.Status(404));
        var (machine, watch) = Machine(PackageNames.DataPackage);
        // A recognisable text, so that the check below can tell a value left alone from one that
        // was cleared or overwritten.
        machine.remoteVersion = "before";

        machine.Begin();
        Assert.True(RunToEnd(machine, watch));
        // Gives the machine five more frames in which it could wrongly move on or report again;
        // the exact lists below would show either.
        run.Host.Step(5);

        Assert.Equal([(UpdateMachine.EUpdateNodes.GetRemoteVersion, "UpdatePackageVersion Error")], watch.Errors);
        Assert.Equal([UpdateMachine.EUpdateNodes.InitPackage, UpdateMachine.EUpdateNodes.GetRemoteVersion], watch.Nodes);
        Assert.Equal("before", machine.remoteVersion);
        Assert.False(machine.IsDone);
        Assert.Equal(UpdateMachine.EUpdateNodes.GetRemoteVersion, machine.CurrentNode!.GetNode());
        // The log line is written for a failed request too, so finding it in a log does not prove
        // that the version was fetched.
        Assert.Contains(run.Log.Texts, t => t.StartsWith("Updated package DataPackage Version ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_machine_without_an_error_callback_stays_in_its_step()
    {
        var run = _world.StartRun();
        _world.Cdn.Faults.Set("/DataPackage/DataPackage.version", HttpFault.Status(500));
        // Built without Machine, so no callback is set and the machine has to get through its
        // failure with nobody to tell.
        var machine = new UpdateMachine(PackageNames.DataPackage, GamePlayMode.HostPlayMode);

        machine.Begin();
        // With no Watch to look at, the log line serves as the sign that the version request has
        // ended.
        run.Host.StepUntil(() => run.Log.Contains("Updated package DataPackage Version "), Patience);
        run.Host.Step(3);

        Assert.False(machine.IsDone);
        Assert.Equal(UpdateMachine.EUpdateNodes.GetRemoteVersion, machine.CurrentNode!.GetNode());
    }

    [Fact]
    public void A_second_machine_for_a_package_that_exists_fails_its_first_step()
    {
        _world.StartRun();
        var (first, firstWatch) = Machine(PackageNames.DataPackage);
        first.Begin();
        var (second, watch) = Machine(PackageNames.DataPackage);

        // No frame is stepped between the two Begin calls: the first machine's package already
        // counts as existing while its initialisation may still be running.
        second.Begin();
        Assert.True(RunToEnd(second, watch));

        Assert.Equal([(UpdateMachine.EUpdateNodes.InitPackage, "InitializePackage Error")], watch.Errors);
        // The refusal must leave the first machine undisturbed, so it is run to its end as well.
        Assert.True(RunToEnd(first, firstWatch));
        Assert.True(first.IsDone);
    }

    [Theory]
    [InlineData(GamePlayMode.WebPlayMode, false)]
    [InlineData(GamePlayMode.WeChatPlayMode, true)]
    [InlineData((GamePlayMode)99, false)]
    public void A_play_mode_that_cannot_be_initialised_reports_the_first_step(GamePlayMode mode, bool weChatLine)
    {
        var run = _world.StartRun();
        var (machine, watch) = Machine(PackageNames.DataPackage, mode);

        machine.Begin();

        // Checked without stepping a frame: for these modes the error arrives inside Begin, so
        // callbacks have to be in place before it is called.
        Assert.Equal([(UpdateMachine.EUpdateNodes.InitPackage, "InitializePackage Error")], watch.Errors);
        // Compares with the flag, so the line must be present for WeChatPlayMode and absent for
        // the other two modes.
        Assert.Equal(weChatLine, run.Log.Contains("当前平台不支持微信小游戏运行模式~"));
    }

    [Fact]
    public void Stepping_outside_the_chain_does_nothing()
    {
        _world.StartRun();
        var (machine, watch) = Machine(PackageNames.DataPackage);

        // Before Begin there is no current node, and Update has to cope with that.
        machine.Update();
        Assert.Null(machine.CurrentNode);

        machine.Begin();
        Assert.True(RunToEnd(machine, watch));
        // Done has no step after it. Both calls must leave the node alone and stay silent, so the
        // count remains at the six nodes of a normal walk.
        machine.NextNode();
        machine.NextNode();

        Assert.Equal(UpdateMachine.EUpdateNodes.Done, machine.CurrentNode!.GetNode());
        Assert.Equal(6, watch.Nodes.Count);
    }

    [Fact]
    public void A_step_the_machine_has_left_does_not_move_it_on()
    {
        _world.StartRun();
        var (machine, watch) = Machine(PackageNames.DataPackage);
        var skipped = false;
        // A script that moves the machine on by hand as soon as it hears of the first step: the
        // version step then fails (the package was never initialised) and the machine stays
        // there; the first step's own hand-over, when its work ends, comes from a step left.
        machine.OnNodeChangeCallback = node =>
        {
            // This handler replaces the one set by Machine, so it records the node itself. It does
            // so before calling NextNode, which keeps InitPackage ahead of the step which that
            // call enters.
            watch.Nodes.Add(node);
            if (node == UpdateMachine.EUpdateNodes.InitPackage && !skipped)
            {
                skipped = true;
                machine.NextNode();
            }
        };

        machine.Begin();
        Assert.True(_world.Run.Host.StepUntil(() => watch.Errors.Count > 0, Patience));
        // Leaves time for the first step's work to end and try its hand-over. Were that accepted,
        // UpdateManifest would appear as a third node.
        _world.Run.Host.Step(10);

        Assert.Equal([UpdateMachine.EUpdateNodes.InitPackage, UpdateMachine.EUpdateNodes.GetRemoteVersion], watch.Nodes);
        Assert.Equal(UpdateMachine.EUpdateNodes.GetRemoteVersion, machine.CurrentNode!.GetNode());
        Assert.Equal([UpdateMachine.EUpdateNodes.GetRemoteVersion], watch.Errors.Select(e => e.Node));
    }

    [Fact]
    public void UpdateCompleted_finishes_the_machine_at_once()
    {
        _world.StartRun();
        var machine = new UpdateMachine(PackageNames.DataPackage, GamePlayMode.HostPlayMode);
        machine.Begin();

        machine.UpdateCompleted();

        Assert.True(machine.IsDone);
        // MoveNext returning false is what lets a routine that yielded the machine go on, so
        // finishing by hand must release waiters as well.
        Assert.False(((IEnumerator)machine).MoveNext());
    }
}
