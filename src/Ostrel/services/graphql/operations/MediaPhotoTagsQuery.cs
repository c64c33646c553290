/*
 * Asks for the photo tags of one media item, named by a plain top-level variable.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class MediaPhotoTagsQuery : GraphQLOperationBase
{
    public string? MediaId
    {
        get => Param<string>("media_id");
        set => Set("media_id", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.MediaPhotoTagsQuery;
}
