/*
 * Checks what Instantiate copies, what it shares and when the copy's callbacks run. The private
 * components act as probes: Wiring holds one field for each kind of reference the copier must
 * handle and records its Awake calls, while Starter counts Start calls. Tests build a small tree,
 * instantiate it and compare the copy with the original. References to nodes and components inside
 * the copied tree must point at their copies, and those leading outside it stay as they were.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests.Scene;

public class InstantiateTests : Core.EngineTestBase
{
    /// <summary>
    /// A plain class, neither node nor component, so a copy keeps the same instance.
    /// </summary>
    private sealed class Asset
    {
    }

    private sealed class Wiring : Component
    {
        public SceneNode? Child;
        public Wiring? Sibling;
        public Transform? OutsideTransform;
        public Asset? Shared;
        public List<SceneNode> Nodes = new();
        public Transform[] Transforms = [];
        public int Number;
        /// <summary>
        /// Excluded from copying, so the copy starts at 0 although the original holds 7.
        /// </summary>
        [NonSerialized]
        public int Cache;
        public List<string> Awakened = new();
        public Dictionary<string, int> Counts = new();
        public event Action? Changed;

        /// <summary>
        /// Needed because an event can be tested for null only inside the class that declares it.
        /// </summary>
        public bool HasListeners => Changed is not null;

        /// <summary>
        /// Records the child's name at the moment Awake runs, which shows whether the fields were
        /// filled in before the call.
        /// </summary>
        protected internal override void Awake() => Awakened.Add($"awake sees child {Child?.Name} on {Node.Name}");
    }

    private sealed class Starter : Component
    {
        /// <summary>
        /// Not copied, so a copy counts its own Start calls instead of continuing from the
        /// original's.
        /// </summary>
        [NonSerialized]
        public int Starts;

        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void The_copy_is_deep_with_references_inside_the_tree_remapped_and_others_shared()
    {
        var outside = new SceneNode("outside");
        var asset = new Asset();
        var root = new SceneNode("root") { Tag = "Player", Layer = 8 };
        var child = new SceneNode("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var hidden = new SceneNode("hidden");
        hidden.Transform.SetParent(child.Transform);
        hidden.SetActive(false);
        var wiring = root.AddComponent<Wiring>();
        var sibling = child.AddComponent<Wiring>();
        // Disabled here, and hidden is inactive above, to check that both flags carry over.
        sibling.Enabled = false;
        wiring.Child = child;
        wiring.Sibling = sibling;
        wiring.OutsideTransform = outside.Transform;
        wiring.Shared = asset;
        // One node inside the tree and one outside, so a single list has to be remapped entry by
        // entry.
        wiring.Nodes.AddRange([child, outside]);
        wiring.Transforms = [hidden.Transform];
        wiring.Number = 42;
        wiring.Cache = 7;
        wiring.Counts["a"] = 1;
        // Subscriptions must not carry over, or the copy would call handlers meant for the
        // original.
        wiring.Changed += () => { };

        var copy = EngineRuntime.Instantiate(root);

        Assert.NotSame(root, copy);
        Assert.Equal(("root", "Player", 8), (copy.Name, copy.Tag, copy.Layer));
        var copiedChild = copy.Transform.GetChild(0).Node;
        var copiedHidden = copiedChild.Transform.GetChild(0).Node;
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.Transform.LocalPosition);
        Assert.False(copiedHidden.ActiveSelf);

        var copiedWiring = copy.GetComponent<Wiring>()!;
        var copiedSibling = copiedChild.GetComponent<Wiring>()!;
        Assert.Same(copiedChild, copiedWiring.Child);
        Assert.Same(copiedSibling, copiedWiring.Sibling);
        Assert.False(copiedSibling.Enabled);
        Assert.Same(outside.Transform, copiedWiring.OutsideTransform);
        Assert.Same(asset, copiedWiring.Shared);
        Assert.NotSame(wiring.Nodes, copiedWiring.Nodes);
        Assert.Equal([copiedChild, outside], copiedWiring.Nodes);
        Assert.Equal([copiedHidden.Transform], copiedWiring.Transforms);
        Assert.Equal(42, copiedWiring.Number);
        Assert.Equal(0, copiedWiring.Cache);
        Assert.NotSame(wiring.Counts, copiedWiring.Counts);
        Assert.Equal(1, copiedWiring.Counts["a"]);
        Assert.False(copiedWiring.HasListeners);
        // The original must keep its own references; remapping in place would redirect them to the
        // copies.
        Assert.Equal([child, outside], wiring.Nodes);
        Assert.Same(child, wiring.Child);
    }

    [Fact]
    public void Awake_and_enable_run_before_instantiate_returns_with_fields_in_place_and_start_runs_next_frame()
    {
        var root = new SceneNode("root");
        var child = new SceneNode("child");
        child.Transform.SetParent(root.Transform);
        var wiring = root.AddComponent<Wiring>();
        wiring.Child = child;
        root.AddComponent<Starter>();
        StepFrames();
        // Awakened is a copied field, so entries left from the original's own Awake would appear
        // in the copy ahead of its own.
        wiring.Awakened.Clear();

        var copy = EngineRuntime.Instantiate(root);

        var copiedWiring = copy.GetComponent<Wiring>()!;
        Assert.Equal(["awake sees child child on root"], copiedWiring.Awakened);
        Assert.NotSame(wiring.Awakened, copiedWiring.Awakened);
        Assert.True(copiedWiring.IsActiveAndEnabled);
        var starter = copy.GetComponent<Starter>()!;
        // Awake has run by now, but Start waits for the next frame. That frame must not start the
        // original again, so both counts end at 1.
        Assert.Equal(0, starter.Starts);
        StepFrames();
        Assert.Equal(1, starter.Starts);
        Assert.Equal(1, root.GetComponent<Starter>()!.Starts);
    }

    [Fact]
    public void A_parent_keeps_the_local_placement_and_no_parent_keeps_the_world_placement()
    {
        var holder = new SceneNode("holder").Transform;
        holder.Position = new Vector3(10, 0, 0);
        var original = new SceneNode("original").AddComponent<RectTransform>();
        // The local placement is kept, so the anchored offset (1, 2) under the holder at (10, 0,
        // 0) gives a world position of (11, 2, 0).
        original.SetParent(holder, keepWorld: false);
        original.SizeDelta = new Vector2(30, 40);
        original.AnchoredPosition = new Vector2(1, 2);
        var target = new SceneNode("target").Transform;
        target.Position = new Vector3(0, 5, 0);

        // With a parent the local offset is kept: (1, 2, 0) under (0, 5, 0) gives (1, 7, 0). The
        // call without a parent keeps the world position (11, 2, 0), although the holder is no
        // longer above it.
        var underTarget = EngineRuntime.Instantiate(original, target);
        var atRoot = EngineRuntime.Instantiate(original.Node);

        var copiedRect = Assert.IsType<RectTransform>(underTarget.Transform);
        Assert.Same(target, copiedRect.Parent);
        Assert.Equal(new Vector2(30, 40), copiedRect.SizeDelta);
        Assert.True(EngineMath.Approximately(new Vector3(1, 7, 0), copiedRect.Position));
        Assert.Null(atRoot.Transform.Parent);
        Assert.True(EngineMath.Approximately(new Vector3(11, 2, 0), atRoot.Transform.Position));
    }

    [Fact]
    public void Missing_or_destroyed_originals_are_refused()
    {
        var node = new SceneNode("n");
        EngineRuntime.Destroy(node);
        // Runs the engine on so that the destruction is complete before the node is used as an
        // original.
        StepFrames();

        Assert.Throws<ArgumentException>(() => EngineRuntime.Instantiate(node));
        // The cast picks the SceneNode overload, since a bare null does not say which type is
        // meant.
        Assert.Throws<ArgumentException>(() => EngineRuntime.Instantiate((SceneNode)null!));
    }
}
