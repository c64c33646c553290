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
    public float Width;
    public float Height;

    public readonly bool Matches(float availableWidth, float availableHeight, TslMeasureMode widthMode, TslMeasureMode heightMode,
        float ownerWidth, float ownerHeight, TslDirection direction, byte unclampedAxes) =>
        UnclampedAxes == unclampedAxes && WidthMode == widthMode && HeightMode == heightMode && Direction == direction
        && Tsl.SameFloat(AvailableWidth, availableWidth) && Tsl.SameFloat(AvailableHeight, availableHeight)
        && Tsl.SameFloat(OwnerWidth, ownerWidth) && Tsl.SameFloat(OwnerHeight, ownerHeight);
}
