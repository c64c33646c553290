using Ostrel.Engine;
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

/// <summary>Places a copy of a ready-made object hierarchy under its node and exposes the interaction handlers in it.</summary>
public class KlintUITemplateComponent : KlintUIBaseComponent
{
    public new class Props : KlintUIBaseComponent.Props
    {
        public SceneNode? template;

        public Props()
        {
        }

        public Props(Props copy) : base(copy)
        {
            template = copy.template;
        }
    }

    private SceneNode? objectInstance;

    public KlintUIInteractionHandler[]? interactables { get; private set; }

    public SceneNode? ObjectInstance => objectInstance;

    protected override EngineComponentType GetComponentType(KlintUIBaseComponent.Props? props) => EngineComponentType.COMPOSITE;

    public override void TransferNativeComponent(KlintUIBaseComponent from)
    {
        base.TransferNativeComponent(from);
        var template = (KlintUITemplateComponent)from;
        objectInstance = template.objectInstance;
        interactables = template.interactables;
    }

    public override void MainThread_WillMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_WillMount(props);
        Instantiate((Props)props!);
    }

    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        var next = (Props)nextProps!;
        var prev = (Props)prevProps!;
        if (!ReferenceEquals(next.template, prev.template))
        {
            if (objectInstance != null)
            {
                // Destruction happens at the end of the frame: detach now, so the handler search below
                // does not collect the old instance's handlers.
                objectInstance.Transform.SetParent(null, false);
                EngineRuntime.Destroy(objectInstance);
            }
            Instantiate(next);
        }
    }

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        if (objectInstance != null)
        {
            EngineRuntime.Destroy(objectInstance);
        }
        interactables = null;
        objectInstance = null;
        base.MainThread_WillUnmount(props);
    }

    private void Instantiate(Props props)
    {
        var node = GetSceneNode()!;
        objectInstance = EngineRuntime.Instantiate(props.template!, node.Transform);
        // Activity is judged from the handler up to this node: the node itself may still hang under the pool's
        // inactive root, since it is parented only after this step.
        interactables = node.GetComponentsInChildren<KlintUIInteractionHandler>(true)
            .Where(handler => handler.Enabled && IsActiveUpTo(handler.Node, node))
            .ToArray();
    }

    private static bool IsActiveUpTo(SceneNode from, SceneNode top)
    {
        for (var transform = from.Transform; transform != null; transform = transform.Parent)
        {
            if (!transform.Node.ActiveSelf)
            {
                return false;
            }
            if (transform.Node == top)
            {
                return true;
            }
        }
        return true;
    }
}
