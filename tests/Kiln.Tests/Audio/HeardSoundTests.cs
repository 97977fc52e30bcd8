/*
 * Follows two sources, a looping hum and a one-shot knock, through a run of game time and checks
 * the list that the audio system fills with what can be heard. Clip, mixed volume and position are
 * compared as time, master volume and the two kinds of pause change.
 */
using Kiln.Audio;
using Xunit;

namespace Kiln.Tests.Audio;

public class HeardSoundTests
{
    [Fact]
    public void What_is_heard_is_each_sounding_voice_at_its_mixed_volume_and_nothing_while_held()
    {
        using var audio = new SilentAudio();
        var heard = new List<HeardSound>();
        var hum = SilentAudio.Clip(0.5f, "hum");
        var knock = SilentAudio.Clip(0.2f, "knock");
        var loop = audio.Source(hum, "loop");
        loop.Loop = true;
        loop.Volume = 0.5f;
        loop.Play();
        var shots = audio.Source(name: "shots");
        shots.Volume = 0.8f;
        shots.PlayOneShot(knock, 0.5f);
        audio.Host.RunSeconds(0.1f);
        try
        {
            AudioSettings.MasterVolume = 0.5f;
            audio.System.Heard(heard);
            Assert.Equal(2, heard.Count);
            // Source 0.5 × master 0.5.
            Assert.Equal(0.25f, heard.Single(h => h.Clip == hum).Volume, 4);
            // Source 0.8 × one-shot scale 0.5 × master 0.5 = 0.2.
            Assert.Equal(0.2f, heard.Single(h => h.Clip == knock).Volume, 4);
            Assert.InRange(heard.Single(h => h.Clip == knock).Seconds, 0.08f, 0.12f);

            // The one-shot ends with its clip; a paused source and a paused game are not heard.
            audio.Host.RunSeconds(0.2f);
            audio.System.Heard(heard);
            // 0.3 s have run, past the knock's 0.2 s; the earlier entries are replaced, not added
            // to.
            Assert.Equal([hum], heard.Select(h => h.Clip));
            AudioSettings.MasterVolume = 0f;
            audio.System.Heard(heard);
            // Muted is not the same as held: the voice stays listed, at volume 0.
            Assert.Equal(0f, heard.Single().Volume);
            AudioSettings.MasterVolume = 1f;
            audio.Host.Engine.IsPaused = true;
            audio.System.Heard(heard);
            Assert.Empty(heard);
            audio.Host.Engine.IsPaused = false;
            loop.Pause();
            audio.System.Heard(heard);
            Assert.Empty(heard);
        }
        finally
        {
            // The setting is static, so a failed assertion must not leave it changed for other
            // tests.
            AudioSettings.MasterVolume = 1f;
        }
    }
}
