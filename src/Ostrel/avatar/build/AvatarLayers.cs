using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>The scene layers avatars use. An avatar's paint colliders sit on their own layer, which gaze never sees.</summary>
public static class AvatarLayers
{
    public const string PaintCollidersLayerName = "Paintable";

    /// <summary>The layer the paint colliders go on; named on first use.</summary>
    public const int PaintCollidersLayer = 29;

    public static int EnsurePaintCollidersLayer()
    {
        if (EngineRuntime.LayerToName(PaintCollidersLayer) != PaintCollidersLayerName)
        {
            EngineRuntime.SetLayerName(PaintCollidersLayer, PaintCollidersLayerName);
        }

        return PaintCollidersLayer;
    }

    /// <summary>Everything raycasts see except the paint colliders.</summary>
    public static int GazeTargetsMask => Physics.DefaultRaycastLayers & ~(1 << PaintCollidersLayer);
}
