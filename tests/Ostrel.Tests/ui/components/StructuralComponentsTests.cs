/*
 * Checks the components that give the UI its structure: containers that render children,
 * colliders, and templates that copy a ready-made scene subtree. Some tests call a component's
 * render and lifecycle methods directly, while others mount a tree and step frames until an
 * element reaches the awaited state. Templates also feed input routing: the handlers found in the
 * live copy are served by the UI system, and have to follow when the copy is replaced or
 * unmounted.
 */
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.UI.Components;

public class StructuralComponentsTests
{
    /// <summary>
    /// A minimal handler that accepts interaction on every node, used to see which handlers a
    /// template collects.
    /// </summary>
    public sealed class ButtonHandler : KlintUIInteractionHandler
    {
        public override bool HandlesInteractionOnSceneNode(SceneNode node) => true;
    }

    /// <summary>
    /// Rendering must not hand out the elements held in the props, since the same props can be
    /// rendered again. It wraps each child's name, type and props in a new element instead.
    /// </summary>
    [Fact]
    public void AContainerRendersFreshElementsThatShareItsChildrensProps()
    {
        using var harness = new UITestHarness();
        // The value is dropped; the property is read only for what its getter does before elements
        // are created.
        _ = harness.System;
        var childProps = new KlintUIBaseComponent.Props();
        var props = new KlintUIContainerComponent.Props();
        props.children.Add(KlintUISystem.CreateElement<KlintUICompositeComponent>("a", childProps));
        props.children.Add(KlintUISystem.CreateElement<KlintUIColliderComponent>("b", new KlintUIContainerComponent.Props()));
        var container = new KlintUIContainerComponent();

        var first = container.Render(props)!;
        var second = container.Render(props)!;

        Assert.NotSame(first, second);
        Assert.Equal(new[] { "a", "b" }, first.Select(e => e.GetName()));
        Assert.Equal(first.Select(e => e.GetComponentType()), second.Select(e => e.GetComponentType()));
        Assert.All(first.Zip(props.children), pair => Assert.NotSame(pair.First, pair.Second));
        // The props themselves aren't copied: both renders refer to the same object.
        Assert.Same(childProps, first[0].GetProps());
        Assert.Same(childProps, second[0].GetProps());
        Assert.Empty(container.Render(new KlintUIContainerComponent.Props())!);

        var copy = new KlintUIContainerComponent.Props(props);
        copy.children.Add(KlintUISystem.CreateElement<KlintUICompositeComponent>("c", null));
        // Copying the props shares the child list. The original had two children, and adding a
        // third through the copy shows up here too, so changing a copy's list changes the source.
        Assert.Equal(3, props.children.Count);
    }

    /// <summary>
    /// The collider belongs to the container alone; a composite child inside it still takes a plain
    /// composite node.
    /// </summary>
    [Fact]
    public void AColliderContainerTakesAColliderNodeAndItsChildrenTheirOwnKinds()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var props = new KlintUIContainerComponent.Props { collidable = true, sizeDelta = new System.Numerics.Vector2(100, 50) };
        var child = KlintUISystem.CreateElement<KlintUICompositeComponent>("inside", new KlintUIBaseComponent.Props());
        props.children.Add(child);
        var root = KlintUISystem.CreateElement<KlintUIColliderComponent>("button", props);

        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), root);
        // The root ends up with two children, the rendered child and the modal container added to
        // each root.
        harness.StepUntil(() => root.children.Count == 2
            && ((Element)root.children[0]).state == KlintUISystem.KlintUISystemElement.State.MOUNTED);

        Assert.Equal(EngineComponentType.COLLIDER, root.component!.nativeComponent!.type);
        Assert.True(root.component.HasCollider());
        var collider = root.component.GetSceneNode()!.GetComponent<MeshColliderWrapper>()!.Collider!;
        // The collider is switched on separately from mounting, so it needs its own wait before
        // its mesh is read.
        harness.StepUntil(() => collider.Enabled);
        Assert.Equal(4, collider.SharedMesh!.VertexCount);
        // Read from the root because the container renders a new element; the one created above is
        // never mounted itself.
        var rendered = (Element)root.children[0];
        Assert.Equal(EngineComponentType.COMPOSITE, rendered.component!.nativeComponent!.type);
        Assert.False(rendered.component.HasCollider());
    }

    /// <summary>
    /// Walks a template component through mount, two updates and unmount by calling its lifecycle
    /// methods directly, without a render tree.
    /// </summary>
    [Fact]
    public void ATemplateIsCopiedUnderTheNodeWithItsActiveHandlersAndReplacedOnlyForANewTemplate()
    {
        using var harness = new UITestHarness();
        harness.StartUI();
        var template = new SceneNode("Keyboard");
        template.AddComponent<RectTransform>();
        var key = new SceneNode("Key");
        key.Transform.SetParent(template.Transform, false);
        key.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        key.AddComponent<ButtonHandler>();
        var hidden = new SceneNode("Hidden");
        hidden.Transform.SetParent(template.Transform, false);
        hidden.AddComponent<ButtonHandler>();
        // Being inactive, this node's handler must be left out of the collected ones, which is why
        // exactly one is expected.
        hidden.SetActive(false);

        var props = new KlintUITemplateComponent.Props { template = template };
        var component = new KlintUITemplateComponent();
        // The component is driven by hand, so the element that mounting would otherwise link to it
        // is set here.
        component.mElement = KlintUISystem.CreateElement("keyboard", typeof(KlintUITemplateComponent), props, harness.System);
        component.MainThread_WillMount(props);

        var instance = component.ObjectInstance!;
        var node = component.GetSceneNode()!;
        Assert.Same(node.Transform, instance.Transform.Parent);
        // Children keep their local placement in the copy.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), instance.Transform.Find("Key")!.LocalPosition);
        var handler = Assert.Single(component.interactables!);
        Assert.Equal("Key", handler.Node.Name);

        // These are different props with the same template, so the existing copy has to stay.
        component.MainThread_OnUpdate(props, new KlintUITemplateComponent.Props(props));
        Assert.Same(instance, component.ObjectInstance);

        var other = new SceneNode("Other");
        other.AddComponent<ButtonHandler>();
        component.MainThread_OnUpdate(props, new KlintUITemplateComponent.Props { template = other });
        // The destruction of the old copy is checked only after a frame has passed.
        harness.Step();
        Assert.True(instance.IsDestroyed);
        Assert.NotSame(instance, component.ObjectInstance);
        // A copied node's name may carry a clone suffix, which is removed before comparing.
        Assert.Equal("Other", Assert.Single(component.interactables!).Node.Name.Replace("(Clone)", string.Empty).Trim());

        // Kept in a local because unmounting clears the component's own reference.
        var replaced = component.ObjectInstance!;
        component.MainThread_WillUnmount(props);
        harness.Step();
        Assert.True(replaced.IsDestroyed);
        Assert.Null(component.interactables);
        Assert.Null(component.ObjectInstance);
        Assert.Null(component.GetSceneNode());
    }

    /// <summary>
    /// Follows the handlers through the UI system as a template is mounted, replaced and removed.
    /// </summary>
    [Fact]
    public void TheHandlersOfAMountedTemplateAreServedToInputRouting()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var template = new SceneNode("Grip");
        template.AddComponent<ButtonHandler>();
        var root = KlintUISystem.CreateElement<KlintUITemplateComponent>("grip", new KlintUITemplateComponent.Props { template = template });

        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), root);
        harness.StepUntil(() => root.state == KlintUISystem.KlintUISystemElement.State.MOUNTED);

        var component = (KlintUITemplateComponent)root.component!;
        var instance = component.ObjectInstance;
        var handler = Assert.Single(system.GetTemplateInteractables());
        // The served handler sits on the live copy and not on the template node it was copied
        // from.
        Assert.Same(instance, handler.Node);

        // A new template replaces the instance: routing serves the new instance's handlers, not the destroyed ones.
        var replacement = new SceneNode("Grip 2");
        replacement.AddComponent<ButtonHandler>();
        root.UpdateProps(new KlintUITemplateComponent.Props { template = replacement });
        // The update is applied over frames, so the test waits for the copy to change.
        harness.StepUntil(() => component.ObjectInstance != instance);
        var served = Assert.Single(system.GetTemplateInteractables());
        Assert.Same(component.ObjectInstance, served.Node);

        var tree = (KlintUISystem.KlintUISystemRenderTree)root.GetRenderTree()!;
        // Replacing the root with another component type unmounts the template, and its handlers
        // must no longer be served.
        system.RenderTree(tree, KlintUISystem.CreateElement<KlintUICompositeComponent>("empty", new KlintUIBaseComponent.Props()));
        harness.StepUntil(() => root.state == KlintUISystem.KlintUISystemElement.State.INVALID);
        Assert.Empty(system.GetTemplateInteractables());
    }
}
