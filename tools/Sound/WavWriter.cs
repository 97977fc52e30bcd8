namespace Forgerun.Tools.Sound;

/// <summary>Writes 16-bit PCM mono WAV files (RIFF, one fmt and one data chunk).</summary>
public static class WavWriter
{
    public static byte[] Write(short[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        void Text(int at, string s) { for (int i = 0; i < 4; i++) b[at + i] = (byte)s[i]; }
        void U32(int at, uint v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); b[at + 2] = (byte)(v >> 16); b[at + 3] = (byte)(v >> 24); }
        void U16(int at, ushort v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); }

        Text(0, "RIFF"); U32(4, (uint)(36 + dataBytes)); Text(8, "WAVE");
        Text(12, "fmt "); U32(16, 16);
        U16(20, 1);                          // PCM
        U16(22, 1);                          // mono
        U32(24, (uint)sampleRate);
        U32(28, (uint)(sampleRate * 2));     // bytes per second
        U16(32, 2);                          // block align
        U16(34, 16);                         // bits per sample
        Text(36, "data"); U32(40, (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++) U16(44 + 2 * i, (ushort)samples[i]);
        return b;
    }
}
