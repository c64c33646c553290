namespace Ostrel.ContentService.GraphQL;

/// <summary>A node the variables name does not exist; answered as an error record.</summary>
public sealed class NotFoundException(string message) : Exception(message);
