namespace Ostrel.Services;

/// <summary>A query got no answer at all (transport failure or an empty body).</summary>
public sealed class GraphQLEmptyResponseException(string message) : Exception(message);
