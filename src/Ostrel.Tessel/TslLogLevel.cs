namespace Ostrel.Tessel;

/// <summary>Severity of an engine message.</summary>
public enum TslLogLevel
{
    Error = 0,
    Warn = 1,
    Info = 2,
    Debug = 3,
    Verbose = 4,
}
