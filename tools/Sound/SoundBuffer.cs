using Forgerun.Tools.Modelling;

namespace Forgerun.Tools.Sound;

/// <summary>
/// A mono mix bus in doubles with the few building blocks the game's sounds need: gliding
/// oscillators, filtered noise with envelopes, bells, metal clangs and rubble grains. All maths
/// goes through <see cref="DetMath"/> and a seeded <see cref="Prng"/>, so a sound's bytes never change.
/// </summary>
public sealed class SoundBuffer
{
    public const int SampleRate = 44100;
    readonly double[] s;

    public SoundBuffer(double seconds)
    {
        if (seconds <= 0 || seconds > 1.5) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "game sounds are up to 1.5 s long");
        s = new double[(int)Math.Round(seconds * SampleRate)];
    }

    public int Length => s.Length;

    static int At(double seconds) => (int)Math.Round(seconds * SampleRate);

    static double Osc(Wave w, double phase)
    {
        double p = phase * DetMath.Tau;
        return w switch
        {
            Wave.Sine => DetMath.Sin(p),
            Wave.Triangle => DetMath.Sin(p) - DetMath.Sin(3 * p) / 9 + DetMath.Sin(5 * p) / 25,
            Wave.Square => (DetMath.Sin(p) + DetMath.Sin(3 * p) / 3 + DetMath.Sin(5 * p) / 5 + DetMath.Sin(7 * p) / 7) * 0.8,
            _ => (DetMath.Sin(p) - DetMath.Sin(2 * p) / 2 + DetMath.Sin(3 * p) / 3 - DetMath.Sin(4 * p) / 4 + DetMath.Sin(5 * p) / 5) * 0.6,
        };
    }

    /// <summary>Envelope: linear rise over <paramref name="attack"/>, then e^(−rate·t), closed by a 4 ms fade at the end.</summary>
    static double Env(double t, double duration, double attack, double rate)
    {
        double a = attack > 0 && t < attack ? t / attack : 1.0;
        double d = DetMath.Exp(-rate * Math.Max(0, t - attack));
        double tail = Math.Min(1.0, (duration - t) / 0.004);
        return a * d * Math.Max(0, tail);
    }

    /// <summary>A tone whose pitch glides exponentially from f0 to f1 over its duration.</summary>
    public void Tone(double start, double duration, double f0, double f1, Wave wave, double amp, double attack, double rate)
    {
        int i0 = At(start), n = At(duration);
        double phase = 0;
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            double t = (double)k / SampleRate;
            double f = f0 * DetMath.Exp(DetMath.Log(f1 / f0) * (t / duration));
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            s[i0 + k] += amp * Env(t, duration, attack, rate) * Osc(wave, phase);
        }
    }

    /// <summary>Noise through a state-variable filter whose cutoff glides from c0 to c1.</summary>
    public void Noise(double start, double duration, double amp, double attack, double rate, FilterMode mode, double c0, double c1,
        double q, Prng rng)
    {
        int i0 = At(start), n = At(duration);
        double low = 0, band = 0;
        double damp = 1.0 / q;
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            double t = (double)k / SampleRate;
            double cutoff = c0 * DetMath.Exp(DetMath.Log(c1 / c0) * (t / duration));
            // Run the filter twice per sample (2x oversampling) so high cutoffs stay stable.
            double f = 2 * DetMath.Sin(DetMath.Pi * Math.Min(cutoff, 16000) / (2.0 * SampleRate));
            double input = rng.Signed();
            double high = 0;
            for (int o = 0; o < 2; o++)
            {
                low += f * band;
                high = input - low - damp * band;
                band += f * high;
            }
            double y = mode switch { FilterMode.LowPass => low, FilterMode.BandPass => band, _ => high };
            s[i0 + k] += amp * Env(t, duration, attack, rate) * y;
        }
    }

    /// <summary>A struck bell: near-harmonic partials, the higher ones dying faster.</summary>
    public void Bell(double start, double f, double amp, double rate, double duration)
    {
        double[] ratio = { 1.0, 2.0, 3.0, 4.2, 5.4 };
        double[] level = { 1.0, 0.5, 0.25, 0.14, 0.08 };
        for (int p = 0; p < ratio.Length; p++)
            Tone(start, duration, f * ratio[p], f * ratio[p], Wave.Sine, amp * level[p], 0.002, rate * (1 + 0.6 * p));
    }

    /// <summary>A metal clang: inharmonic partials of a struck bar.</summary>
    public void Metal(double start, double f, double amp, double rate, double duration)
    {
        double[] ratio = { 1.0, 2.756, 5.404, 8.933 };
        double[] level = { 1.0, 0.6, 0.35, 0.2 };
        for (int p = 0; p < ratio.Length; p++)
            Tone(start, duration, f * ratio[p], f * ratio[p] * 0.998, Wave.Sine, amp * level[p], 0.0008, rate * (1 + 0.4 * p));
    }

    /// <summary>
    /// Rubble: many tiny band-passed noise bursts scattered over a span, denser at the start,
    /// each with its own pitch — the crunch of breaking rock.
    /// </summary>
    public void Grains(double start, double span, int count, double amp, double lowHz, double highHz, Prng rng)
    {
        for (int g = 0; g < count; g++)
        {
            double u = rng.NextDouble();
            double t = start + span * u * u;
            double len = rng.Range(0.006, 0.03);
            double centre = lowHz * DetMath.Exp(DetMath.Log(highHz / lowHz) * rng.NextDouble());
            double a = amp * rng.Range(0.4, 1.0) * (1 - 0.6 * u);
            Noise(t, len, a, 0.0008, 1.0 / len * 2.5, FilterMode.BandPass, centre, centre * 0.8, 3.0, rng);
        }
    }

    /// <summary>Gentle saturation that thickens transients without hard clipping.</summary>
    public void SoftClip(double drive)
    {
        for (int i = 0; i < s.Length; i++)
        {
            double x = s[i] * drive;
            s[i] = x / (1 + Math.Abs(x));
        }
    }

    /// <summary>Removes any DC offset with a one-pole high-pass at about 20 Hz.</summary>
    public void RemoveDc()
    {
        double r = 1 - DetMath.Tau * 20 / SampleRate, prevIn = 0, prevOut = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double y = s[i] - prevIn + r * prevOut;
            prevIn = s[i];
            prevOut = y;
            s[i] = y;
        }
    }

    /// <summary>
    /// Finishes a sound that loops: DC removal, then the last <paramref name="overlap"/> seconds
    /// are cross-faded (equal power) into the start and cut off, so the end runs on into the
    /// start without a seam or a click; peak normalised, rounded to 16 bits.
    /// </summary>
    public short[] FinishLoop(double overlap, double peak = 0.89)
    {
        RemoveDc();
        int n = At(overlap);
        if (n <= 0 || 2 * n > s.Length) throw new ArgumentOutOfRangeException(nameof(overlap), overlap, "the overlap must fit twice into the sound");
        int length = s.Length - n;
        var loop = new double[length];
        Array.Copy(s, loop, length);
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            // The tail fades out over the head's fade-in: the head at i follows the tail at length + i − 1.
            loop[i] = s[i] * DetMath.Sin(0.5 * DetMath.Pi * u) + s[length + i] * DetMath.Cos(0.5 * DetMath.Pi * u);
        }
        double max = 0;
        foreach (double v in loop) max = Math.Max(max, Math.Abs(v));
        double k = max > 0 ? peak / max : 0;
        var pcm = new short[length];
        for (int i = 0; i < length; i++)
            pcm[i] = (short)Math.Clamp((int)Math.Round(loop[i] * k * 32767.0, MidpointRounding.ToEven), -32768, 32767);
        return pcm;
    }

    /// <summary>Finishes a sound: DC removal, short raised-cosine fades at both ends, peak normalised, rounded to 16 bits.</summary>
    public short[] Finish(double peak = 0.89, double fadeIn = 0.003, double fadeOut = 0.02)
    {
        RemoveDc();
        int fi = Math.Max(1, At(fadeIn)), fo = Math.Max(1, At(fadeOut));
        for (int i = 0; i < fi && i < s.Length; i++) s[i] *= 0.5 - 0.5 * DetMath.Cos(DetMath.Pi * i / fi);
        for (int i = 0; i < fo && i < s.Length; i++) s[s.Length - 1 - i] *= 0.5 - 0.5 * DetMath.Cos(DetMath.Pi * i / fo);
        double max = 0;
        foreach (double v in s) max = Math.Max(max, Math.Abs(v));
        double k = max > 0 ? peak / max : 0;
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
            pcm[i] = (short)Math.Clamp((int)Math.Round(s[i] * k * 32767.0, MidpointRounding.ToEven), -32768, 32767);
        return pcm;
    }
}
