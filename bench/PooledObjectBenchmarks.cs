using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Hosts;

namespace Forgerun.Bench;

/// <summary>
/// 20,000 pooled objects, each made and switched off before its first frame (as prepared fragments
/// and debris cubes are): a frame that holds them, and destroying them all (a reset, or the quit).
/// Goal: the frame costs what an empty one does; destroying them grows with their number, not its square.
/// </summary>
[MemoryDiagnoser]
public class PooledObjectBenchmarks
{
    const int Count = 20_000;
    HeadlessHost host = null!;
    readonly List<SceneObject> pool = new();

    sealed class Piece : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime;
    }

    void Fill()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
        pool.Clear();
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("piece " + i);
            o.AddComponent<Piece>();
            o.SetActive(false);
            pool.Add(o);
        }
        host.Step();
    }

    [GlobalSetup(Target = nameof(FrameHoldingThePool))]
    public void SetupFrame() => Fill();

    [GlobalCleanup(Target = nameof(FrameHoldingThePool))]
    public void CleanupFrame() => host.Dispose();

    [Benchmark]
    public void FrameHoldingThePool() => host.Step();

    [IterationSetup(Target = nameof(DestroyThePool))]
    public void SetupDestroy() => Fill();

    [IterationCleanup(Target = nameof(DestroyThePool))]
    public void CleanupDestroy() => host.Dispose();

    [Benchmark]
    public void DestroyThePool()
    {
        // Last made first, as a reset or a quit walking the scene from its end finds them.
        for (int i = pool.Count - 1; i >= 0; i--) SceneObject.DestroyImmediate(pool[i]);
    }
}
