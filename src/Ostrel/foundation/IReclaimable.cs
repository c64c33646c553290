namespace Ostrel.Foundation;

/// <summary>A pooled object that <see cref="EpochReclaimer"/> hands back to its pool once no thread can reach it.</summary>
public interface IReclaimable
{
    void Reclaim();
}
