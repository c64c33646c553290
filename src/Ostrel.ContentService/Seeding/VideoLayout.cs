namespace Ostrel.ContentService.Seeding;

/// <summary>How a seeded video is laid out, and how its streams say so.</summary>
sealed record VideoLayout(string Projection, string StereoMode, string AudioLayout, bool IsSpherical)
{
    public static readonly VideoLayout Equirectangular = new("equirectangular", "mono", "stereo", true);
    public static readonly VideoLayout HalfEquirectangular = new("half_equirectangular", "left-right", "stereo", true);
    public static readonly VideoLayout Cube3x2 = new("cubemap", "mono", "stereo", true);
    public static readonly VideoLayout TopBottom = new("equirectangular", "top-bottom", "stereo", true);
    public static readonly VideoLayout LeftRight = new("equirectangular", "left-right", "stereo", true);
    public static readonly VideoLayout Flat = new("", "mono", "stereo", false);
    public static readonly VideoLayout AmbiX = new("equirectangular", "mono", "ambix_4", true);
    /// <summary>A band round the viewer in the top two thirds, the two caps side by side below; known by its tag only.</summary>
    public static readonly VideoLayout Barrel = new("barrel", "mono", "stereo", true);
}
