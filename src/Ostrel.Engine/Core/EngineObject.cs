namespace Ostrel.Engine;

/// <summary>Base of everything that lives in the scene: nodes and their components.</summary>
public abstract class EngineObject
{
    private static long nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique per object, increasing in creation order.</summary>
    public long InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed; it then counts as absent everywhere.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
