/*
 * Pins down which settings the objects made for the further models of a VOX file take from the
 * first one. One test fixes the list of names in VoxelObject.SharedFields; the other loads a file
 * of two models and compares the two objects field by field through that same list. A setting
 * added to the shared fields therefore needs its name added to the first test, while the second
 * covers it by itself.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosts;
using Kiln.Rendering;
using Xunit;

namespace Shardforge.Tests.Object;

public class FurtherModelSettingsTests
{
    [Fact]
    public void Further_models_take_over_exactly_the_shared_settings()
    {
        // Both sides are sorted, so order is free, but a missing or extra name fails.
        Assert.Equal(
            new[]
            {
                "path", "exportMesh", "startWithPhysics", "useConvexCollider", "addVoxelCollider", "collisionScale", "objectScale",
                "pivotType", "loadingTime", "material", "delayRecalculation", "isResetable", "use32BitInt", "generationType", "collapse",
                "physicsOnCollapse", "collapsePhysicsLimit", "totalMass", "drag", "angularDrag", "constraints", "interpolation",
                "collisionMode", "destructible", "destructionType", "relativeSize", "particle", "destructionGS", "destructionSS",
                "destructionFNRS", "destructionFRS", "destructionPFS", "debrisBudget", "chunkSize", "fragmentationFrameBudget", "debug", "destroyWhenFullyDestroyed",
                "destroyDestructionPercentage", "onDestruction", "onFullyDestructed", "onDestructionPercentage", "destructionCount",
            }.Order(),
            VoxelObject.SharedFields.Select(f => f.Name).Order());
    }

    [Fact]
    public void A_second_models_object_has_the_shared_values_and_defaults_for_the_rest()
    {
        // Declared before the host, which reads these files, and so disposed after it.
        using var files = new VoxFiles();
        files.Write("two.vox", VoxFiles.Box(1, 1, 1), VoxFiles.Box(2, 1, 1));
        using var host = new HeadlessHost(setup: files.Setup);
        var parent = new SceneObject("Parent");
        // createCollider and scheduleParallel are not shared; they are set here so that copying
        // them by mistake would show in the last checks.
        var vo = new SceneObject("Model", parent.Transform).AddComponent(new VoxelObject
        {
            path = "two.vox",
            material = new Material(),
            particle = new Template("p", () => new SceneObject("p")),
            debrisBudget = new DebrisBudget(),
            totalMass = 3f,
            loadingTime = 4,
            delayRecalculation = false,
            createCollider = false,
            scheduleParallel = true,
            buildEntire = true,
            onDestruction = new SceneEvent<Vector3, float>(),
        });
        host.Step();

        var further = parent.Transform.Find("Model 2")!.SceneObject.GetComponent<VoxelObject>()!;
        foreach (var field in VoxelObject.SharedFields)
        {
            object? expected = field.GetValue(vo), actual = field.GetValue(further);
            // Reference types must be the very same instance. GetValue boxes a value type anew on
            // each call, so those, and nulls, are compared by equality.
            if (expected != null && !field.FieldType.IsValueType) Assert.Same(expected, actual);
            else Assert.Equal(expected, actual);
        }
        Assert.True(further.notBuildOnStart);
        Assert.True(further.createCollider);
        Assert.False(further.scheduleParallel);
        Assert.NotSame(vo.activateOnRecalculation, further.activateOnRecalculation);
    }
}
