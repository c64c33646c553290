namespace Ostrel.Engine;

public static partial class EngineRuntime
{
    private static SceneNode? templateHolder;

    /// <summary>
    /// A new node held outside the scene as a template: it stays active itself, but neither it nor its components run,
    /// draw, are found or are destroyed by scene loads. <see cref="Instantiate(SceneNode, Transform?)"/> makes live copies.
    /// </summary>
    public static SceneNode CreateTemplate(string name)
    {
        var node = new SceneNode(name);
        MakeTemplate(node);
        return node;
    }

    /// <summary>Takes a node out of the scene and holds it as a template (see <see cref="CreateTemplate"/>).</summary>
    public static void MakeTemplate(SceneNode node)
    {
        if (!EngineObject.IsAlive(node))
        {
            return;
        }

        node.Transform.SetParent(TemplateHolder.Transform, keepWorld: false);
    }

    /// <summary>True when the node is a template or part of one.</summary>
    public static bool IsTemplate(SceneNode node) =>
        templateHolder is not null && node != templateHolder && node.Transform.IsChildOf(templateHolder.Transform);

    private static SceneNode TemplateHolder
    {
        get
        {
            if (templateHolder is null || templateHolder.IsDestroyed)
            {
                templateHolder = new SceneNode("templates", activeSelf: false);
                RootTransforms.Remove(templateHolder.Transform);
            }

            return templateHolder;
        }
    }

    private static void DestroyTemplatesNow()
    {
        if (templateHolder is not null)
        {
            DestroyNodeNow(templateHolder, detach: false);
            templateHolder = null;
        }
    }
}
