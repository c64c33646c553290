/*
 * Checks the RIFF header, then Decode walks the chunk list until it reaches the sample data and
 * hands that to DecodeData, which turns it into interleaved floats from -1 to 1. The format chunk
 * has to come before the data chunk, because its fields decide how the data bytes are read. Bad
 * input ends in an AudioDecodeException, while non-finite float samples are replaced by silence.
 */
using System.Buffers.Binary;

namespace Ostrel.Engine;

/// <summary>RIFF WAVE files: 16-bit integer or 32-bit float PCM, 1 to 8 channels.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Tests the first four bytes and nothing more, so a true result is only a hint; Decode goes on
    /// to check the WAVE tag. Shorter input gives false.
    /// </summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F';

    public static DecodedAudio Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !LooksLikeWav(bytes) || bytes[8] != 'W' || bytes[9] != 'A' || bytes[10] != 'V' || bytes[11] != 'E')
            throw new AudioDecodeException("not a RIFF WAVE file");
        uint riffSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        // The sum is done in long because a size near the top of the uint range would wrap:
        // 0xFFFFFFFF + 8 would become 7 and pass.
        if ((long)riffSize + 8 > bytes.Length)
            throw new AudioDecodeException($"truncated: the header promises {riffSize + 8L} bytes, the file has {bytes.Length}");

        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= bytes.Length)
        {
            ReadOnlySpan<byte> id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            // Once this holds, size fits in an int, so the casts and slices below stay within the
            // buffer.
            if (size > bytes.Length - body)
                throw new AudioDecodeException($"truncated: chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new AudioDecodeException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                // The extensible form keeps its real encoding in the first two bytes of the
                // sub-format field at offset 24, which replace the marker for the checks in
                // DecodeData.
                if (format == FormatExtensible)
                {
                    if (size < 40) throw new AudioDecodeException("extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 24)..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AudioDecodeException("data chunk before the format chunk");
                // The first data chunk ends the walk; whatever follows it is not read.
                return DecodeData(bytes.Slice(body, (int)size), format, channels, rate, bits);
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a 5-byte
            // body moves pos by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new AudioDecodeException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static DecodedAudio DecodeData(ReadOnlySpan<byte> data, ushort format, ushort channels, int rate, ushort bits)
    {
        // Refusing zero channels here also keeps frameBytes from being zero in the division below.
        if (channels is < 1 or > AudioClipLoader.MaxChannels) throw new AudioDecodeException($"unsupported channel count {channels}");
        if (rate is < 1000 or > 384000) throw new AudioDecodeException($"unsupported sample rate {rate}");
        bool pcm16 = format == FormatPcm && bits == 16;
        bool float32 = format == FormatFloat && bits == 32;
        if (!pcm16 && !float32) throw new AudioDecodeException($"unsupported encoding (format {format}, {bits} bits)");

        int frameBytes = channels * bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo (4 per frame) give 2 frames, and the last 2
        // bytes are dropped.
        int frames = data.Length / frameBytes;
        if (frames == 0) throw new AudioDecodeException("no samples");
        var samples = new float[frames * channels];
        if (pcm16)
        {
            // Dividing by 32768 maps -32768 to exactly -1, while 32767 ends just below 1.
            for (int i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        }
        else
        {
            for (int i = 0; i < samples.Length; i++)
            {
                float v = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                // Math.Clamp passes NaN through, so finiteness is tested first.
                samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
        }
        return new DecodedAudio(channels, rate, frames, samples);
    }
}
