namespace Ostrel.Platform.Voice;

/// <summary>Where voice input comes from: a WAV file (<c>--voice-wav FILE</c>) or, without one, the capture device.</summary>
public static class VoiceInputSettings
{
    public static string? WavFile { get; set; }

    /// <summary>Whether a WAV file is played at the speed it was spoken (the app) or as fast as it is read (tests, benchmarks).</summary>
    public static bool PaceFileInRealTime { get; set; } = true;

    public static string ModelFolder { get; set; } = SpeechRecognizer.DefaultModelFolder;
}
