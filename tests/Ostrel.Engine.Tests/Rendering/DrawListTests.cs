/*
 * Checks which renderers a camera draws, in what order and with what state. Tests fill the scene
 * through Add, run a frame with Render or DrawnNames, and read the draw list that the headless
 * backend recorded for the camera. The camera stands at the origin looking along +Z, so a node's z
 * is also its sorting distance. Both helpers step a whole frame, so changes to the scene must be
 * made before calling them.
 */
using System.Numerics;

namespace Ostrel.Engine.Tests;

public sealed class DrawListTests : IDisposable
{
    private readonly HeadlessRenderBackend backend = new();
    private readonly Shader shader = new("Test/Unlit");
    private readonly Mesh quad = TestMeshes.Quad();
    private readonly Camera camera;

    public DrawListTests()
    {
        // The reset comes first so that the backend and the camera are set up in the fresh
        // runtime.
        EngineRuntime.Reset(new ManualClock());
        FrameRenderer.Install(backend);
        camera = new SceneNode("Camera").AddComponent<Camera>();
    }

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    [Fact]
    public void OpaqueDrawsFrontToBackThenTransparentBackToFront()
    {
        Add("transparent near", 3000, 2f);
        Add("opaque far", 2000, 8f);
        // The farthest item has the lowest queue and must still be drawn first: the queue decides
        // before the distance does.
        Add("background", 1000, 50f);
        Add("transparent far", 3000, 9f);
        Add("opaque near", 2000, 3f);
        // Queue 2500 already sorts back to front, so the item at 6 comes before the one at 4, the
        // reverse of the two at queue 2000.
        Add("threshold near", 2500, 4f);
        Add("threshold far", 2500, 6f);

        Assert.Equal(
            ["background", "opaque near", "opaque far", "threshold far", "threshold near", "transparent far", "transparent near"],
            DrawnNames());
    }

    /// <summary>
    /// Items with equal queue and distance must keep their order, or overlapping transparent
    /// surfaces could swap between frames. The opaque ones are added last to show that creation
    /// order counts only after the queue.
    /// </summary>
    [Fact]
    public void EqualQueueAndDistanceKeepCreationOrder()
    {
        Add("first", 3000, 5f);
        Add("second", 3000, 5f);
        Add("third", 3000, 5f);
        Add("opaque first", 2000, 5f);
        Add("opaque second", 2000, 5f);

        Assert.Equal(["opaque first", "opaque second", "first", "second", "third"], DrawnNames());
    }

    [Fact]
    public void HiddenRenderersDrawNothing()
    {
        Add("visible", 2000, 5f);
        Add("inactive", 2000, 5f).Node.SetActive(false);
        Add("disabled", 2000, 5f).Enabled = false;
        Add("culled layer", 2000, 5f).Node.Layer = 5;
        Add("no material", 2000, 5f).SharedMaterial = null;
        var parent = new SceneNode("Parent");
        Add("inactive parent", 2000, 5f).Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        EngineRuntime.Destroy(Add("destroyed", 2000, 5f).Node);
        // Only the material is destroyed; the node and its renderer remain active but have nothing
        // valid to draw with.
        EngineRuntime.Destroy(Add("destroyed material", 2000, 5f).SharedMaterial);
        // Removes layer 5 alone, so "culled layer" is the one node that this mask hides.
        camera.CullingMask = ~(1 << 5);

        Assert.Equal(["visible"], DrawnNames());
    }

    [Fact]
    public void ItemsCarryStencilStateAndACopiedPropertyBlock()
    {
        MeshRenderer renderer = Add("masked", 3000, 5f);
        Material material = renderer.SharedMaterial!;
        material.EnableKeyword("STENCIL_ON");
        material.SetFloat("_Stencil", 2f);
        // The float values map to the enums expected below: comparison 3 is Equal and operation 0
        // is Keep. The reference value 2 is passed through as an integer.
        material.SetFloat("_StencilComp", 3f);
        material.SetFloat("_StencilOp", 0f);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Alpha", 0.5f);
        renderer.SetPropertyBlock(block);
        // Changed after SetPropertyBlock, so the renderer must have taken a copy; the draw item
        // still shows 0.5.
        block.SetFloat("_Alpha", 1f);

        DrawItem item = Render().Items.Single();

        Assert.Equal(new StencilState(true, 2, StencilCompare.Equal, StencilOperation.Keep), item.Stencil);
        Assert.Equal(0.5f, item.PropertyBlock!.GetFloat("_Alpha"));
        Assert.Equal(5f, item.Distance, 1e-4f);
        Assert.Equal(3000, item.RenderQueue);
    }

    [Fact]
    public void CamerasRenderInDepthOrderEachWithItsOwnList()
    {
        Add("ui", 3000, 5f).Node.Layer = 5;
        Add("world", 2000, 5f);
        // The second camera keeps the default depth, which is lower than 1, so it renders first
        // although it was created later.
        camera.Depth = 1f;
        camera.CullingMask = 1 << 5;
        var second = new SceneNode("Second").AddComponent<Camera>();
        // Bit 0 only, so this camera sees "world" on the default layer and not "ui" on layer 5.
        second.CullingMask = 1;
        EngineRuntime.Step();

        Assert.Equal([second, camera], backend.LastFrame.Select(list => list.View.Camera));
        Assert.Equal(["world"], backend.For(second)!.Items.Select(item => item.Renderer.Node.Name));
        Assert.Equal(["ui"], backend.For(camera)!.Items.Select(item => item.Renderer.Node.Name));
    }

    [Fact]
    public void SubMeshesDrawWithTheirOwnMaterials()
    {
        var node = new SceneNode("two parts");
        node.Transform.Position = new Vector3(0f, 0f, 5f);
        // Uses a mesh of its own, because splitting the shared quad would change it for the other
        // renderers.
        Mesh mesh = TestMeshes.Quad();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 3 }, 0);
        mesh.SetTriangles(new[] { 0, 3, 2 }, 1);
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = node.AddComponent<MeshRenderer>();
        // Sub-mesh 0 takes material "a" and sub-mesh 1 takes "b", giving two draw items from one
        // renderer.
        renderer.SharedMaterials = [new Material(shader) { Name = "a" }, new Material(shader) { Name = "b" }];

        Assert.Equal(["a", "b"], Render().Items.Select(item => item.Material.Name));
    }

    [Fact]
    public void InstantiatedRenderersDrawWithoutTouchingTheOriginal()
    {
        MeshRenderer original = Add("original", 2000, 5f);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Alpha", 0.25f);
        original.SetPropertyBlock(block);
        // Reading Material gives the original its own instance. The copy starts out sharing that
        // instance and gets a separate one only when its own Material is read.
        Material originalInstance = original.Material!;

        SceneNode copyNode = EngineRuntime.Instantiate(original.Node);
        copyNode.Name = "copy";
        // Placed behind the original at 5, so the front-to-back order of the names is certain.
        copyNode.Transform.Position = new Vector3(0f, 0f, 6f);
        MeshRenderer copy = copyNode.GetComponent<MeshRenderer>()!;
        // The block object is reused with a new value; the original must keep the 0.25 it copied
        // earlier.
        block.SetFloat("_Alpha", 1f);
        copy.SetPropertyBlock(block);

        Assert.Same(originalInstance, copy.SharedMaterial);
        Assert.NotSame(originalInstance, copy.Material);
        Assert.Equal(0.25f, original.PropertyBlock!.GetFloat("_Alpha"));
        Assert.Equal(["original", "copy"], DrawnNames());
    }

    /// <summary>
    /// Runs one frame and returns what was recorded for the test camera. It expects that camera to
    /// have rendered, since a missing list is not handled.
    /// </summary>
    private RecordedDrawList Render()
    {
        EngineRuntime.Step();
        return backend.For(camera)!;
    }

    private string[] DrawnNames() => Render().Items.Select(item => item.Renderer.Node.Name).ToArray();

    /// <summary>
    /// Makes a new material for each renderer, so name and queue can differ, while the quad mesh is
    /// shared. The material's name matches the node's.
    /// </summary>
    private MeshRenderer Add(string name, int queue, float z)
    {
        var node = new SceneNode(name);
        node.Transform.Position = new Vector3(0f, 0f, z);
        node.AddComponent<MeshFilter>().SharedMesh = quad;
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(shader) { Name = name, RenderQueue = queue };
        return renderer;
    }
}
