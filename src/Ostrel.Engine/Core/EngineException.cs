namespace Ostrel.Engine;

/// <summary>The engine's general runtime failure, raised by the engine and the device services it hosts.</summary>
public class EngineException : Exception
{
    public EngineException(string message) : base(message)
    {
    }

    public EngineException(string message, Exception inner) : base(message, inner)
    {
    }
}
