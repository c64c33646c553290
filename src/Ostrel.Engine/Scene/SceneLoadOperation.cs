namespace Ostrel.Engine;

/// <summary>An asynchronous scene load; it completes on a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, int requestedFrame)
    {
        SceneName = sceneName;
        RequestedFrame = requestedFrame;
    }

    public string SceneName { get; }

    internal int RequestedFrame { get; }

    /// <summary>True once the load has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the scene was built; false while loading and when the scene is unknown.</summary>
    public bool Succeeded { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Raised on the main thread when the load finishes.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(bool succeeded)
    {
        IsDone = true;
        Succeeded = succeeded;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception exception)
        {
            EngineRuntime.LogException(exception);
        }
    }
}
