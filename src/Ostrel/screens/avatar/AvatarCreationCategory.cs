using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>
/// One list of choices on the avatar creation screen (a part kind, a shape or a colour): the catalogue it offers, the
/// description field it sets, and the shape modifiers shown with it.
/// </summary>
public sealed class AvatarCreationCategory
{
    public required string Name { get; init; }
    public required AvatarCreationTab Tab { get; init; }
    public AvatarOptionStyle Style { get; init; } = AvatarOptionStyle.Tile;

    /// <summary>How many choices the catalogue has.</summary>
    public required Func<AvatarBuilder, int> Count { get; init; }

    /// <summary>The value a choice stores in the description (a catalogue id, or a shape index).</summary>
    public required Func<AvatarBuilder, int, int> ValueAt { get; init; }

    public required Func<AvatarDescription, int> Get { get; init; }
    public required Action<AvatarDescription, int> Set { get; init; }

    /// <summary>The swatch colour of a value, for swatch categories.</summary>
    public Func<AvatarBuilder, int, Color?>? SwatchColor { get; init; }

    /// <summary>Catalogue id 0 of this kind means "none" (no hair, beard or glasses).</summary>
    public bool ZeroIsNone { get; init; }

    public IReadOnlyList<AvatarModifier> Modifiers { get; init; } = [];

    /// <summary>A switch shown with the choices (the hair's parting side), or none.</summary>
    public AvatarToggle? Toggle { get; init; }

    /// <summary>The choices' values, in catalogue order.</summary>
    public int[] Values(AvatarBuilder builder)
    {
        int count = Math.Max(0, Count(builder));
        var values = new int[count];
        for (int i = 0; i < count; i++)
        {
            values[i] = ValueAt(builder, i);
        }

        return values;
    }

    /// <summary>A copy of the description with this category's field set to the value.</summary>
    public AvatarDescription With(AvatarDescription description, int value)
    {
        AvatarDescription copy = description.Clone();
        Set(copy, value);
        return copy;
    }
}
