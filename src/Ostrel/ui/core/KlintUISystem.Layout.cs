using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    private readonly List<MainThreadAction> layoutActionsList = new(CONTAINER_PREALLOCATED_SIZE);

    /// <summary>
    /// The layout step behind the barrier. Until the flexbox pass takes this over it only finishes the mount of
    /// every element laid out for the first time (queues its DidMount), parent first, then the subtrees of its
    /// children from the last child to the first, as the pass orders them.
    /// </summary>
    private void CalculateLayout(KlintUIElement? element)
    {
        if (element == null)
        {
            return;
        }
        layoutActionsList.Clear();
        CollectFirstLayouts(element, layoutActionsList);
        if (layoutActionsList.Count > 0)
        {
            AddToMainThreadQueue(layoutActionsList);
        }
        layoutActionsList.Clear();
    }

    private void CollectFirstLayouts(KlintUIElement element, List<MainThreadAction> actions)
    {
        if (elementsDidMount.Remove(element))
        {
            var didMount = AllocateMainThreadAction(MainThreadAction.Action.DidMount);
            didMount.mElement = element;
            actions.Add(didMount);
        }
        var children = element.GetChildren();
        for (int i = children.Count - 1; i >= 0; i--)
        {
            CollectFirstLayouts(children[i], actions);
        }
    }
}
