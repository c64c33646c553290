/*
 * Feeds AudioClipLoader with WAV files built in memory and an Ogg fixture, and checks the decoded
 * samples, the refusals and the reloading. Wav assembles a minimal file whose size fields can be
 * made to lie, RefusedFiles uses it to build bad inputs, and WriteTemp puts bytes on disk for the
 * tests that need a path. A refusal shows as a null clip and an error in Logged, not as an
 * exception.
 */
using System.Text;
using Ostrel.Engine.Tests.Core;

namespace Ostrel.Engine.Tests.Audio;

public sealed class AudioClipLoaderTests : EngineTestBase
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "fixtures", name);

    /// <summary>
    /// Builds a 44-byte header followed by the data. The two overrides change only the sizes the
    /// header declares, never the bytes that follow.
    /// </summary>
    internal static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, int? riffSizeOverride = null, int? dataSizeOverride = null)
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        w.Write(riffSizeOverride ?? 36 + data.Length);
        w.Write("WAVEfmt "u8);
        // Length of the format fields that follow: 2 + 2 + 4 + 4 + 2 + 2 bytes.
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second; 48000 Hz mono at 16 bits gives 96000.
        w.Write(rate * channels * bits / 8);
        // Bytes per frame across the channels; 32-bit stereo gives 8.
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(dataSizeOverride ?? data.Length);
        w.Write(data);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes the bytes under a unique name and returns the path. The caller has to delete the
    /// file.
    /// </summary>
    private string? WriteTemp(byte[] bytes, string name)
    {
        string path = Path.Combine(Path.GetTempPath(), $"ostrel-clip-{Guid.NewGuid():N}-{name}");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Sixteen_bit_and_float_wav_decode_to_scaled_interleaved_samples()
    {
        // Samples are little-endian: 00 40 is 0x4000 = 16384, and 16384 / 32768 = 0.5. The largest
        // positive value therefore stays just below 1.
        byte[] pcm = [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x00, 0x80]; // 0.5, -0.5, ~1, -1
        AudioClip? mono = AudioClipLoader.LoadBytes(Wav(1, 1, 22050, 16, pcm), "pcm");
        Assert.NotNull(mono);
        Assert.Equal((1, 22050, 4), (mono.Channels, mono.Frequency, mono.Samples));
        Assert.Equal([0.5f, -0.5f, 32767 / 32768f, -1f], mono.Data!);

        byte[] floats = [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)];
        AudioClip? stereo = AudioClipLoader.LoadBytes(Wav(3, 2, 48000, 32, floats), "float");
        Assert.NotNull(stereo);
        // Samples counts frames, not single values: two floats in stereo make one.
        Assert.Equal((2, 1), (stereo.Channels, stereo.Samples));
        Assert.Equal([0.25f, -0.75f], stereo.Data!);
    }

    /// <summary>
    /// Each entry breaks one thing. The cut at 30 bytes falls inside the format fields, and
    /// "lying-data" keeps the correct RIFF size of 36 + 8 = 44 so that only the data size is wrong.
    /// The 9 and 18 byte payloads are whole frames, which leaves the encoding or channel count as
    /// the reason.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedFiles => new()
    {
        { "truncated", Wav(1, 1, 48000, 16, new byte[8])[..30], "truncated" },
        { "lying-riff", Wav(1, 1, 48000, 16, new byte[8], riffSizeOverride: 5000), "truncated" },
        { "lying-data", Wav(1, 1, 48000, 16, new byte[8], riffSizeOverride: 44, dataSizeOverride: 4000), "truncated" },
        { "adpcm", Wav(2, 1, 48000, 4, new byte[8]), "unsupported encoding" },
        { "24-bit", Wav(1, 1, 48000, 24, new byte[9]), "unsupported encoding" },
        { "nine-channels", Wav(1, 9, 48000, 16, new byte[18]), "channel count 9" },
        { "empty", Wav(1, 1, 48000, 16, []), "no samples" },
        { "garbage", Encoding.ASCII.GetBytes("hello, this is not audio"), "neither WAV nor Ogg" },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void A_refused_wav_gives_no_clip_and_an_error_naming_the_file(string name, byte[] bytes, string reason)
    {
        string path = WriteTemp(bytes, name + ".wav")!;
        try
        {
            Assert.Null(AudioClipLoader.LoadFile(path));
            var error = Assert.Single(Logged, l => l.Kind == LogKind.Error);
            Assert.Contains(path, error.Message);
            Assert.Contains(reason, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Ogg_vorbis_decodes_and_a_corrupt_ogg_is_refused()
    {
        AudioClip? clip = AudioClipLoader.LoadFile(Fixture("tone.ogg"));
        Assert.NotNull(clip);
        Assert.Equal((1, 48000, "tone"), (clip.Channels, clip.Frequency, clip.Name));
        // A range around 4800 frames, a tenth of a second at 48000 Hz, rather than an exact
        // length.
        Assert.InRange(clip.Samples, 4700, 4900);
        Assert.InRange(AudioTestKit.Rms(clip.Data!.AsSpan(1000, 2000)), 0.2, 0.3); // 12000/32768 sine: rms 0.26

        byte[] bytes = File.ReadAllBytes(Fixture("tone.ogg"));
        // Damages every seventh byte but spares the first 60, so the file still starts with the
        // Ogg marker and has to be refused later, while decoding.
        for (int i = 60; i < bytes.Length; i += 7) bytes[i] ^= 0x5A;
        string path = WriteTemp(bytes, "corrupt.ogg")!;
        try
        {
            Assert.Null(AudioClipLoader.LoadFile(path));
            Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_clip_unloads_and_decodes_again()
    {
        AudioClip clip = AudioClipLoader.LoadFile(Fixture("tone.ogg"))!;
        float first = clip.Data![1234];
        Assert.True(clip.UnloadAudioData());
        Assert.Equal(AudioDataLoadState.Unloaded, clip.LoadState);
        Assert.True(clip.LoadAudioData());
        // Exact equality is right here, since the same file is decoded twice.
        Assert.Equal(first, clip.Data![1234]);
        // A clip created from samples in memory refuses to unload.
        Assert.False(AudioTestKit.Constant(1, 4).UnloadAudioData());
    }
}
