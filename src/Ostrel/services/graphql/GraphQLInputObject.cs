namespace Ostrel.Services;

/// <summary>Base of input objects: typed setters store fields under fixed keys.</summary>
public abstract class GraphQLInputObject : IGraphQLInputObject
{
    protected readonly SortedDictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object?> GetFields() => _fields;

    protected T? Field<T>(string key) => _fields.TryGetValue(key, out object? value) && value is T typed ? typed : default;
}
