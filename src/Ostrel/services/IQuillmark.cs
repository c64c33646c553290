namespace Ostrel.Services;

/// <summary>The analytics logger events are handed to.</summary>
public interface IQuillmark
{
    void LogEvent(string eventName, string extra);

    void LogEvent(string eventName, IReadOnlyDictionary<string, object?> extras);
}
