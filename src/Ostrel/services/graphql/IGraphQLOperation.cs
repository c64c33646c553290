namespace Ostrel.Services;

/// <summary>A persisted operation: its server-side id and its variables.</summary>
public interface IGraphQLOperation
{
    ulong GetPersistedQueryID();

    IReadOnlyDictionary<string, object?> GetParams();
}
