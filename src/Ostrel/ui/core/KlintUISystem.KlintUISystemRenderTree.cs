using Ostrel.Engine;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>A render tree hung under one root scene node.</summary>
    public sealed class KlintUISystemRenderTree : KlintUIRenderTree
    {
        public bool isNewTree = true;
        public readonly SceneNode rootSceneNode;
        public KlintUIElement? currentRoot;

        public KlintUISystemRenderTree(SceneNode rootSceneNode)
        {
            this.rootSceneNode = rootSceneNode;
        }

        public override KlintUIElement? GetRootElement() => currentRoot;
    }
}
