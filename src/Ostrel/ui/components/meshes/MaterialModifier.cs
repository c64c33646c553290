namespace Ostrel.UI.Components;

/// <summary>
/// Keeps material variants for different uses apart. Changes nothing in the material itself; it only shows
/// in the variant's name.
/// </summary>
[Flags]
public enum MaterialModifier : uint
{
    NONE = 0,
    NINE_SLICE = 2,
    STATIC_ATLAS = 4,
    SHARED_TEXTURE = 8,
    TEXT_SPRITE = 16,
    TEXT_NON_STANDARD_FONT = 32,
}
