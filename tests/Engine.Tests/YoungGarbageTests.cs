using GameHost.Engine.Hosting;
using GameHost.Engine.Timing;
using GameHost.Foundation.Memory;

namespace GameHost.Engine.Tests;

/// The garbage frames make is collected between frames once it passes the budget, long before
/// the runtime's own budget (tens of MB) would have it collected.
public sealed class YoungGarbageTests
{
    private sealed class Litter : Behaviour
    {
        // the last piece, kept where the compiler sees it escape, so that every piece is made on the heap
        public static byte[]? Last;

        protected override void Update()
        {
            if (Time.FrameCount % YoungGarbage.FramesApart != 0) return;
            // twice the budget (the runtime's count of what was allocated lags by some hundred KB),
            // in pieces the size a frame's strings and arrays have
            for (var made = 0L; made < 2 * YoungGarbage.Budget; made += 4096) Last = new byte[4096];
        }
    }

    [Fact]
    public void Garbage_past_the_budget_is_collected_at_a_frame_end_once_the_frames_apart_have_passed()
    {
        using var host = new HeadlessHost();
        host.Scene.Create("litter").AddComponent<Litter>();
        host.Step(YoungGarbage.FramesApart);
        var before = GC.CollectionCount(0);

        host.Step(3 * YoungGarbage.FramesApart);

        // each burst of garbage ends collected: by a frame's end, or by the runtime (or another
        // thread) first; 12 MB alone would bring none
        Assert.True(GC.CollectionCount(0) - before >= 3, $"{GC.CollectionCount(0) - before} collections after 3 bursts");
    }
}
