namespace Ostrel.ContentService.GraphQL;

/// <summary>What a handler gets: the viewer's reads, the variables and the live-update side.</summary>
public sealed class OperationContext(ContentReader reader, Variables variables, ILiveEvents live, TimeProvider clock)
{
    public ContentReader Reader { get; } = reader;
    public Variables Variables { get; } = variables;
    public ILiveEvents Live { get; } = live;
    public TimeProvider Clock { get; } = clock;
    public string ViewerId => Reader.ViewerId;
}
