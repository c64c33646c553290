using System.Text.Json.Nodes;

namespace Ostrel.ContentService.GraphQL;

/// <summary>A persisted operation: its root field name, whether a phone token may run it, and its handler.</summary>
public sealed record Operation(string Name, string RootField, bool AllowsPhoneToken, Func<OperationContext, JsonNode?> Handle);
