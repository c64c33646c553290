namespace Ostrel.ContentService.GraphQL;

/// <summary>The request's variables do not fit its operation; answered with 400.</summary>
public sealed class VariableException(string message) : Exception(message);
