namespace Ostrel.Platform.Rooms;

/// <summary>The microphone as room voice reads it: 48 kHz mono float samples, one 20 ms frame at a time, paced as spoken.</summary>
public interface IRoomVoiceCapture : IDisposable
{
    /// <summary>Fills <paramref name="frame"/> (960 samples), blocking until they are due; false when the input has ended.</summary>
    bool ReadFrame(Span<float> frame);
}
