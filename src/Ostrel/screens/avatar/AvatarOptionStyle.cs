namespace Ostrel.Screens;

/// <summary>How a category offers its choices: picture tiles in the option atlas, or colour swatches.</summary>
public enum AvatarOptionStyle
{
    Tile,
    Swatch,
}
