namespace Ostrel.Avatar;

/// <summary>The head-worn parts that mirror the head's blend shapes.</summary>
public enum AvatarBlendPartName
{
    Eyes = 0,
    Eyebrows = 1,
    Hair = 2,
    Beard = 3,
    Glasses = 4,
}
