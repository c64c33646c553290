namespace Ostrel.Tessel;

/// <summary>Flex takes part in layout; None lays out as zero and takes no space.</summary>
public enum TslDisplay
{
    Flex = 0,
    None = 1,
}
