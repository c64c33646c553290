/*
 * Carries text with its ranges left as raw JSON elements.
 */
using System.Text.Json;

namespace Ostrel.Services;

public sealed class TextWithRangesModel : GraphQLModel<TextWithRangesModel>
{
    public string? Text { get; set; }
    public List<JsonElement>? Ranges { get; set; }
}
