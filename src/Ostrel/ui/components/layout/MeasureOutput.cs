namespace Ostrel.UI.Components;

/// <summary>Builds the result of a <see cref="MeasureFunction"/>.</summary>
public static class MeasureOutput
{
    public static TesselSize Make(float width, float height) => new(width, height);
}
