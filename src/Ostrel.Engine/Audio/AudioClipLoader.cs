namespace Ostrel.Engine;

/// <summary>Makes clips from WAV and Ogg Vorbis files; a file it refuses gives null and one error line naming it.</summary>
public static class AudioClipLoader
{
    public const int MaxChannels = 8;

    /// <summary>A clip from a file under the assets folder (see <see cref="Resources"/>), or null (logged).</summary>
    public static AudioClip? LoadResource(string path, string? name = null)
    {
        string? full = Resources.GetFullPath(path);
        if (full is null)
        {
            EngineRuntime.LogError($"Audio clip \"{path}\" not found.");
            return null;
        }
        return LoadFile(full, name);
    }

    /// <summary>A clip from a file, or null (logged). An unloaded clip decodes the file again when loaded.</summary>
    public static AudioClip? LoadFile(string path, string? name = null)
    {
        DecodedAudio? decoded = DecodeFile(path);
        if (decoded is null) return null;
        return AudioClip.FromDecoded(name ?? Path.GetFileNameWithoutExtension(path), decoded, _ => DecodeFile(path)?.Samples);
    }

    /// <summary>A clip from a file's bytes, or null (logged under <paramref name="name"/>).</summary>
    public static AudioClip? LoadBytes(byte[] bytes, string name)
    {
        DecodedAudio? decoded = Decode(bytes, name);
        return decoded is null ? null : AudioClip.FromDecoded(name, decoded, null);
    }

    private static DecodedAudio? DecodeFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineRuntime.LogError($"Audio clip \"{path}\" could not be read: {e.Message}");
            return null;
        }
        return Decode(bytes, path);
    }

    private static DecodedAudio? Decode(byte[] bytes, string label)
    {
        try
        {
            if (WavDecoder.LooksLikeWav(bytes)) return WavDecoder.Decode(bytes);
            if (OggDecoder.LooksLikeOgg(bytes)) return OggDecoder.Decode(bytes);
            throw new AudioDecodeException("neither WAV nor Ogg Vorbis");
        }
        catch (AudioDecodeException e)
        {
            EngineRuntime.LogError($"Audio clip \"{label}\" refused: {e.Message}");
            return null;
        }
    }
}
