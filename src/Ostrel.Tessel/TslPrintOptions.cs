namespace Ostrel.Tessel;

/// <summary>What a printout of a node shows.</summary>
[Flags]
public enum TslPrintOptions
{
    Layout = 1,
    Style = 2,
    Children = 4,
}
