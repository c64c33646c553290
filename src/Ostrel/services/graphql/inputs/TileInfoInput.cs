/*
 * Gives one tile's width and height; ViewerProfileQuery sends a list of these.
 */
namespace Ostrel.Services;

public sealed class TileInfoInput : GraphQLInputObject
{
    public int Width
    {
        get => Field<int>("width");
        set => _fields["width"] = value;
    }

    public int Height
    {
        get => Field<int>("height");
        set => _fields["height"] = value;
    }
}
