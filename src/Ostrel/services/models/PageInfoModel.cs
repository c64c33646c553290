/*
 * Tells whether another page exists and which cursor to ask after.
 */
namespace Ostrel.Services;

public sealed class PageInfoModel : GraphQLModel<PageInfoModel>
{
    public string? EndCursor { get; set; }
    public bool HasNextPage { get; set; }
}
