namespace Ostrel.Platform.Logging;

/// <summary>Receives every entry written to the system log.</summary>
public interface ILogSink
{
    void Write(int priority, string tag, string text);
}
