namespace Ostrel.UI.Components;

/// <summary>A component the reticle can lock onto while it is hovered.</summary>
public interface IReticleTarget
{
    /// <summary>How the reticle behaves over this target; built anew on each call.</summary>
    ReticleConfiguration reticleConfiguration { get; }
}
