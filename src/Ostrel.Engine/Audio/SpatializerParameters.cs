namespace Ostrel.Engine;

/// <summary>
/// What a spatializer plug-in pushed to a source. While enabled it replaces the source's own roll-off: power falls as
/// (min/d)² (amplitude min/d, 6 dB per doubling) from the near distance (the source's minimum when near is 0) and the
/// source is silent beyond the far distance.
/// </summary>
public readonly record struct SpatializerParameters(bool Enabled, float GainDb, float Near, float Far, bool InverseSquare, bool Reflections)
{
    public static readonly SpatializerParameters Off = new(false, 0f, 0f, 1000f, false, false);
}
