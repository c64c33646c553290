/*
 * Checks component lookup, activity through the hierarchy, engine-wide searches and layers on
 * scene nodes. Most tests start from Tree, a three-level chain whose middle node is switched off,
 * so the leaf is active itself but not in the hierarchy. That contrast shows which searches skip
 * inactive nodes and which do not. The nested component types form a small inheritance chain plus
 * an unrelated type, to test lookup by base type.
 */
namespace Ostrel.Engine.Tests.Scene;

public class SceneNodeTests : Core.EngineTestBase
{
    private class Base : Component
    {
    }

    private sealed class Derived : Base
    {
    }

    private sealed class Other : Component
    {
    }

    /// <summary>root (active) / inactive (inactive) / leaf (active self), with a Derived on each node and an Other on the root.</summary>
    private static (SceneNode Root, SceneNode Inactive, SceneNode Leaf) Tree()
    {
        var root = new SceneNode("root");
        var inactive = new SceneNode("inactive");
        var leaf = new SceneNode("leaf");
        inactive.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(inactive.Transform);
        inactive.SetActive(false);
        // Placed on the root alone, so a search upwards from the leaf has to pass two nodes that
        // lack it.
        root.AddComponent<Other>();
        foreach (var node in new[] { root, inactive, leaf })
        {
            node.AddComponent<Derived>();
        }

        return (root, inactive, leaf);
    }

    [Fact]
    public void Components_are_found_by_base_type_on_the_node_in_children_and_in_parents()
    {
        var (root, inactive, leaf) = Tree();

        Assert.IsType<Derived>(root.GetComponent<Base>());
        Assert.Null(root.GetComponent<RectTransform>());
        // The node's transform counts as a component too; subtracting it leaves Other and Derived.
        Assert.Equal(2, root.GetComponents<Component>().Length - 1);
        // The switched-off middle node hides itself and the leaf below it, so the root's component
        // is the single match until inactive nodes are included.
        Assert.Single(root.GetComponentsInChildren<Base>());
        Assert.Equal(3, root.GetComponentsInChildren<Base>(includeInactive: true).Length);
        Assert.Same(leaf.GetComponent<Derived>(), leaf.GetComponentInChildren<Derived>(includeInactive: true));
        // The leaf's own flag is on, but the search goes by activity in the hierarchy and so
        // rejects even the node it starts from.
        Assert.Null(leaf.GetComponentInChildren<Derived>());
        Assert.Same(root.GetComponent<Other>(), leaf.GetComponentInParent<Other>());
        // The upward search begins at the node itself. Without includeInactive it passes over the
        // leaf and the middle node and ends at the root.
        Assert.Same(leaf.GetComponent<Derived>(), leaf.GetComponentInParent<Derived>(includeInactive: true));
        Assert.Same(root.GetComponent<Derived>(), leaf.GetComponentInParent<Derived>());
    }

    [Fact]
    public void Active_in_hierarchy_needs_every_ancestor_active()
    {
        var (root, inactive, leaf) = Tree();

        Assert.True(root.ActiveInHierarchy);
        Assert.False(inactive.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);

        // Moving the leaf under an active parent is enough to activate it; its own flag was on
        // throughout.
        leaf.Transform.SetParent(root.Transform);
        Assert.True(leaf.ActiveInHierarchy);
        Assert.True(leaf.GetComponent<Derived>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void Engine_finds_nodes_by_name_path_and_tag_and_components_by_type()
    {
        var (root, inactive, leaf) = Tree();
        var camera = new SceneNode("camera") { Tag = "MainCamera" };
        var hiddenCamera = new SceneNode("hidden camera") { Tag = "MainCamera" };
        hiddenCamera.SetActive(false);

        // Lookup by name also returns inactive nodes, unlike the lookups by tag and by type below.
        Assert.Same(inactive, EngineRuntime.Find("inactive"));
        Assert.Same(leaf, EngineRuntime.Find("inactive/leaf"));
        // A leading slash ties the path to a top-level node. Without it the path may start deeper,
        // which is why "inactive/leaf" is found but "/inactive/leaf" is not.
        Assert.Same(leaf, EngineRuntime.Find("/root/inactive/leaf"));
        Assert.Null(EngineRuntime.Find("/inactive/leaf"));
        Assert.Null(EngineRuntime.Find("missing"));
        Assert.Same(camera, EngineRuntime.FindWithTag("MainCamera"));
        Assert.Single(EngineRuntime.FindNodesWithTag("MainCamera"));
        Assert.True(camera.CompareTag("MainCamera"));
        Assert.Same(root.GetComponent<Derived>(), EngineRuntime.FindFirstObjectByType<Base>());
        Assert.Single(EngineRuntime.FindObjectsByType<Derived>());
        Assert.Equal(3, EngineRuntime.FindObjectsByType<Derived>(includeInactive: true).Length);
        Assert.Null(EngineRuntime.FindFirstObjectByType<RectTransform>(includeInactive: true));
    }

    [Fact]
    public void Layers_are_0_to_31_and_named()
    {
        var node = new SceneNode("n") { Layer = 8 };

        // Values outside 0 to 31 are refused with an error apiece, and the layer keeps its last
        // valid value of 8.
        node.Layer = 32;
        node.Layer = -1;

        Assert.Equal(8, node.Layer);
        Assert.Equal(2, Logged.Count(l => l.Kind == LogKind.Error));
        Assert.Equal(0, EngineRuntime.NameToLayer("Default"));
        Assert.Equal(5, EngineRuntime.NameToLayer("UI"));
        Assert.Equal(-1, EngineRuntime.NameToLayer("Curved"));
        Assert.Equal(-1, EngineRuntime.NameToLayer(""));
        EngineRuntime.SetLayerName(8, "Curved");
        Assert.Equal(8, EngineRuntime.NameToLayer("Curved"));
        Assert.Equal("Curved", EngineRuntime.LayerToName(8));
        // An index out of range yields an empty name here instead of throwing.
        Assert.Equal(string.Empty, EngineRuntime.LayerToName(40));
    }
}
