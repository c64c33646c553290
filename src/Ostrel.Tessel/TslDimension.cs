namespace Ostrel.Tessel;

/// <summary>A box dimension.</summary>
public enum TslDimension
{
    Width = 0,
    Height = 1,
}
