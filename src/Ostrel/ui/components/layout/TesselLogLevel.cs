namespace Ostrel.UI.Components;

/// <summary>Values as the layout engine expects them (<c>Ostrel.Tessel.TslLogLevel</c>).</summary>
public enum TesselLogLevel
{
    Error = 0,
    Warn = 1,
    Info = 2,
    Debug = 3,
    Verbose = 4,
}
