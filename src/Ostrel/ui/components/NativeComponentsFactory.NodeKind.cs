using Ostrel.Engine;

namespace Ostrel.UI.Components;

public partial class NativeComponentsFactory
{
    /// <summary>One pooled node kind: the node's name, the drawing component added to it (none) and its collider.</summary>
    public sealed record NodeKind(string NodeName, Action<SceneNode>? AddDrawing, bool HasCollider);
}
