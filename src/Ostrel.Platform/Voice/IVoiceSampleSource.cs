namespace Ostrel.Platform.Voice;

/// <summary>16 kHz mono samples for the recogniser; <see cref="Read"/> gives 0 at the end of input.</summary>
public interface IVoiceSampleSource : IDisposable
{
    /// <summary>True when the samples come as fast as they are read (a file), false for live input.</summary>
    bool IsFile { get; }

    int Read(Span<short> samples);
}
