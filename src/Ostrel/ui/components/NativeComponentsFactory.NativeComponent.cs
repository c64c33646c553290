using Ostrel.Engine;

namespace Ostrel.UI.Components;

public partial class NativeComponentsFactory
{
    /// <summary>A pooled scene node and its kind.</summary>
    public sealed class NativeComponent
    {
        public readonly EngineComponentType type;
        public SceneNode sceneNode = null!;

        // What the pool put on the node, to reset it without searching it while nothing was added since; the count
        // and the last component are taken when the node first wakes.
        internal int madeComponentCount;
        internal Component? lastMadeComponent;
        internal AlphaWrapper? alpha;
        internal MeshColliderWrapper? collider;
        internal ImageMesh? imageMesh;
        internal TextMeshRenderer? text;

        public NativeComponent(EngineComponentType type)
        {
            this.type = type;
        }
    }
}
