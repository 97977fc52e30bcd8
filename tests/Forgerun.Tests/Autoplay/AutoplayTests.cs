/*
 * Lets the autoplay play a headless game and checks how far it gets, how it ends and what it
 * leaves in the saved progress. Play is the loop behind the game tests: it steps the host one
 * frame, hands that finished frame to the autoplay, and stops once a condition holds, the engine
 * is asked to quit or the frames run out. The tests vary the window size, the length of a frame
 * and the pause around that loop. The remaining tests need no game: they parse launch options and
 * read back a frame log.
 */
using Forgerun.App;
using Xunit;

namespace Forgerun.Tests.Autoplay;

/// <summary>The autoplay drives the game only through scripted pointer input; these play it headless.</summary>
[TestsInParallel]
public class AutoplayTests
{
    /// <summary>
    /// The length is a number of frames at 60 to the second, whatever Host.FrameTime is. With
    /// FrameTime at 1, a call for 20 seconds runs 1200 frames and so passes 1200 seconds of game
    /// time.
    /// </summary>
    static bool Play(GameHost g, Forgerun.Autoplay auto, Func<bool> until, float seconds)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames && !g.Engine.QuitRequested; i++)
        {
            // Tested before the step, so a condition that already holds costs no frame.
            if (until()) return true;
            g.Step();
            auto.AfterFrame();
        }
        // Asked once more because the last frame, or the one that requested the quit, may have
        // brought the condition about.
        return until();
    }

    [Fact]
    public void In_the_workshop_it_buys_merges_upgrades_and_starts_the_run()
    {
        using var g = new GameHost();
        var auto = new Forgerun.Autoplay(g.Host.Input);
        Assert.True(Play(g, auto, () => GameManager.I.currentGamePhase == GamePhase.Game, 30f));
        var p = g.Progress;
        // It spends what it has: eight items from the first 250 gold, 30 left, less than the ninth costs.
        Assert.Equal(250 - (10 + 15 + 20 + 25 + 30 + 35 + 40 + 45), p.gold);
        // The price starts at 10 and rises by 5 with each purchase, so the ninth item costs 50 and
        // the 30 gold left cannot buy it.
        Assert.True(p.gold < p.itemCost);
        Assert.True(p.highestMergeLevel >= 1, "merged");
        Assert.True(p.mergeLevel >= 1, "upgraded the pickaxe");
        Assert.Equal(p.gold, g.Stored.GetProperty("gold").GetInt32());
    }

    [Fact]
    public void On_the_end_screen_it_goes_on_and_quits_after_its_levels()
    {
        using var g = new GameHost();
        var auto = new Forgerun.Autoplay(g.Host.Input, levels: 1);
        int heard = 0;
        auto.LevelFinished += n => heard = n;
        Assert.True(Play(g, auto, () => GameManager.I.currentGamePhase == GamePhase.Merge, 5f));
        // The end phase is set directly, so the test needs no run to be played; from here the
        // autoplay has to press its own way on.
        GameManager.I.ChangeGameState(GamePhase.End);
        Assert.True(Play(g, auto, () => g.Engine.QuitRequested, 10f));
        Assert.Equal(1, heard);
        Assert.True(auto.Finished);
        Assert.Null(auto.Failure);
        Assert.Equal(1, g.Stored.GetProperty("curentLevel").GetInt32());
    }

    // Any window size, down to a single pixel, plays on: the size is changed as the run starts,
    // when the steering begins (where a window is most often resized under the autoplay), or the
    // game starts at it. Taps on a window a pixel wide may miss the workshop's buttons, so from the
    // start only the lack of errors is asked for.
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(7, 3, false)]
    [InlineData(2, 1500, false)]
    [InlineData(1999, 5, false)]
    [InlineData(1, 1, true)]
    [InlineData(3, 2, true)]
    public void Any_window_size_down_to_one_pixel_plays_on_without_errors(int width, int height, bool fromStart)
    {
        // For the rows that begin at the odd size the host is made without starting the game,
        // because the size must be in place before Boot.
        using var g = new GameHost(start: !fromStart);
        using var log = Kiln.Log.Capture();
        if (fromStart)
        {
            g.Host.Input.ScreenWidth = width;
            g.Host.Input.ScreenHeight = height;
            g.Boot(GlobalGameManager.BootScene);
        }
        var auto = new Forgerun.Autoplay(g.Host.Input, levels: 1);
        // Kept instead of asserted: for a game that starts at the odd size, not reaching the run
        // is an accepted result.
        bool inRun = Play(g, auto, () => GameManager.I.currentGamePhase == GamePhase.Game, 30f);
        if (!fromStart)
        {
            Assert.True(inRun);
            g.Host.Input.ScreenWidth = width;
            g.Host.Input.ScreenHeight = height;
            Assert.True(Play(g, auto, () => GameManager.I.currentGamePhase == GamePhase.End, 60f), "the run came to its end");
        }
        Assert.Null(auto.Failure);
        Assert.Empty(log.Messages(Kiln.LogLevel.Error));
        // Looks at lines of every level, so an exception that was caught and logged as something
        // milder than an error fails the test too.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(" threw ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_phase_that_never_ends_is_reported_and_stops_the_play()
    {
        using var g = new GameHost();
        var auto = new Forgerun.Autoplay(g.Host.Input);
        // One second of game time per frame brings the stuck limit within reach of a short test.
        g.Host.FrameTime = 1f;
        // A character that never gets going: the run cannot end.
        PlayerController.I.speed = 0f;
        using var log = Kiln.Log.Capture();
        // Play multiplies by 60, so this allows StuckSeconds frames plus 1200 more, each a second
        // long. The condition never holds, which leaves the quit request as the only early way
        // out.
        Play(g, auto, () => false, Forgerun.Autoplay.StuckSeconds / 60f + 20f);
        Assert.True(g.Engine.QuitRequested);
        Assert.NotNull(auto.Failure);
        Assert.Contains(log.Messages(Kiln.LogLevel.Error), m => m.Contains("did not end", StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_game_is_paused_it_sends_nothing_and_the_pause_is_not_counted_as_stuck()
    {
        using var g = new GameHost();
        var auto = new Forgerun.Autoplay(g.Host.Input);
        g.Engine.IsPaused = true;
        g.Host.FrameTime = 1f;
        // StuckSeconds plus 600 frames of one second: longer than the limit, so a failure would
        // show if paused time were counted.
        Play(g, auto, () => false, Forgerun.Autoplay.StuckSeconds / 60f + 10f);
        Assert.Null(auto.Failure);
        // Still in the menu, so no tap of the autoplay got through during the pause.
        Assert.Equal(GamePhase.Menu, GameManager.I.currentGamePhase);
        g.Engine.IsPaused = false;
        g.Host.FrameTime = 1f / 60f;
        Assert.True(Play(g, auto, () => GameManager.I.currentGamePhase == GamePhase.Merge, 3f));
    }

    [Theory]
    [InlineData("--autoplay --levels 2 --headless --frame-log f.txt", true, 2, "f.txt")]
    [InlineData("--autoplay", true, null, null)]
    [InlineData("--frame-log f.txt", false, null, "f.txt")]
    public void Autoplay_options_parse(string line, bool autoplay, int? levels, string? frameLog)
    {
        // The line is split at each space, so a value in these rows cannot contain one.
        var o = LaunchOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(autoplay, o!.Autoplay);
        Assert.Equal(levels, o.Levels);
        Assert.Equal(frameLog, o.FrameLog);
    }

    [Theory]
    [InlineData("--levels 3", "--levels goes with --autoplay")]
    [InlineData("--autoplay --levels 0", "--levels needs a whole number of at least 1, not '0'")]
    [InlineData("--autoplay --view m.vox --levels 2", "--levels counts the game's levels; the demo and the viewer have none (use --seconds)")]
    [InlineData("--frame-log", "--frame-log needs a value")]
    public void Bad_autoplay_options_are_refused(string line, string message)
    {
        // A refused line gives no options at all, only the message.
        Assert.Null(LaunchOptions.Parse(line.Split(' '), out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void The_frame_log_writes_a_line_per_frame_and_sums_up_percentiles()
    {
        string folder = GameHost.NewFolder();
        try
        {
            string path = Path.Combine(folder, "frames.txt");
            var log = FrameLog.Open(path, out var error)!;
            Assert.Null(error);
            for (int i = 1; i <= 100; i++) log.Record(i, "Game", i, 2048, afterFirstLevel: i > 10, allocatedBytes: i * 1024, allThreadsAllocatedBytes: i * 2048);
            string summary = log.Summary();
            // Closed before the file is read back, so that all its lines are on disk.
            log.Dispose();
            Assert.Equal(101, File.ReadAllLines(path).Length);
            // Index 7 is frame 7 because one line comes before the frames, which also makes the
            // total 101. The sizes are divided by 1024: 2048 becomes 2, and 7 * 1024 becomes 7.
            Assert.Equal("7 Game 7.000 2 7", File.ReadAllLines(path)[7]);
            // Percentiles round up to the histogram's 0.01 ms step.
            Assert.Contains("100 frames, p50 50.01 ms, p99 99.01 ms, max 100.00 ms", summary);
            Assert.Contains("after the first level loaded: 90 frames", summary);
            // Frame i took i ms, so 51 to 100 count and the frame of exactly 50 ms does not.
            Assert.Contains("50 over 50 ms", summary);
            // Frames 11-100 allocated 11-100 KB each.
            Assert.Contains("allocated per frame 55.5 KB on average on the frame thread (at most 100.0 KB), 111.0 KB on all threads", summary);
            // The path runs through frames.txt, which is a file and not a folder, and holds a null
            // character. Open has to answer with null and a message instead of throwing.
            Assert.Null(FrameLog.Open(Path.Combine(path, "x", "\0bad"), out var bad));
            Assert.NotNull(bad);
        }
        finally { GameHost.DeleteFolder(folder); }
    }
}
