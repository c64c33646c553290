using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Constants of the curving shader and the layer of curved panels that can be hit.</summary>
public static class CurvingShaderHelper
{
    /// <summary>Layer of curved UI objects with a collider; the gaze ray's curved pass casts against it alone.</summary>
    public const int CURVING_OBJECT_LAYER = 8;

    /// <summary>Radius of the UI cylinder: "_CurvingRadius" of curved materials and of the inverse ray mapping.</summary>
    public const float CURVING_RADIUS = 10f;

    public static bool IsCurved(SceneNode node) => node.Layer == CURVING_OBJECT_LAYER;
}
