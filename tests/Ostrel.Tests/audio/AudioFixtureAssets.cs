/*
 * Writes a small audio content tree under a uniquely named temp folder, which a test hands to the
 * harness as its assets root. The constructor makes the folders first, because the write helpers
 * do not create them, then adds clips, mixers and one template. The clip list also holds a
 * repeated name and a damaged file, so loaders can be tested on bad input.
 */
namespace Ostrel.Tests.Audio;

/// <summary>A throw-away assets folder with a few short clips and the audio content files a test writes.</summary>
internal sealed class AudioFixtureAssets : IDisposable
{
    public AudioFixtureAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "ostrel-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "audio", "templates"));
        Directory.CreateDirectory(Path.Combine(Root, "audio", "clips"));
        // At 48 kHz these frame counts give 0.1 s and 1 s, lengths the playback tests rely on.
        WriteClip("beep", 4800);
        WriteClip("long", 48000);
        Write("audio/mixers.json", """{ "mixers": [ { "name": "SpatializerMixer", "groups": [ { "name": "Effects" } ] } ] }""");
        Write("audio/clips.json", """
            { "clips": [
              { "name": "beep", "file": "audio/clips/beep.wav" },
              { "name": "long", "file": "audio/clips/long.wav" },
              { "name": "beep", "file": "audio/clips/long.wav" },
              { "name": "broken", "file": "audio/clips/broken.wav" } ] }
            """);
        // The header announces 16 bytes after the size field but only the 4 of "WAVE" follow, so
        // the file ends too early.
        File.WriteAllBytes(Path.Combine(Root, "audio", "clips", "broken.wav"), "RIFF\u0010\0\0\0WAVE"u8.ToArray());
        Write("audio/templates/OneShotSource.json", """{ "kind": "OneShotSource", "mixerGroup": "SpatializerMixer/Effects" }""");
    }

    public string Root { get; }

    public void Write(string path, string text) => File.WriteAllText(Path.Combine(Root, path), text);

    /// <summary>A mono 48 kHz 16-bit clip of a quiet constant level.</summary>
    public void WriteClip(string name, int frames)
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes - 8 = 36, plus 2 per
        // frame, so 9636 for 4800 frames.
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // BinaryWriter picks the width from the argument type, so the ushort casts are needed to
        // write the 2-byte header fields.
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(48000);
        w.Write(96000);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)3000);
        File.WriteAllBytes(Path.Combine(Root, "audio", "clips", name + ".wav"), stream.ToArray());
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so the folder may then stay
        // behind in temp.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
