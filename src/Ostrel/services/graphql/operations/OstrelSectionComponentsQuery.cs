/*
 * Asks for one page of the components inside a section, chosen by the section's id.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class OstrelSectionComponentsQuery : GraphQLOperationBase
{
    public string? SectionId
    {
        get => Param<string>("section_id");
        set => Set("section_id", value);
    }

    /// <summary>
    /// Cursor to continue from, as taken from the previous page.
    /// </summary>
    public string? After
    {
        get => Param<string>("after");
        set => Set("after", value);
    }

    public int First
    {
        get => Param<int>("first");
        set => Set("first", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.OstrelSectionComponentsQuery;
}
