/*
 * Asks for one media item by id, together with the sizes wanted for its images. The thumbnail and
 * the twod image have separate width and height variables.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class MediaNodeQuery : GraphQLOperationBase
{
    public string? MediaId
    {
        get => Param<string>("media_id");
        set => Set("media_id", value);
    }

    public int ThumbnailWidth
    {
        get => Param<int>("thumbnail_width");
        set => Set("thumbnail_width", value);
    }

    public int ThumbnailHeight
    {
        get => Param<int>("thumbnail_height");
        set => Set("thumbnail_height", value);
    }

    /// <summary>
    /// Independent of the thumbnail size; set both pairs when both images are wanted.
    /// </summary>
    public int TwodWidth
    {
        get => Param<int>("twod_width");
        set => Set("twod_width", value);
    }

    public int TwodHeight
    {
        get => Param<int>("twod_height");
        set => Set("twod_height", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.MediaNodeQuery;
}
