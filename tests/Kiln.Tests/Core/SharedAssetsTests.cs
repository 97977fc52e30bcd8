/*
 * Exercises SharedAssets.GetOrAdd, which takes a key, a function that makes the value and one that
 * gives its weight. The store outlives each test, so keys carry a fresh Guid. A found value is
 * told from a new one by reference, by text or by counting the makes.
 */
using Kiln.Storage;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>The process-wide store of values made from file bytes: made once, keyed by content, bounded.</summary>
public class SharedAssetsTests
{
    /// <summary>A key of this test's own, so no other test's values meet it.</summary>
    static (string, Guid, FileContent) Key(params byte[] bytes) => (nameof(SharedAssetsTests), Guid.NewGuid(), new FileContent(bytes));

    [Fact]
    public void Threads_asking_at_once_get_the_one_value_made_once()
    {
        var key = Key(1, 2, 3);
        int made = 0;
        using var start = new Barrier(8);
        var values = new object[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            // The barrier lets all eight threads ask together, and the 20 ms sleep keeps the first
            // make running while the others arrive. Without them, a second make could go
            // unnoticed.
            start.SignalAndWait();
            values[i] = SharedAssets.GetOrAdd(key, _ => { Interlocked.Increment(ref made); Thread.Sleep(20); return new object(); }, _ => 16);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, made);
        Assert.All(values, v => Assert.Same(values[0], v));
        Assert.Same(values[0], SharedAssets.GetOrAdd(key, _ => new object(), _ => 16));
    }

    [Fact]
    public void Equal_bytes_find_the_value_and_other_bytes_make_their_own()
    {
        // One Guid for all the keys here, so they differ in their bytes alone.
        var id = Guid.NewGuid();
        var first = SharedAssets.GetOrAdd((id, new FileContent([7, 8, 9])), _ => "from 7 8 9", v => v.Length);
        // Another copy of the same bytes (another folder's file) finds it; one changed byte does not.
        Assert.Same(first, SharedAssets.GetOrAdd((id, new FileContent([7, 8, 9])), _ => "made again", v => v.Length));
        Assert.Equal("from 7 8 0", SharedAssets.GetOrAdd((id, new FileContent([7, 8, 0])), _ => "from 7 8 0", v => v.Length));
        // A shorter run of the same leading bytes is different content too.
        Assert.Equal("from 7 8", SharedAssets.GetOrAdd((id, new FileContent([7, 8])), _ => "from 7 8", v => v.Length));
    }

    [Fact]
    public void A_make_that_throws_keeps_nothing_and_the_next_caller_makes_it()
    {
        var key = Key(4);
        // Throws wants the exact type, so the maker's exception must arrive unwrapped.
        Assert.Throws<InvalidDataException>(() => SharedAssets.GetOrAdd<(string, Guid, FileContent), object>(key, _ => throw new InvalidDataException("broken"), _ => 0));
        var value = new object();
        Assert.Same(value, SharedAssets.GetOrAdd(key, _ => value, _ => 0));
    }

    [Fact]
    public void A_value_heavier_than_the_budget_is_handed_out_but_not_kept()
    {
        var key = Key(5);
        int made = 0;
        for (int i = 0; i < 2; i++)
            Assert.NotNull(SharedAssets.GetOrAdd(key, _ => { made++; return new object(); }, _ => SharedAssets.ByteBudget + 1));
        // Being one over the budget, the value is not stored, so the second call has to make it
        // again.
        Assert.Equal(2, made);
    }
}
