namespace Ostrel.Fuzz;

/// <summary>How one generated input ended.</summary>
public enum FuzzOutcome
{
    /// <summary>Accepted, with a sound result.</summary>
    Accepted,
    /// <summary>Refused with its error, nothing half done.</summary>
    Refused,
    /// <summary>Accepted with a result that breaks what the parser promises.</summary>
    Wrong,
    /// <summary>An exception escaped.</summary>
    Crash,
    /// <summary>Still running when its time was up.</summary>
    Hang,
}
