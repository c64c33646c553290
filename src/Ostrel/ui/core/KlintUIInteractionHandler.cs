using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>Lets scene nodes that are not UI elements (the inside of a template) take part in input routing.</summary>
public class KlintUIInteractionHandler : Component
{
    public virtual bool HandlesInteractionOnSceneNode(SceneNode node) => false;
    public virtual void HoverOnEvent(SceneNode node, HoverEventArgs args) { }
    public virtual void HoverOffEvent(SceneNode node, HoverEventArgs args) { }
    public virtual void ClickDownEvent(SceneNode node, ButtonEventArgs args) { }
    public virtual void ClickUpEvent(SceneNode node, ButtonEventArgs args) { }
    public virtual void HoldRepeatEvent(SceneNode node, ButtonEventArgs args) { }
}
