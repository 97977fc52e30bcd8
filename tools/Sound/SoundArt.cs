/*
 * Synthesises the sound effects in code and lists them with their output paths. All holds an Entry
 * per sound, and nothing is rendered until a caller invokes that entry's Build. A builder creates
 * a SoundBuffer of a given length in seconds, layers tones, noise, grains, bells or metal hits at
 * chosen start times, sometimes soft-clips the mix, and returns samples from Finish or FinishLoop.
 * Builders keep their state in locals, and those with random layers seed their own Prng with a
 * literal, so they do not depend on one another.
 */
using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Sound;

/// <summary>The game's sound effects, each synthesised from a fixed seed.</summary>
public static class SoundArt
{
    /// <summary>
    /// Build is a delegate and caches nothing here, so every call synthesises the sound again. Path
    /// is relative and uses forward slashes.
    /// </summary>
    public sealed record Entry(string Path, string Description, Func<short[]> Build);

    /// <summary>
    /// Equal-tempered pitches in hertz with A4 at 440. Octaves that have no constant are reached by
    /// doubling or halving, as in C6 * 2 = 2093.
    /// </summary>
    const double C5 = 523.25, D5 = 587.33, E5 = 659.25, G5 = 783.99, A5 = 880.0, B5 = 987.77;
    const double C6 = 1046.5, E6 = 1318.5, G6 = 1568.0, G4 = 392.0, B4 = 493.88, D6 = 1174.66;

    /// <summary>
    /// The entries hold method groups, so initialising this list runs no synthesis. A new builder
    /// is reachable from outside only once it is listed here, because the methods are private.
    /// </summary>
    public static IReadOnlyList<Entry> All { get; } = new List<Entry>
    {
        new("sounds/Destruction1.wav", "heavy rock break: deep thump and a dense crunch", Destruction1),
        new("sounds/Destruction2.wav", "sharp rock crack with bright rubble", Destruction2),
        new("sounds/Destruction3.wav", "crumbling break with rolling debris", Destruction3),
        new("sounds/merge_pop.wav", "bubbly pop with a sparkle when two items merge", MergePop),
        new("sounds/buy.wav", "two-note chime for a purchase", Buy),
        new("sounds/coin.wav", "bright coin pick-up", Coin),
        new("sounds/recycle.wav", "whoosh into the bin and a lid clunk", Recycle),
        new("sounds/upgrade.wav", "rising arpeggio with shimmer", Upgrade),
        new("sounds/click.wav", "short soft UI click", Click),
        new("sounds/refuse.wav", "soft low double bump for a refused action", Refuse),
        new("sounds/swing.wav", "pickaxe swing whoosh", Swing),
        new("sounds/hit_ground.wav", "pickaxe striking earth", HitGround),
        new("sounds/ore_land.wav", "ore clinking onto the band", OreLand),
        new("sounds/forge.wav", "anvil strikes with a sizzle", Forge),
        new("sounds/slice.wav", "sword slice with a metallic ring", Slice),
        new("sounds/gate.wav", "sparkly bling for passing a gate", Gate),
        new("sounds/finish.wav", "short fanfare at the finish", Finish),
        new("sounds/level_complete.wav", "happy jingle for a finished level", LevelComplete),
        new("sounds/sword_take.wav", "bright blade ring as the character takes the forged sword", SwordTake),
        new("sounds/sword_hum.wav", "airy loop of the sword flying beside the character", SwordHum),
        new("sounds/slice_break.wav", "wooden crack and splinters as a sliced object breaks", SliceBreak),
        new("sounds/finish_part.wav", "chunky chop through a finish block", FinishPart),
        new("sounds/meter_fill.wav", "rising shimmer as the bonus meter fills a step", MeterFill),
        new("sounds/bonus_full.wav", "sparkling chord when the bonus item is complete", BonusFull),
    };

    /// <summary>
    /// The last layer, the grains, ends at 0.01 + 0.55 = 0.56 s, which leaves room in the 0.75 s
    /// buffer. SoftClip follows the layers because it has to act on the finished mix.
    /// </summary>
    static short[] Destruction1()
    {
        var rng = new Prng(6001);
        var b = new SoundBuffer(0.75);
        b.Tone(0, 0.35, 95, 38, Wave.Sine, 0.6, 0.002, 9);
        b.Noise(0, 0.5, 1.8, 0.001, 9, FilterMode.LowPass, 2600, 500, 0.9, rng);
        b.Noise(0, 0.12, 1.2, 0.0005, 30, FilterMode.BandPass, 1800, 900, 1.5, rng);
        b.Grains(0.01, 0.55, 36, 1.3, 500, 3200, rng);
        b.SoftClip(1.6);
        return b.Finish();
    }

    /// <summary>
    /// A 0.03 s high-passed burst gives the crack its edge; the longer noise and grains start 5 and
    /// 20 ms later, so they trail it as rubble.
    /// </summary>
    static short[] Destruction2()
    {
        var rng = new Prng(6002);
        var b = new SoundBuffer(0.6);
        b.Noise(0, 0.03, 1.4, 0.0003, 90, FilterMode.HighPass, 3500, 2500, 1.2, rng);
        b.Tone(0, 0.2, 140, 60, Wave.Sine, 0.45, 0.001, 16);
        b.Noise(0.005, 0.35, 1.4, 0.001, 12, FilterMode.BandPass, 2400, 1200, 1.4, rng);
        b.Grains(0.02, 0.45, 44, 1.2, 1200, 5500, rng);
        b.SoftClip(1.4);
        return b.Finish();
    }

    static short[] Destruction3()
    {
        var rng = new Prng(6003);
        var b = new SoundBuffer(0.95);
        b.Tone(0, 0.45, 70, 42, Wave.Sine, 0.5, 0.004, 6);
        b.Noise(0, 0.8, 1.3, 0.01, 4.5, FilterMode.LowPass, 1500, 350, 0.8, rng);
        // The two grain layers overlap and end together: 0.0 + 0.85 and 0.15 + 0.7 are both 0.85
        // s, inside the 0.95 s buffer.
        b.Grains(0.0, 0.85, 70, 1.2, 350, 2400, rng);
        b.Grains(0.15, 0.7, 25, 0.7, 2000, 4500, rng);
        b.SoftClip(1.5);
        return b.Finish();
    }

    static short[] MergePop()
    {
        var rng = new Prng(6004);
        var b = new SoundBuffer(0.4);
        // The second tone doubles both ends of the first sweep (280 to 900, 560 to 1800), so it
        // stays an octave above throughout.
        b.Tone(0, 0.09, 280, 900, Wave.Sine, 1.0, 0.002, 18);
        b.Tone(0, 0.09, 560, 1800, Wave.Sine, 0.25, 0.002, 25);
        b.Noise(0, 0.02, 0.25, 0.0005, 120, FilterMode.BandPass, 2500, 2500, 2, rng);
        b.Bell(0.07, G6, 0.28, 14, 0.3);
        b.Bell(0.11, C6 * 2, 0.18, 16, 0.28);
        return b.Finish();
    }

    static short[] Buy()
    {
        var b = new SoundBuffer(0.5);
        b.Bell(0, E5, 0.6, 10, 0.2);
        b.Bell(0.09, B5, 0.7, 7, 0.4);
        // Starts with the second bell an octave higher, and both stop at 0.49 s, just inside the
        // 0.5 s buffer.
        b.Tone(0.09, 0.4, B5 * 2, B5 * 2, Wave.Triangle, 0.08, 0.005, 9);
        return b.Finish();
    }

    static short[] Coin()
    {
        var b = new SoundBuffer(0.45);
        b.Tone(0, 0.07, B5, B5, Wave.Square, 0.45, 0.001, 4);
        // Starts 5 ms before the first note ends at 0.07 s, so there is no gap between the two
        // pitches.
        b.Tone(0.065, 0.38, E6, E6, Wave.Square, 0.45, 0.001, 8);
        b.Bell(0.065, E6, 0.2, 9, 0.38);
        return b.Finish();
    }

    static short[] Recycle()
    {
        var rng = new Prng(6007);
        var b = new SoundBuffer(0.65);
        b.Noise(0, 0.3, 0.8, 0.08, 2, FilterMode.BandPass, 2200, 380, 2.0, rng);
        // The lid clunk lands at 0.28 s, shortly before the falling whoosh ends at 0.3 s, so the
        // two run together.
        b.Tone(0.28, 0.25, 170, 110, Wave.Sine, 0.8, 0.001, 20);
        b.Noise(0.28, 0.08, 0.5, 0.0005, 50, FilterMode.LowPass, 1400, 600, 1, rng);
        b.Metal(0.3, 620, 0.12, 22, 0.2);
        b.Bell(0.36, C6, 0.22, 12, 0.26);
        return b.Finish();
    }

    static short[] Upgrade()
    {
        var rng = new Prng(6008);
        var b = new SoundBuffer(1.0);
        double[] notes = { C5, E5, G5, C6, E6 };
        for (int i = 0; i < notes.Length; i++)
        {
            double t = i * 0.085;
            // The length shrinks as the start moves on, so every bell stops at 1.0 s, the end of
            // the buffer: the last starts at 0.34 and lasts 0.66.
            b.Bell(t, notes[i], 0.5, 6, 1.0 - t);
            b.Tone(t, 0.25, notes[i], notes[i], Wave.Triangle, 0.12, 0.004, 10);
        }
        b.Noise(0.3, 0.65, 0.12, 0.1, 4, FilterMode.HighPass, 6000, 9000, 0.8, rng);
        return b.Finish();
    }

    /// <summary>
    /// At 0.08 s this is a very short buffer, so Finish gets explicit values here instead of its
    /// defaults.
    /// </summary>
    static short[] Click()
    {
        var rng = new Prng(6009);
        var b = new SoundBuffer(0.08);
        b.Tone(0, 0.05, 1800, 1200, Wave.Sine, 0.7, 0.0005, 90);
        b.Noise(0, 0.012, 0.3, 0.0003, 200, FilterMode.BandPass, 4000, 3000, 1.5, rng);
        return b.Finish(0.7, 0.001, 0.01);
    }

    static short[] Refuse()
    {
        var b = new SoundBuffer(0.26);
        b.Tone(0, 0.09, 220, 180, Wave.Triangle, 0.7, 0.002, 22);
        // Begins 20 ms after the first bump ends at 0.09 s; that gap keeps them apart as two
        // bumps, the second lower.
        b.Tone(0.11, 0.12, 185, 140, Wave.Triangle, 0.7, 0.002, 18);
        return b.Finish(0.7, 0.001, 0.02);
    }

    static short[] Swing()
    {
        var rng = new Prng(6010);
        var b = new SoundBuffer(0.35);
        b.Noise(0, 0.16, 0.8, 0.1, 0, FilterMode.BandPass, 500, 1900, 2.5, rng);
        // Takes over where the first noise stops, at 0.16 s and 1900 Hz, so the sweep rises and
        // falls as one swing. Change the join in both calls together.
        b.Noise(0.16, 0.18, 0.8, 0.0, 14, FilterMode.BandPass, 1900, 600, 2.5, rng);
        return b.Finish(0.8, 0.01, 0.03);
    }

    static short[] HitGround()
    {
        var rng = new Prng(6011);
        var b = new SoundBuffer(0.4);
        b.Tone(0, 0.2, 120, 48, Wave.Sine, 0.8, 0.001, 18);
        // Low-passed noise and a falling 120 to 48 Hz tone start together at 0 for a dull impact;
        // the grains follow 20 ms later as loose earth.
        b.Noise(0, 0.22, 1.6, 0.0008, 18, FilterMode.LowPass, 900, 300, 0.9, rng);
        b.Grains(0.02, 0.25, 14, 0.8, 400, 1800, rng);
        b.SoftClip(1.3);
        return b.Finish();
    }

    static short[] OreLand()
    {
        var rng = new Prng(6012);
        var b = new SoundBuffer(0.3);
        b.Metal(0, 2100, 0.5, 20, 0.28);
        // A second clink 35 ms later, higher and at half the level, sounds like a small bounce.
        b.Metal(0.035, 2600, 0.25, 26, 0.24);
        b.Tone(0, 0.08, 220, 140, Wave.Sine, 0.5, 0.001, 40);
        b.Noise(0, 0.015, 0.3, 0.0003, 150, FilterMode.HighPass, 3000, 3000, 1, rng);
        return b.Finish();
    }

    static short[] Forge()
    {
        var rng = new Prng(6013);
        var b = new SoundBuffer(1.25);
        double[] hits = { 0.0, 0.32, 0.58 };
        for (int i = 0; i < hits.Length; i++)
        {
            // The last strike is the loudest, and the pitch climbs 40 Hz per strike: 880, 920,
            // 960.
            double amp = i == hits.Length - 1 ? 0.9 : 0.6;
            b.Metal(hits[i], 880 + 40 * i, amp, 7, 0.6);
            b.Noise(hits[i], 0.02, 0.5, 0.0003, 120, FilterMode.HighPass, 2500, 2500, 1, rng);
            b.Tone(hits[i], 0.1, 180, 110, Wave.Sine, 0.4, 0.001, 35);
        }
        // The sizzle starts 0.04 s after the last strike at 0.58 s. The time is a literal, so it
        // must be moved by hand if hits changes. It ends at 1.22 s of 1.25.
        b.Noise(0.62, 0.6, 0.28, 0.03, 5, FilterMode.HighPass, 4500, 7000, 0.7, rng);
        return b.Finish();
    }

    static short[] Slice()
    {
        var rng = new Prng(6014);
        var b = new SoundBuffer(0.42);
        b.Noise(0, 0.16, 0.9, 0.02, 12, FilterMode.HighPass, 1800, 5200, 1.2, rng);
        // The ring enters 40 ms into the upward noise sweep, so the cut is heard before the metal.
        b.Metal(0.04, 3200, 0.22, 12, 0.36);
        b.Tone(0.04, 0.3, 4800, 4700, Wave.Sine, 0.12, 0.002, 10);
        return b.Finish();
    }

    static short[] Gate()
    {
        var rng = new Prng(6015);
        var b = new SoundBuffer(0.6);
        b.Tone(0, 0.18, G5, G6, Wave.Triangle, 0.35, 0.005, 6);
        b.Bell(0.1, C6, 0.45, 9, 0.5);
        // Both bells run exactly to the buffer's end, 0.1 + 0.5 and 0.17 + 0.43 being 0.6 s; a
        // later start needs a shorter length.
        b.Bell(0.17, G6, 0.35, 11, 0.43);
        b.Noise(0.08, 0.4, 0.1, 0.05, 7, FilterMode.HighPass, 7000, 9000, 0.8, rng);
        return b.Finish();
    }

    static short[] Finish()
    {
        // Each note starts as the one before it ends, and the last holds to 1.17 s of 1.2.
        var b = new SoundBuffer(1.2);
        (double t, double f, double len)[] notes = { (0, G4, 0.14), (0.14, B4, 0.14), (0.28, D5, 0.14), (0.42, G5, 0.75) };
        foreach (var (t, f, len) in notes)
        {
            b.Tone(t, len, f, f, Wave.Saw, 0.35, 0.015, 2.5);
            // A 0.3% detune against the saw beats slowly and thickens the note: at G5 the two
            // differ by about 2.4 Hz.
            b.Tone(t, len, f * 1.003, f * 1.003, Wave.Square, 0.18, 0.015, 2.5);
        }
        // B4 and D5 join the held G5 to make a G major chord.
        b.Tone(0.42, 0.75, B4, B4, Wave.Saw, 0.2, 0.02, 2.5);
        b.Tone(0.42, 0.75, D5, D5, Wave.Saw, 0.2, 0.02, 2.5);
        b.Bell(0.42, G6, 0.2, 5, 0.7);
        return b.Finish();
    }

    static short[] LevelComplete()
    {
        var rng = new Prng(6017);
        var b = new SoundBuffer(1.45);
        (double t, double f)[] melody = { (0, C5), (0.12, E5), (0.24, G5), (0.36, C6), (0.54, A5), (0.66, C6) };
        foreach (var (t, f) in melody)
        {
            b.Bell(t, f, 0.5, 7, 0.5);
            b.Tone(t, 0.14, f, f, Wave.Triangle, 0.25, 0.005, 8);
        }
        double[] chord = { C5, E5, G5, C6, E6 };
        foreach (double f in chord)
        {
            // The chord enters while the last melody bell, 0.66 to 1.16 s, still rings, and runs
            // to 0.8 + 0.65 = 1.45 s, the whole buffer.
            b.Tone(0.8, 0.65, f, f, Wave.Triangle, 0.16, 0.01, 3.5);
            b.Bell(0.8, f * 2, 0.12, 5, 0.65);
        }
        b.Bell(0.8, D6 * 2, 0.08, 6, 0.6);
        b.Noise(0.8, 0.6, 0.08, 0.05, 4, FilterMode.HighPass, 7000, 9000, 0.8, rng);
        return b.Finish();
    }

    static short[] SwordTake()
    {
        var rng = new Prng(6018);
        var b = new SoundBuffer(0.75);
        b.Noise(0, 0.14, 0.5, 0.06, 6, FilterMode.BandPass, 1800, 7000, 1.8, rng);
        b.Metal(0.1, 1960, 0.4, 5, 0.65);
        // Sits an octave above the 1960 Hz metal hit and starts with it, which brightens the ring.
        b.Tone(0.1, 0.6, 3920, 3900, Wave.Sine, 0.12, 0.002, 5);
        b.Bell(0.12, E6, 0.18, 7, 0.6);
        return b.Finish();
    }

    static short[] SwordHum()
    {
        var rng = new Prng(6019);
        // 1.2 s of loop plus 0.25 s cross-faded back into its start: the swell at 1.2 s runs on
        // into the one at 0, so the loop breathes twice a turn without a seam.
        var b = new SoundBuffer(1.45);
        b.Noise(0, 1.45, 0.3, 0, 0, FilterMode.BandPass, 700, 900, 1.2, rng);
        // The swell at 1.2 s is cut to the 0.25 s left in the buffer. It repeats the opening of
        // the swell at 0, so the cross-fade blends matching shapes.
        foreach (double t in new[] { 0.0, 0.6, 1.2 })
            b.Noise(t, Math.Min(0.85, 1.45 - t), 0.55, 0.25, 2.5, FilterMode.BandPass, 650, 1300, 1.6, rng);
        b.Noise(0, 1.45, 0.06, 0, 0, FilterMode.HighPass, 5000, 6000, 0.9, rng);
        // A soft low hum under the air.
        b.Tone(0, 1.45, 110, 110, Wave.Triangle, 0.16, 0, 0);
        // Over the 1.2 s loop 110 Hz makes 132 whole cycles and 165 Hz makes 198, so both hum
        // tones meet their own phase at the seam. Another pitch or loop length should keep whole
        // cycles.
        b.Tone(0, 1.45, 165, 165, Wave.Sine, 0.07, 0, 0);
        // The 0.25 must equal the buffer length minus the 1.2 s loop.
        return b.FinishLoop(0.25, 0.6);
    }

    static short[] SliceBreak()
    {
        var rng = new Prng(6020);
        var b = new SoundBuffer(0.6);
        b.Tone(0, 0.18, 150, 70, Wave.Sine, 0.7, 0.001, 16);
        // A 0.05 s crack comes first, then a longer, lower noise and grains from 10 and 20 ms on
        // for the splinters.
        b.Noise(0, 0.05, 1.2, 0.0004, 60, FilterMode.BandPass, 2600, 1400, 1.6, rng);
        b.Noise(0.01, 0.35, 0.7, 0.002, 10, FilterMode.BandPass, 1200, 500, 1.2, rng);
        b.Grains(0.02, 0.5, 30, 0.9, 700, 3600, rng);
        b.SoftClip(1.4);
        return b.Finish();
    }

    static short[] FinishPart()
    {
        var rng = new Prng(6021);
        var b = new SoundBuffer(0.4);
        b.Tone(0, 0.22, 190, 85, Wave.Sine, 0.9, 0.001, 14);
        b.Noise(0, 0.06, 0.9, 0.0005, 45, FilterMode.BandPass, 1600, 900, 1.4, rng);
        // The higher tone barely falls, 620 to 560 Hz, and gives the low thump a woody knock.
        b.Tone(0.005, 0.12, 620, 560, Wave.Triangle, 0.35, 0.001, 30);
        b.Grains(0.01, 0.25, 12, 0.6, 600, 2400, rng);
        b.SoftClip(1.3);
        return b.Finish();
    }

    static short[] MeterFill()
    {
        var rng = new Prng(6022);
        var b = new SoundBuffer(0.7);
        b.Tone(0, 0.5, 520, 1040, Wave.Triangle, 0.3, 0.05, 0.5);
        double[] ticks = { C5, E5, G5, C6, E6 };
        // Bells step every 0.1 s over the tone's octave rise from 520 to 1040 Hz. Doubling puts
        // them an octave above the listed notes, and the last ends at 0.6 s.
        for (int i = 0; i < ticks.Length; i++) b.Bell(i * 0.1, ticks[i] * 2, 0.22, 14, 0.2);
        b.Noise(0.05, 0.55, 0.07, 0.1, 3, FilterMode.HighPass, 6000, 9000, 0.8, rng);
        return b.Finish();
    }

    static short[] BonusFull()
    {
        var rng = new Prng(6023);
        var b = new SoundBuffer(1.1);
        double[] chord = { G5, B5, D6, G6 };
        for (int i = 0; i < chord.Length; i++)
        {
            // Chord notes enter 50 ms apart but their bells all end at 1.0 s. The tones beneath,
            // an octave lower, keep a fixed length, so the last one ends at 1.05 s of 1.1.
            b.Bell(i * 0.05, chord[i], 0.35, 4.5, 1.0 - i * 0.05);
            b.Tone(i * 0.05, 0.9, chord[i] / 2, chord[i] / 2, Wave.Triangle, 0.1, 0.01, 3.5);
        }
        b.Noise(0.05, 0.9, 0.1, 0.05, 3, FilterMode.HighPass, 7000, 9500, 0.8, rng);
        return b.Finish();
    }
}
