/*
 * Drives skinned renderers through whole frames and checks the vertices that reach a headless
 * backend. The constructor installs that backend and adds a camera, each test builds a mesh and
 * renderer, StepFrames runs the engine, and DrawnVertices reads the result from the backend's last
 * frame. Expected positions are in world space, because skinning has already applied the bone
 * transforms by the time the mesh is submitted.
 */
using System.Numerics;
using Ostrel.Engine.Tests.Core;

namespace Ostrel.Engine.Tests;

public sealed class SkinnedMeshTests : EngineTestBase
{
    private readonly HeadlessRenderBackend backend = new();

    public SkinnedMeshTests()
    {
        FrameRenderer.Install(backend);
        new SceneNode("Camera").AddComponent<Camera>();
    }

    [Fact]
    public void BonesCarryTheirVerticesAndBlendShapesMoveThemFirst()
    {
        var root = new SceneNode("Avatar");
        root.Transform.Position = new Vector3(0f, 0f, 5f);
        var hips = new SceneNode("hips");
        hips.Transform.SetParent(root.Transform, keepWorld: false);
        var head = new SceneNode("head");
        head.Transform.SetParent(hips.Transform, keepWorld: false);
        head.Transform.LocalPosition = new Vector3(0f, 1f, 0f);

        Mesh mesh = TestMeshes.Quad();
        mesh.BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(1), BoneWeight.Single(0), BoneWeight.Single(1)];
        // A bind pose takes a vertex from the root's space into its bone's space. Matrices
        // multiply left to right, so bone-to-world times world-to-root gives bone-to-root, and its
        // inverse is the bind pose. For the head that is a shift of (0, -1, 0).
        mesh.Bindposes = [Inverse(hips.Transform.LocalToWorldMatrix * Inverse(root.Transform.LocalToWorldMatrix)),
                          Inverse(head.Transform.LocalToWorldMatrix * Inverse(root.Transform.LocalToWorldMatrix))];
        mesh.AddBlendShapeFrame("lean", 100f, [Vector3.Zero, new(0f, 0f, 1f), Vector3.Zero, Vector3.Zero]);
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [hips.Transform, head.Transform];
        renderer.SharedMaterial = new Material(new Shader("Test/Skin"));

        StepFrames();
        Assert.Equal(new Vector3(-0.5f, 0.5f, 5f), DrawnVertices()[1]);

        // Only vertices 1 and 3 are weighted to the head, so its shift of 1 along X must move them
        // and leave vertex 0 alone. Half of the lean shape also adds 0.5 to Z on vertex 1, which
        // ends at (0.5, 0.5, 5.5).
        head.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        renderer.SetBlendShapeWeight(mesh.GetBlendShapeIndex("lean"), 50f);
        StepFrames();

        Vector3[] moved = DrawnVertices();
        Assert.True(EngineMath.Approximately(new Vector3(-0.5f, -0.5f, 5f), moved[0]));
        Assert.True(EngineMath.Approximately(new Vector3(0.5f, 0.5f, 5.5f), moved[1]));
        Assert.True(EngineMath.Approximately(new Vector3(1.5f, 0.5f, 5f), moved[3]));
        // The vertices already hold world positions; another world matrix here would move them
        // twice.
        Assert.Equal(Matrix4x4.Identity, backend.LastFrame[0].Items.Single().WorldMatrix);
    }

    /// <summary>
    /// The frames sit at weight 50 (Z 1) and weight 100 (Z 2.5). Below 50 the shape scales from
    /// zero, so 25 gives 0.5 and -50 gives -1. Between frames it blends: 75 gives 1 + 0.5 * 1.5 =
    /// 1.75. Past the last frame the same slope continues: 150 gives 1 + 2 * 1.5 = 4.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.5f)]
    [InlineData(50f, 1f)]
    [InlineData(75f, 1.75f)]
    [InlineData(100f, 2.5f)]
    [InlineData(150f, 4f)]
    [InlineData(-50f, -1f)]
    public void BlendShapeFramesInterpolateBetweenTheirWeights(float weight, float expectedZ)
    {
        Mesh mesh = TestMeshes.Quad();
        Vector3[] half = [new(0f, 0f, 1f), Vector3.Zero, Vector3.Zero, Vector3.Zero];
        Vector3[] full = [new(0f, 0f, 2.5f), Vector3.Zero, Vector3.Zero, Vector3.Zero];
        mesh.AddBlendShapeFrame("bulge", 50f, half);
        mesh.AddBlendShapeFrame("bulge", 100f, full);
        var node = new SceneNode("Blob");
        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SharedMaterial = new Material(new Shader("Test/Blob"));

        renderer.SetBlendShapeWeight(0, weight);
        StepFrames();

        Assert.Equal(expectedZ, DrawnVertices()[0].Z, 1e-5f);
    }

    [Fact]
    public void BadBlendShapeInputIsRefusedWithALogLine()
    {
        Mesh mesh = TestMeshes.Quad();
        // Three errors are expected: one delta for four vertices, a second frame whose weight 50
        // falls below the earlier 100, and a weight set on shape 3 when there is one shape.
        mesh.AddBlendShapeFrame("short", 100f, [Vector3.Zero]);
        mesh.AddBlendShapeFrame("ok", 100f, new Vector3[4]);
        mesh.AddBlendShapeFrame("ok", 50f, new Vector3[4]);
        var renderer = new SceneNode("Part").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SetBlendShapeWeight(3, 100f);

        Assert.Equal(1, mesh.BlendShapeCount);
        Assert.Equal(1, mesh.GetBlendShapeFrameCount(0));
        Assert.Equal(0f, renderer.GetBlendShapeWeight(3));
        Assert.Equal(3, Logged.Count(entry => entry.Kind == LogKind.Error));
    }

    /// <summary>
    /// Single throws unless exactly one item was drawn, so a test using this helper can have just
    /// one visible renderer.
    /// </summary>
    private Vector3[] DrawnVertices() => backend.LastFrame[0].Items.Single().Mesh.Vertices;

    private static Matrix4x4 Inverse(Matrix4x4 matrix) => Matrix4x4.Invert(matrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
}
