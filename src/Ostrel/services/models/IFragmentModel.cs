namespace Ostrel.Services;

/// <summary>A record of the GraphQL answer, known by its type name.</summary>
public interface IFragmentModel
{
    string? TypeName { get; }
}
