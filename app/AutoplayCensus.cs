using System.Globalization;
using Kiln;
using Kiln.Collections;
using Kiln.Hosts;
using Kiln.Rendering;

namespace Forgerun.App;

/// <summary>
/// What a long autoplay is checked by, once per finished level: managed memory after a full
/// collection, live native allocations, and the scene's objects and meshes (and the GPU's, in the
/// window). A leak shows as a count that keeps rising from level to level. Main thread only.
/// </summary>
public static class AutoplayCensus
{
    /// <summary>The census line; <paramref name="collect"/> runs a full collection first (headless: in the window it would stall a frame).</summary>
    public static string Line(int level, bool collect = true)
    {
        if (collect)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        long managed = GC.GetTotalMemory(false);
        // The large-object heap holds the big arrays (mesh buffers, pools): where growth from bigger meshes shows.
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        long large = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes : 0;
        int objects = 0, meshes = 0;
        if (Engine.HasCurrent)
            foreach (var o in Engine.Current.Scenes.Active.AllObjects())
            {
                objects++;
                if (o.GetComponent<MeshFilter>()?.Mesh != null) meshes++;
            }
        string gpu = WindowHost.Current?.Renderer is Renderer r
            ? string.Create(CultureInfo.InvariantCulture, $", GPU meshes {r.LiveGpuMeshCount} ({Renderer.LiveGpuMeshParts} parts)")
            : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"autoplay census after level {level}: managed {managed / 1024} KB {(collect ? "after a full collection" : "(no collection)")} ({large / 1024} KB of it large objects), native allocations {NativeAllocations.LiveCount}, scene objects {objects}, meshes {meshes}{gpu}");
    }
}
