using Ostrel.Engine;

namespace Ostrel.UI.Components;

public partial class NativeComponentsFactory
{
    /// <summary>A pooled scene node and its kind.</summary>
    public sealed class NativeComponent
    {
        public readonly EngineComponentType type;
        public SceneNode sceneNode = null!;

        public NativeComponent(EngineComponentType type)
        {
            this.type = type;
        }
    }
}
