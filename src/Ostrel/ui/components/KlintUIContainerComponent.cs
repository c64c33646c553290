using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

/// <summary>Renders the element list handed to it in its props.</summary>
public class KlintUIContainerComponent : KlintUICompositeComponent
{
    public new class Props : KlintUIBaseComponent.Props
    {
        public List<KlintUIElement> children = new();

        public Props()
        {
        }

        /// <summary>The copy shares the source's child list.</summary>
        public Props(Props copy) : base(copy)
        {
            children = copy.children;
        }
    }

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        var containerProps = (Props)props!;
        var elements = new List<KlintUIElement>(containerProps.children.Count);
        foreach (var child in containerProps.children)
        {
            elements.Add(KlintUISystem.CreateElement(child));
        }
        return elements;
    }
}
