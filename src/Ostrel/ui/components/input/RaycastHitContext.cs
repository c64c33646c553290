using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>The scene node a ray hit.</summary>
public readonly record struct RaycastHitContext(SceneNode? sceneNode);
