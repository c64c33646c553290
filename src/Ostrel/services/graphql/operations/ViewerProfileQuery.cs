/*
 * Asks for the viewer's own profile, so no user id is set. Besides two picture sizes it takes
 * lists describing tiles.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class ViewerProfileQuery : GraphQLOperationBase
{
    public int ProfileSize
    {
        get => Param<int>("profile_size");
        set => Set("profile_size", value);
    }

    public int ProfileLargeSize
    {
        get => Param<int>("profile_large_size");
        set => Set("profile_large_size", value);
    }

    /// <summary>
    /// Sent as a JSON array of width and height objects, in list order.
    /// </summary>
    public List<TileInfoInput>? TileInfoList
    {
        get => Param<List<TileInfoInput>>("tile_info_list");
        set => Set("tile_info_list", value);
    }

    /// <summary>
    /// Sent as a JSON array of plain numbers.
    /// </summary>
    public List<int>? TileLevels
    {
        get => Param<List<int>>("tile_levels");
        set => Set("tile_levels", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.ViewerProfileQuery;
}
