/*
 * Pads the enter and loop lists to one row for each index from 0 through
 * AvatarAnimationName.Count, with empty arrays for missing or null rows, so Row answers null only
 * for an unlinked table or an index out of range.
 */
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>The per-emotion flipbook tables of eyes and eyebrows, one row per animation name.</summary>
internal static class EmotionTables
{
    public static (Texture[][] Enter, Texture[][] Loop) Link(Texture[][] enterRows, Texture[][] loopRows)
    {
        var enter = new Texture[(int)AvatarAnimationName.Count + 1][];
        var loop = new Texture[(int)AvatarAnimationName.Count + 1][];
        for (int i = 0; i < enter.Length; i++)
        {
            enter[i] = i < enterRows.Length ? enterRows[i] ?? [] : [];
            loop[i] = i < loopRows.Length ? loopRows[i] ?? [] : [];
        }

        return (enter, loop);
    }

    public static Texture[]? Row(Texture[][]? table, int index) =>
        table is not null && index >= 0 && index < table.Length ? table[index] : null;
}
