namespace Ostrel.Tessel;

/// <summary>The baseline of a node laid out at one final size for one owner.</summary>
internal readonly record struct TslBaselineEntry(float Width, float Height, float OwnerWidth, float OwnerHeight, TslDirection Direction, bool HeightDefinite, float Baseline)
{
    public bool SameInputs(in TslBaselineEntry other) =>
        Direction == other.Direction && HeightDefinite == other.HeightDefinite && Tsl.SameFloat(Width, other.Width)
        && Tsl.SameFloat(Height, other.Height) && Tsl.SameFloat(OwnerWidth, other.OwnerWidth) && Tsl.SameFloat(OwnerHeight, other.OwnerHeight);
}
