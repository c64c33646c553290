using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Services;

/// <summary>How answers are read into models: snake-case keys, numbers given as text accepted, no depth surprises.</summary>
public static class GraphQLJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        MaxDepth = 64,
        Converters = { new VideoBroadcastStatusConverter() },
    };

    public static readonly JsonSerializerOptions PayloadOptions = new()
    {
        MaxDepth = 64,
        AllowDuplicateProperties = false,
    };
}
