namespace Ostrel.UI.Components;

/// <summary>What <see cref="TesselNode.Print"/> shows.</summary>
[Flags]
public enum TesselPrintOptions
{
    Layout = 1,
    Style = 2,
    Children = 4,
}
