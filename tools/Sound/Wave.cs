namespace Forgerun.Tools.Sound;

/// <summary>Oscillator shapes; square and saw are built from a few harmonics so they stay soft.</summary>
public enum Wave { Sine, Triangle, Square, Saw }
