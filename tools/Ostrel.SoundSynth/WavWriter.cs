/*
 * Writes a 44-byte RIFF header followed by the samples, relying on BinaryWriter being
 * little-endian as the format requires.
 */
namespace Ostrel.SoundSynth;

internal static class WavWriter
{
    /// <summary>16-bit PCM mono.</summary>
    public static void Write(string path, float[] samples, int rate)
    {
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        // Clamping first keeps loud samples from overflowing a short; 1 becomes 32767 and -1
        // becomes -32767.
        foreach (float s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
