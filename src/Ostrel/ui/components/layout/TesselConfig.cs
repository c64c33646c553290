/*
 * Creates an engine configuration, keeps it alive through Handle, and forwards the experimental
 * feature switches to it.
 */
using Ostrel.Tessel;

namespace Ostrel.UI.Components;

/// <summary>A layout engine configuration, shared by the nodes created with it.</summary>
public sealed class TesselConfig
{
    public TesselConfig()
    {
        // Create throws if the engine returns null, so a constructed TesselConfig has a usable
        // handle.
        Handle = Native.TslConfigHandle.Create(Tsl.TslConfigNew());
    }

    internal Native.TslConfigHandle Handle { get; }

    /// <summary>
    /// The feature is cast by number, so both enums must keep equal values.
    /// </summary>
    public void SetExperimentalFeatureEnabled(TesselExperimentalFeature feature, bool enabled) =>
        Tsl.TslConfigSetExperimentalFeatureEnabled(Handle.Config, (TslExperimentalFeature)feature, enabled);

    public bool IsExperimentalFeatureEnabled(TesselExperimentalFeature feature) =>
        Tsl.TslConfigIsExperimentalFeatureEnabled(Handle.Config, (TslExperimentalFeature)feature);
}
