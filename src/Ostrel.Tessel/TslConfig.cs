namespace Ostrel.Tessel;

/// <summary>An engine configuration shared by the nodes created with it. Opaque: use the <see cref="Tsl"/> entry points.</summary>
public sealed class TslConfig
{
    private int enabledFeatures;

    // Off only to check that the sizings a node remembers within a pass, and the shortcuts past measuring an empty
    // leaf, answer exactly what working them out again gives.
    internal bool RemembersMeasurements = true;

    internal TslConfig()
    {
    }

    internal bool IsEnabled(TslExperimentalFeature feature) => (enabledFeatures & (1 << (int)feature)) != 0;

    internal void SetEnabled(TslExperimentalFeature feature, bool enabled)
    {
        if (enabled)
        {
            enabledFeatures |= 1 << (int)feature;
        }
        else
        {
            enabledFeatures &= ~(1 << (int)feature);
        }
    }
}
