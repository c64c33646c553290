namespace Ostrel.Tests.UI.Components;

/// <summary>Tests that swap the process-wide layout logger hook run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TesselLoggerCollection
{
    public const string Name = "Tessel logger";
}
