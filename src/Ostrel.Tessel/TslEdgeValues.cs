/*
 * Keeps nine values in one struct without a heap array, filled and compared slot by slot.
 */
using System.Runtime.CompilerServices;

namespace Ostrel.Tessel;

/// <summary>One style value per <see cref="TslEdge"/>, stored inline.</summary>
[InlineArray(9)]
public struct TslEdgeValues
{
    /// <summary>
    /// The runtime repeats this field nine times, covering indexes Left (0) to All (8).
    /// </summary>
    private TslValue first;

    internal static TslEdgeValues AllUndefined()
    {
        var values = default(TslEdgeValues);
        for (int i = 0; i < 9; i++)
        {
            values[i] = TslValue.Undefined;
        }

        return values;
    }

    internal bool SameAs(in TslEdgeValues other)
    {
        for (int i = 0; i < 9; i++)
        {
            // Two NaNs of the same unit count as equal, unlike with ==.
            if (!Tsl.SameValue(this[i], other[i]))
            {
                return false;
            }
        }

        return true;
    }
}
