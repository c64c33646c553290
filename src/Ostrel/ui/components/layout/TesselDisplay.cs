namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslDisplay</c>).</summary>
public enum TesselDisplay
{
    Flex = 0,
    None = 1,
}
