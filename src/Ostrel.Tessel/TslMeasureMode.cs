namespace Ostrel.Tessel;

/// <summary>How a measure function's available size constrains it.</summary>
public enum TslMeasureMode
{
    Undefined = 0,
    Exactly = 1,
    AtMost = 2,
}
