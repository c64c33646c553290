namespace Ostrel.Engine;

/// <summary>The kind of a message on the engine's log.</summary>
public enum LogKind
{
    Message,
    Warning,
    Error,
    Assert,
    Exception,
}
