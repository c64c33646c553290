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

        /// <summary>The modal container under the tree's current root, if any.</summary>
        public KlintUIElement? GetModalContainerElement() => FindContainer(currentRoot);

        /// <summary>Depth first, pre-order: the first element whose component is the modal container.</summary>
        public static KlintUIElement? FindContainer(KlintUIElement? element)
        {
            if (element == null)
            {
                return null;
            }
            if (element.GetComponentType() == typeof(ModalContainer))
            {
                return element;
            }
            foreach (var child in element.GetChildren())
            {
                if (FindContainer(child) is { } found)
                {
                    return found;
                }
            }
            return null;
        }
    }
}
