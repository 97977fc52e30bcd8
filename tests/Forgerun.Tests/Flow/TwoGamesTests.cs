using Xunit;

namespace Forgerun.Tests.Flow;

/// <summary>Two games played at once on two threads, each in its own headless host, as the test run does.</summary>
public class TwoGamesTests
{
    static (int Gold, int Stored, int Phase) Play(int gain, Barrier barrier)
    {
        try
        {
            using var g = new GameHost();
            int start = g.Progress.gold;
            for (int i = 0; i < 20; i++)
            {
                barrier.SignalAndWait();
                CurrencyManager.GainGold(gain);
                g.Step();
            }
            g.TapCentre();
            g.Step(5);
            Assert.Equal(start + 20 * gain, g.Progress.gold);
            return (SaveLoad.I.playerProgress.gold - start, g.Stored.GetProperty("gold").GetInt32() - start, (int)GameManager.I.currentGamePhase);
        }
        catch
        {
            // A game that fails leaves the lockstep: the other plays on, and the failure is reported instead of both waiting for good.
            barrier.RemoveParticipant();
            throw;
        }
    }

    [Fact]
    public void Two_games_on_two_threads_keep_their_own_managers_gold_and_saves()
    {
        using var barrier = new Barrier(2);
        var a = Task.Factory.StartNew(() => Play(3, barrier), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Play(50, barrier), TaskCreationOptions.LongRunning);
        Task.WaitAll(a, b);

        Assert.Equal((60, 60, (int)GamePhase.Merge), a.Result);
        Assert.Equal((1000, 1000, (int)GamePhase.Merge), b.Result);
    }
}
