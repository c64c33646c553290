using System.Runtime.CompilerServices;

namespace Ostrel.Tessel;

/// <summary>One remembered sizing of a node: the inputs of a layout call and the size it produced.</summary>
internal struct TslCacheEntry
{
    public float AvailableWidth;
    public float AvailableHeight;
    public TslMeasureMode WidthMode;
    public TslMeasureMode HeightMode;
    public float OwnerWidth;
    public float OwnerHeight;
    public TslDirection Direction;
    public byte UnclampedAxes;

    // A measured leaf whose size on an axis is its content's own, unclamped: the same content given exactly that
    // size, or fitted into at least that much (and no more than before), measures alike.
    public bool WidthIsContent;
    public bool HeightIsContent;
    public float Width;
    public float Height;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Matches(float availableWidth, float availableHeight, TslMeasureMode widthMode, TslMeasureMode heightMode,
        float ownerWidth, float ownerHeight, TslDirection direction, byte unclampedAxes) =>
        UnclampedAxes == unclampedAxes && WidthMode == widthMode && HeightMode == heightMode && Direction == direction
        && Tsl.SameFloat(AvailableWidth, availableWidth) && Tsl.SameFloat(AvailableHeight, availableHeight)
        && Tsl.SameFloat(OwnerWidth, ownerWidth) && Tsl.SameFloat(OwnerHeight, ownerHeight);

    /// <summary>Same inputs on the horizontal axis, whatever the height was (the clamp bits of the width and the definite-height bit included).</summary>
    public readonly bool MatchesWidth(float availableWidth, TslMeasureMode widthMode, float ownerWidth, float ownerHeight, TslDirection direction, byte unclampedAxes) =>
        (UnclampedAxes & 5) == (unclampedAxes & 5) && WidthMode == widthMode && Direction == direction
        && Tsl.SameFloat(AvailableWidth, availableWidth) && Tsl.SameFloat(OwnerWidth, ownerWidth) && Tsl.SameFloat(OwnerHeight, ownerHeight);

    /// <summary>Same inputs on the vertical axis, whatever the width was (the clamp bits of the height and the definite-height bit included).</summary>
    public readonly bool MatchesHeight(float availableHeight, TslMeasureMode heightMode, float ownerWidth, float ownerHeight, TslDirection direction, byte unclampedAxes) =>
        (UnclampedAxes & 6) == (unclampedAxes & 6) && HeightMode == heightMode && Direction == direction
        && Tsl.SameFloat(AvailableHeight, availableHeight) && Tsl.SameFloat(OwnerWidth, ownerWidth) && Tsl.SameFloat(OwnerHeight, ownerHeight);

    public readonly bool MatchesContent(float availableWidth, float availableHeight, TslMeasureMode widthMode, TslMeasureMode heightMode,
        float ownerWidth, float ownerHeight, TslDirection direction, byte unclampedAxes, bool clampsApplyAlike) =>
        (UnclampedAxes == unclampedAxes || clampsApplyAlike) && Direction == direction
        && Tsl.SameFloat(OwnerWidth, ownerWidth) && Tsl.SameFloat(OwnerHeight, ownerHeight)
        && AxisReusable(WidthMode, AvailableWidth, Width, WidthIsContent, widthMode, availableWidth)
        && AxisReusable(HeightMode, AvailableHeight, Height, HeightIsContent, heightMode, availableHeight);

    private static bool AxisReusable(TslMeasureMode entryMode, float entryAvailable, float entryResult, bool entryIsContent,
        TslMeasureMode mode, float available)
    {
        if (entryMode == mode && Tsl.SameFloat(entryAvailable, available))
        {
            return true;
        }

        if (!entryIsContent)
        {
            return false;
        }

        return mode switch
        {
            TslMeasureMode.Exactly => available == entryResult,
            TslMeasureMode.AtMost => available >= entryResult
                && (entryMode == TslMeasureMode.Undefined || (entryMode == TslMeasureMode.AtMost && available <= entryAvailable)),
            _ => false,
        };
    }
}
