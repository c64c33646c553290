using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>What the colour and material-property animators and the reticle drive on an image mesh.</summary>
public interface IAnimatableImageMesh : IMaterialPropertyTarget
{
    /// <summary>The tint colour.</summary>
    Color TintColor { get; }

    /// <summary>Sets the tint colour.</summary>
    void SetColor(Color newColor);

    /// <summary>The per-renderer block holding the animated properties; null when the mesh has none.</summary>
    MaterialPropertyBlock? GetPropertyBlock();

    void RemoveMaterialPropertiesExceptTexture();
}
