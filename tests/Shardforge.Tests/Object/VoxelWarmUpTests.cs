/*
 * Runs the warm-up once inside a host of its own and checks its hit count, log and clean-up, then
 * checks the table of warm-up cases against the enums it has to cover.
 */
using Kiln;
using Kiln.Collections;
using Kiln.Hosts;
using Xunit;

namespace Shardforge.Tests.Object;

public class VoxelWarmUpTests
{
    [Fact]
    public void The_warm_up_takes_both_hits_of_every_case_and_leaves_nothing_behind()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();

        int hits = VoxelWarmUp.Run();

        // Each case is hit twice, so the expected total is twice the table's length.
        Assert.Equal(2 * VoxelWarmUp.Cases.Length, hits);
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
        // The caller's engine is current again, and the scratch engine's jobs and containers are gone.
        Assert.Same(host.Engine, Engine.Current);
        Assert.Equal(0, NativeAllocations.LiveCount);
    }

    [Fact]
    public void Every_removal_mode_and_builder_is_warmed_whole_and_in_chunks()
    {
        var cases = VoxelWarmUp.Cases;
        // The expected values come from the enum itself, so adding a mode without a warm-up case
        // makes this fail.
        Assert.Equal(Enum.GetValues<VoxelObject.DestructionType>().Order(), cases.Select(c => c.Mode).Distinct().Order());
        Assert.Equal(Enum.GetValues<VoxelObject.GenerationType>().Order(), cases.Where(c => c.Chunk == 0).Select(c => c.Builder).Distinct().Order());
        Assert.Contains(cases, c => c.Chunk > 0 && c.Parallel);
        Assert.Contains(cases, c => c.Chunk > 0 && !c.Parallel);
        Assert.Contains(cases, c => c.Collapse);
    }
}
