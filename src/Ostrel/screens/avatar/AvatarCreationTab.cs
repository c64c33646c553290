namespace Ostrel.Screens;

/// <summary>The three tabs of the avatar creation screen.</summary>
public enum AvatarCreationTab
{
    Parts,
    Shapes,
    Colors,
}
