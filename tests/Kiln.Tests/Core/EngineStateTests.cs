using Kiln.Collections;
using Kiln.Hosts;
using Kiln.Jobs;
using Kiln.Rendering;
using Kiln.Storage;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>What a running game reads as ambient state belongs to its engine: two hosts on two threads share none of it.</summary>
public class EngineStateTests
{
    sealed class Marker { }

    /// <summary>Runs on a thread of its own that inherits nothing from the caller (a task might run inline on the waiting thread).</summary>
    static T Elsewhere<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() => { try { result = work(); } catch (Exception e) { failure = e; } });
            thread.Start();
        }
        thread.Join();
        if (failure != null) throw new AggregateException(failure);
        return result;
    }

    /// <summary>One host's view of its own state after every frame, taken on the host's own thread.</summary>
    sealed record Seen(List<int> Draws, string Setting, Marker Cached, float Fog, int Frames, Marker? Instance);

    static Seen Play(int seed, string setting, float fog, Barrier barrier)
    {
        try
        {
            return PlayInStep(seed, setting, fog, barrier);
        }
        catch
        {
            // A host that fails leaves the lockstep: the other plays on, and the failure is reported instead of both waiting for good.
            barrier.RemoveParticipant();
            throw;
        }
    }

    static Seen PlayInStep(int seed, string setting, float fog, Barrier barrier)
    {
        using var host = new HeadlessHost(setup: new EngineSetup { Seed = seed });
        var marker = new Marker();
        EngineInstance<Marker>.Set(marker);
        SettingsStore.Default.SetString("who", setting);
        RenderSettings.FogDensity = fog;
        var cached = AssetCache.GetOrAddCurrent(("test", "marker"), _ => new Marker());
        var draws = new List<int>();
        for (int frame = 0; frame < 50; frame++)
        {
            // Both threads draw in the same moments, so any shared stream would interleave the draws.
            barrier.SignalAndWait();
            host.Step();
            draws.Add(Rng.Range(0, 1_000_000));
            Assert.Same(cached, AssetCache.GetOrAddCurrent(("test", "marker"), _ => new Marker()));
        }
        return new Seen(draws, SettingsStore.Default.GetString("who"), cached, RenderSettings.FogDensity, Time.FrameCount, EngineInstance<Marker>.Value);
    }

    [Fact]
    public void Two_hosts_on_two_threads_share_no_settings_random_draws_look_caches_or_instances()
    {
        List<int> alone;
        using (var reference = new HeadlessHost(setup: new EngineSetup { Seed = 9 }))
            alone = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 1_000_000)).ToList();

        using var barrier = new Barrier(2);
        var a = Task.Factory.StartNew(() => Play(9, "a", 0.5f, barrier), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Play(9, "b", 0f, barrier), TaskCreationOptions.LongRunning);
        Task.WaitAll(a, b);

        Assert.Equal(alone, a.Result.Draws);
        Assert.Equal(alone, b.Result.Draws);
        Assert.Equal(("a", "b"), (a.Result.Setting, b.Result.Setting));
        Assert.Equal((0.5f, 0f), (a.Result.Fog, b.Result.Fog));
        Assert.Equal((50, 50), (a.Result.Frames, b.Result.Frames));
        Assert.NotSame(a.Result.Cached, b.Result.Cached);
        Assert.NotNull(a.Result.Instance);
        Assert.NotSame(a.Result.Instance, b.Result.Instance);
    }

    [Fact]
    public void The_current_engine_is_the_threads_own_and_ends_with_its_host()
    {
        Elsewhere(() =>
        {
            Assert.False(Engine.HasCurrent);
            return Assert.Throws<InvalidOperationException>(() => SettingsStore.Default);
        });
        using (var host = new HeadlessHost())
        {
            Assert.Same(host.Engine, Engine.Current);
            Assert.Null(Elsewhere(() => Engine.CurrentOrNull));
            EngineInstance<Marker>.Set(new Marker());
        }
        Assert.False(Engine.HasCurrent);
        Assert.Null(EngineInstance<Marker>.Value);
    }

    [Fact]
    public void An_end_of_frame_save_is_written_by_the_engine_of_the_thread_that_asked()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kiln-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new SettingsStore(Path.Combine(folder, SettingsStore.DefaultFileName));
            using var host = new HeadlessHost(setup: new EngineSetup { Settings = store });
            store.SetString("k", "v");
            store.SaveAtEndOfFrame();
            store.SaveAtEndOfFrame();
            Assert.True(store.SavePending);
            Assert.False(File.Exists(store.FilePath));
            host.Step();
            Assert.False(store.SavePending);
            Assert.Equal("v", new SettingsStore(store.FilePath).GetString("k"));

            // Without an engine on the thread nothing would write it later: it is written at once.
            store.SetString("k", "w");
            Elsewhere(() => { store.SaveAtEndOfFrame(); return 0; });
            Assert.False(store.SavePending);
            Assert.Equal("w", new SettingsStore(store.FilePath).GetString("k"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Keeps an array alive past the job, as a leak would, and logs.</summary>
    struct Leak : IJob
    {
        public System.Collections.Concurrent.ConcurrentBag<NativeArray<int>> kept;

        public void Execute()
        {
            kept.Add(new NativeArray<int>(4, Allocator.Persistent));
            Log.Warning("from the job");
        }
    }

    [Fact]
    public void Every_test_counts_its_containers_in_a_scope_of_its_own()
    {
        var scope = AllocationScope.Current;
        Assert.NotNull(scope);
        using var array = new NativeArray<int>(1, Allocator.Persistent);
        Assert.Equal(1, scope.LiveCount);
    }

    [Fact]
    public void An_allocation_scope_and_a_log_capture_see_their_own_code_and_its_jobs_only()
    {
        var kept = new System.Collections.Concurrent.ConcurrentBag<NativeArray<int>>();
        using var allocations = new AllocationScope();
        using var log = Log.Capture();
        // Code that is not ours: another thread with its own scope and capture, leaking and logging.
        Elsewhere(() =>
        {
            using var theirs = new AllocationScope();
            using var theirLog = Log.Capture();
            JobScheduler.Schedule(new Leak { kept = kept }).Complete();
            kept.Add(new NativeArray<int>(4, Allocator.Persistent));
            Log.Warning("theirs");
            Assert.Equal(2, theirs.LiveCount);
            Assert.Equal(["from the job", "theirs"], theirLog.Messages(LogLevel.Warning));
            return 0;
        });

        Assert.Equal(0, NativeAllocations.LiveCount);
        Assert.Empty(log.Lines);

        JobScheduler.Schedule(new Leak { kept = kept }).Complete();
        Assert.Equal(1, NativeAllocations.LiveCountOf(Allocator.Persistent));
        Assert.Equal(["from the job"], log.Messages(LogLevel.Warning));

        // What our code starts is ours, in a nested scope and capture too.
        using (var inner = new AllocationScope())
        using (var innerLog = Log.Capture())
        {
            Task.Run(() => { kept.Add(new NativeArray<int>(2, Allocator.TempJob)); Log.Warning("from a task"); }).Wait();
            Assert.Equal(1, inner.LiveCount);
            Assert.Equal(["from a task"], innerLog.Messages(LogLevel.Warning));
        }
        Assert.Equal(2, NativeAllocations.LiveCount);
        Assert.Equal(["from the job", "from a task"], log.Messages(LogLevel.Warning));
        foreach (var array in kept) array.Dispose();
        Assert.Equal(0, NativeAllocations.LiveCount);
    }
}
