namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslDimension</c>).</summary>
public enum TesselDimension
{
    Width = 0,
    Height = 1,
}
