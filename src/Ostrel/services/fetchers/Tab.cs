namespace Ostrel.Services;

/// <summary>A tab of the feed and the ids of its sections.</summary>
public class Tab(string? id, string? name, string? texture, List<string> sectionIds)
{
    public readonly string? id = id;
    public readonly string? name = name;
    public readonly string? texture = texture;
    public readonly List<string> sectionIds = sectionIds;
    public string? endCursor;
    public bool hasNextPage;
    public bool fetchPending;
}
