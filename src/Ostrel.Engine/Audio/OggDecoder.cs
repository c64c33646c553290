/*
 * Recognises Ogg data by its first four bytes and decodes it into one interleaved float array
 * through NVorbis. AudioClipLoader asks LooksLikeOgg first, then calls Decode, whose failures,
 * except running out of memory, leave as AudioDecodeException, the type the loader catches and
 * logs.
 */
using NVorbis;

namespace Ostrel.Engine;

/// <summary>Ogg Vorbis files, decoded whole.</summary>
internal static class OggDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S';

    public static DecodedAudio Decode(byte[] bytes)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels is < 1 or > AudioClipLoader.MaxChannels) throw new AudioDecodeException($"unsupported channel count {channels}");
            if (rate <= 0) throw new AudioDecodeException("no sample rate");
            // Only a starting capacity, held between 0 and 67,108,864 floats whatever length the
            // stream claims; the list grows if more arrives.
            var collected = new List<float>(Math.Max(0, (int)Math.Min(reader.TotalSamples * channels, 1 << 26)));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // NaN and infinity become silence, as Math.Clamp would let NaN through into the
                // mix.
                for (int i = 0; i < read; i++) collected.Add(float.IsFinite(buffer[i]) ? Math.Clamp(buffer[i], -1f, 1f) : 0f);
            }
            int frames = collected.Count / channels;
            if (frames == 0) throw new AudioDecodeException("no samples");
            // Drops a trailing partial frame: 7 stereo floats give 3 frames and 6 samples.
            float[] samples = collected.Count == frames * channels ? collected.ToArray() : collected.GetRange(0, frames * channels).ToArray();
            return new DecodedAudio(channels, rate, frames, samples);
        }
        catch (AudioDecodeException)
        {
            // Keeps the refusals thrown above from being reworded as corruption below.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioDecodeException("corrupt Ogg Vorbis stream: " + e.Message);
        }
    }
}
