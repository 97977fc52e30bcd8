using Kiln;
using Kiln.Audio;
using Xunit;

namespace Forgerun.Tests.Sound;

/// <summary>
/// What a level sounds like, heard the way a recording of the output would hear it: the silent
/// backend keeps every clip's timing, and the audio system reports each voice sounding with the
/// volume it is mixed at. The autoplay plays whole levels.
/// </summary>
[TestsInParallel]
public class LevelSoundTests
{
    /// <summary>A voice is counted as heard at this volume or above.</summary>
    const float Audible = 0.05f;

    /// <summary>One frame's voices: when, in which phase, and which clips at which volume.</summary>
    sealed record Frame(float Time, GamePhase Phase, List<HeardSound> Voices);

    /// <summary>Plays one level with the autoplay from a fresh save and keeps what was heard in every frame.</summary>
    static List<Frame> PlayLevel(bool throughObstacles, bool muted = false)
    {
        using var g = new GameHost(seed: 7);
        try
        {
            if (muted) SoundSetting.ToggleMute(g.Store);
            var auto = new Forgerun.Autoplay(g.Host.Input, 1) { ThroughObstacles = throughObstacles };
            var frames = new List<Frame>();
            for (int i = 0; i < 60 * 240 && !auto.Finished; i++)
            {
                g.Step();
                auto.AfterFrame();
                var voices = new List<HeardSound>();
                AudioSystem.Current.Heard(voices);
                frames.Add(new Frame(Time.Elapsed, GameManager.I.currentGamePhase, voices));
            }
            Assert.Null(auto.Failure);
            Assert.True(auto.Finished, "the level did not end");
            return frames;
        }
        finally
        {
            if (SoundSetting.Muted) SoundSetting.ToggleMute(g.Store);
        }
    }

    /// <summary>The clips that started (heard at the first frame of their voice) in the frames picked.</summary>
    static HashSet<string> Started(IEnumerable<Frame> frames) =>
        frames.SelectMany(f => f.Voices).Where(v => v.Seconds < 1e-4f).Select(v => v.Clip.Name).ToHashSet();

    static int FirstFrame(List<Frame> frames, string clip) => frames.FindIndex(f => f.Voices.Any(v => v.Clip.Name == clip));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_forge_to_the_end_screen_no_second_is_silent_and_each_event_plays_its_own_clip(bool throughObstacles)
    {
        var frames = PlayLevel(throughObstacles);
        int forge = FirstFrame(frames, "forge");
        Assert.True(forge >= 0, "nothing was forged");
        int end = frames.FindIndex(f => f.Phase == GamePhase.End);
        int back = frames.FindLastIndex(f => f.Phase == GamePhase.End);
        Assert.True(end > forge && back >= end, "the level never reached the end screen");

        // Every stretch of one second from the first forge to the last frame of the end screen holds a heard voice.
        float quietSince = frames[forge].Time;
        for (int i = forge; i <= back; i++)
        {
            if (frames[i].Voices.Any(v => v.Volume >= Audible)) quietSince = frames[i].Time;
            Assert.True(frames[i].Time - quietSince < 1f, $"silent from {quietSince:0.00} s to {frames[i].Time:0.00} s ({frames[i].Phase})");
        }

        var run = Started(frames.Take(end).Skip(forge));
        string[] sword = ["forge", "sword_take", RunSounds.SwordFlight, "finish", "finish_part", "coin"];
        Assert.All(sword, clip => Assert.Contains(clip, run));
        if (throughObstacles) Assert.Contains("slice", run);
        Assert.All(new[] { "level_complete", "meter_fill" }, clip => Assert.Contains(clip, Started(frames.Skip(end).Take(back - end + 1))));
        // The flight loop lasts as long as the run and stops with it.
        Assert.Contains(frames[end - 1].Voices, v => v.Clip.Name == RunSounds.SwordFlight);
        Assert.DoesNotContain(frames[back].Voices, v => v.Clip.Name == RunSounds.SwordFlight);
        Assert.DoesNotContain(frames[^1].Voices, v => v.Clip.Name == RunSounds.SwordFlight);
    }

    [Fact]
    public void Muted_the_same_clips_play_with_their_timing_but_nothing_is_heard()
    {
        var frames = PlayLevel(throughObstacles: true, muted: true);
        var started = Started(frames);
        Assert.All(new[] { "swing", "forge", "slice", "finish_part", "coin", "level_complete" }, clip => Assert.Contains(clip, started));
        Assert.All(frames.SelectMany(f => f.Voices), v => Assert.Equal(0f, v.Volume));
    }

    [Fact]
    public void A_completed_bonus_item_sparkles_and_claiming_it_rings_the_new_sword()
    {
        using var g = new GameHost();
        var end = UiManager.I.Uis.OfType<Ui_EndGame>().Single();
        g.TapCentre();
        g.Step();
        // One step short of full: this end screen completes the item.
        end.currentFillAmount = end.targetFillAmount = 0.75f;
        end.isBonusSetted = true;
        GameManager.I.ChangeGameState(GamePhase.End);
        var heard = new HashSet<string>();
        var voices = new List<HeardSound>();
        for (int i = 0; i < 90; i++)
        {
            g.Step();
            AudioSystem.Current.Heard(voices);
            heard.UnionWith(voices.Where(v => v.Volume >= Audible).Select(v => v.Clip.Name));
        }
        Assert.Contains("bonus_full", heard);
        Assert.True(end.upgradeButton.ActiveSelf, "the item is offered");

        end.UpgradeButtonClick();
        g.Step();
        AudioSystem.Current.Heard(voices);
        Assert.Contains(voices, v => v.Clip.Name == "sword_take" && v.Volume >= Audible);
        Assert.Contains(voices, v => v.Clip.Name == "click" && v.Volume >= Audible);
    }
}
