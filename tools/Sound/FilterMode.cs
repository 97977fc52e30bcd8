/*
 * Names the filter choices that SoundArt passes to SoundBuffer.Noise.
 */
namespace Forgerun.Tools.Sound;

public enum FilterMode { LowPass, BandPass, HighPass }
