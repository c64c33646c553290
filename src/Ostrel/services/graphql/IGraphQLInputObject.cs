namespace Ostrel.Services;

/// <summary>A GraphQL input object: sent as its own field map.</summary>
public interface IGraphQLInputObject
{
    IReadOnlyDictionary<string, object?> GetFields();
}
