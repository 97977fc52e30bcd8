/*
 * Ends a voxel object, by destroying it or by quitting the engine, while a mesh rebuild and a
 * collapse check are in flight, and requires its builders and native containers to be released.
 * The order inside the gate matters: work is started while the workers are held, then the gate
 * opens, then the object ends.
 */
using Kiln;
using Kiln.Collections;
using Shardforge.Tests.Collapse;
using Shardforge.Tests.Object;
using Xunit;

namespace Shardforge.Tests.Reset;

[Collection(ProcessWideCollection.Name)]
public class TeardownTests
{
    public enum Ending { Destroyed, Quit }

    [Theory]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.Quit)]
    public void Ending_an_object_while_its_jobs_run_releases_every_container(Ending ending)
    {
        using var allocations = new AllocationScope();
        // The high poll count keeps the routines polling, so no frame blocks behind the closed
        // gate.
        var scene = new BarScene(BarScene.Bar(8), new VoxelObject { collapse = true, loadingTime = 100000 });
        try
        {
            var vo = scene.Object;
            using (var gate = new WorkerGate())
            {
                // A rebuild and a collapse check in flight, and a second rebuild of a later hit.
                scene.Hit(2);
                Assert.True(HostClock.StepUntil(scene.Host, () => vo.activeCollapsing));
                vo.StartRoutine(vo.CreateVoxelMesh(vo.meshFiler!, forceSafe: false));
                Assert.True(vo.LiveBuilderCount >= 1);
                Assert.True(NativeAllocations.LiveCount > 0);
                // The jobs may still run when the object goes: its release waits for them.
                gate.Open();
                if (ending == Ending.Destroyed)
                {
                    SceneObject.Destroy(vo.SceneObject);
                    scene.Host.Step();
                }
                else
                {
                    scene.Host.Engine.Quit();
                }
            }

            Assert.Equal(0, vo.LiveBuilderCount);
            Assert.True(vo.collapseBuilder!.IsDisposed);
            Assert.Equal(0, NativeAllocations.LiveCount);
        }
        finally
        {
            // Runs after Quit as well, so disposing the scene must cope with an engine that has
            // already quit.
            scene.Dispose();
        }
    }
}
