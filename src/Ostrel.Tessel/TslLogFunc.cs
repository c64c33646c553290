namespace Ostrel.Tessel;

/// <summary>Receives every message the engine logs.</summary>
public delegate void TslLogFunc(TslLogLevel level, string message);
