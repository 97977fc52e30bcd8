using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kiln;
using Kiln.Hosts;
using Kiln.Tweens;

namespace Forgerun.Bench;

/// <summary>
/// One headless frame of a busy scene: 10,000 updating components, 1,000 of them with a running
/// tween and 1,000 with a stepped routine. Goal: at most 0.5 ms per frame, nothing allocated per
/// frame once warm.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    HeadlessHost host = null!;

    sealed class Spinner : Component
    {
        public float Angle;
        protected internal override void Update() => Angle += Time.DeltaTime;
    }

    sealed class Looper : Component
    {
        public int Ticks;
        protected internal override void Start() => StartRoutine(Loop());
        IEnumerator Loop()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        host = new HeadlessHost();
        for (int i = 0; i < 10_000; i++)
        {
            var o = new SceneObject("c" + i);
            o.AddComponent<Spinner>();
            if (i < 1_000)
            {
                // Long ping-pong tweens that keep running for the whole benchmark.
                o.Transform.MoveTo(new Vector3(i, 1, 0), 1e6f).SetEase(Ease.Linear);
            }
            else if (i < 2_000) o.AddComponent<Looper>();
        }
        host.Step(10);
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
