namespace Ostrel.Services;

/// <summary>An operation's variables, sorted by key; subclasses add typed properties and their persisted id.</summary>
public abstract class GraphQLOperationBase : IGraphQLOperation
{
    protected readonly SortedDictionary<string, object?> _params = new(StringComparer.Ordinal);

    public abstract ulong GetPersistedQueryID();

    public IReadOnlyDictionary<string, object?> GetParams() => _params;

    protected T? Param<T>(string key) => _params.TryGetValue(key, out object? value) && value is T typed ? typed : default;

    /// <summary>Stores a variable; null leaves it out, so the service applies its default.</summary>
    protected void Set(string key, object? value)
    {
        if (value == null)
        {
            _params.Remove(key);
        }
        else
        {
            _params[key] = value;
        }
    }
}
