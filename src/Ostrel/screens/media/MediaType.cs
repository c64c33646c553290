/*
 * Lists the display modes with explicit values, so reordering the members leaves their numbers
 * unchanged.
 */
namespace Ostrel.Screens;

/// <summary>What a media view shows.</summary>
public enum MediaType
{
    NONE = 0,
    DEFAULT_SKYBOX = 1,
    MEDIA_2D = 2,
    PHOTO_CUBEMAP = 3,
    PHOTO_TILING = 4,
    VIDEO_CUBE = 5,
    VIDEO_ROTATED_CUBE = 6,
    VIDEO_SPHERE = 7,
    VIDEO_HALF_SPHERE = 8,
    VIDEO_BARREL = 9,
    VIDEO_CDS = 10,
}
