/*
 * Reads a WAVE file into mono float samples, reporting failure through a null result and an error
 * text instead of an exception for the file problems it expects. Load fetches the bytes, Parse
 * walks the chunks until it reaches the audio data, and Decode checks the layout and mixes the
 * channels. The format chunk has to come before the data chunk, since Decode relies on its fields.
 * On success the error is null.
 */
using System.Buffers.Binary;

namespace Ostrel.Platform.LipSync;

/// <summary>A RIFF WAVE file of 16-bit integer or 32-bit float PCM, read whole and mixed down to mono.</summary>
public sealed class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    private WavFile(int sampleRate, float[] samples)
    {
        SampleRate = sampleRate;
        Samples = samples;
    }

    public int SampleRate { get; }

    /// <summary>Mono samples in [−1, 1].</summary>
    public float[] Samples { get; }

    /// <summary>The file's audio, or null with the cause when it is unreadable or not a supported WAVE.</summary>
    public static WavFile? Load(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = failure.Message;
            return null;
        }

        return Parse(bytes, out error);
    }

    public static WavFile? Parse(ReadOnlySpan<byte> bytes, out string? error)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }

        ushort format = 0, channels = 0, bits = 0;
        int sampleRate = 0;
        bool haveFormat = false;
        int position = 12;
        // Each pass needs a full 8-byte header, id and size; fewer leftover bytes end the walk.
        while (position + 8 <= bytes.Length)
        {
            ReadOnlySpan<byte> id = bytes.Slice(position, 4);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(position + 4, 4));
            int start = position + 8;
            // Streamed WAV writers leave the data size open; the data then runs to the end of the file.
            int size = (int)Math.Min(declared, (uint)(bytes.Length - start));
            ReadOnlySpan<byte> body = bytes.Slice(start, size);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below reach up to byte 15, the end of the bit depth.
                if (body.Length < 16)
                {
                    error = "format chunk too short";
                    return null;
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format keeps the actual sample format in the first two bytes of
                // its subformat field, at offset 24.
                if (format == FormatExtensible && body.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    error = "data before the format chunk";
                    return null;
                }

                // The first data chunk decides the result; anything after it is not read.
                return Decode(body, format, channels, bits, sampleRate, out error);
            }

            // Chunks are padded to even length: a 5-byte body starting at 20 puts the next header
            // at 26.
            position = start + size + (size & 1);
        }

        error = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    private static WavFile? Decode(ReadOnlySpan<byte> data, ushort format, ushort channels, ushort bits, int sampleRate, out string? error)
    {
        bool pcm16 = format == FormatPcm && bits == 16;
        bool float32 = format == FormatFloat && bits == 32;
        if (!pcm16 && !float32)
        {
            error = $"unsupported sample format {format} with {bits} bits (16-bit PCM or 32-bit float only)";
            return null;
        }

        // Zero channels would make the frame size zero and break the division below. The 8000 Hz
        // minimum matches what LipSyncAnalyzer accepts.
        if (channels == 0 || sampleRate is < 8000 or > 192000)
        {
            error = $"unusable layout: {channels} channels at {sampleRate} Hz";
            return null;
        }

        int frameBytes = channels * bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        int frames = data.Length / frameBytes;
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                ReadOnlySpan<byte> at = data.Slice(f * frameBytes + c * bits / 8);
                // Dividing by 32768 maps -32768 to exactly -1, while 32767 lands just below 1.
                float value = pcm16 ? BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f : BinaryPrimitives.ReadSingleLittleEndian(at);
                // Float data can hold NaN, infinity or values beyond full scale. Non-finite ones
                // count as silence and the rest are clamped, so the channel average stays in [-1,
                // 1].
                sum += float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
            }

            samples[f] = sum / channels;
        }

        error = null;
        return new WavFile(sampleRate, samples);
    }
}
