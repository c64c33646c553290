namespace Ostrel.UI.Components;

/// <summary>The kinds of pooled scene node behind components.</summary>
public enum EngineComponentType
{
    IMAGE_MESH = 0,
    IMAGE_MESH_WITH_COLLIDER = 1,
    NSIMAGE_MESH = 2,
    NSIMAGE_MESH_WITH_COLLIDER = 3,
    TEXT_MESH = 4,
    TEXT_MESH_WITH_COLLIDER = 5,
    COMPOSITE = 6,
    COLLIDER = 7,
    ROUTE = 8,
}
