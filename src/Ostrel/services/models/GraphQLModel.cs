using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Services;

/// <summary>Base of the model classes: "__typename" and <see cref="Clone"/> through the model's own JSON form.</summary>
public abstract class GraphQLModel<T> : IFragmentModel where T : GraphQLModel<T>
{
    [JsonPropertyName("__typename")]
    public string? TypeName { get; set; }

    public T Clone() => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize((T)this, GraphQLJson.Options), GraphQLJson.Options)!;
}
