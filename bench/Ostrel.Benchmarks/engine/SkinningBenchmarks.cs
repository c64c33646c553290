/*
 * Times an engine step that has to deform one skinned mesh. Setup builds a 64 by 64 vertex sheet,
 * a row of bones under a root node, bind poses and blend shapes, then runs one step. Each
 * benchmark call turns a single bone and steps the engine again. The installed backend has empty
 * methods, so the time is the engine's own work and not that of a graphics driver.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.RenderAndPhysics;

/// <summary>
/// One engine frame that bends an avatar-sized mesh: 4,096 vertices, each moved by two of 24 bones, with 10 blend
/// shapes at non-zero weights, drawn by one camera into a backend that draws nothing.
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    private Transform[] bones = [];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        FrameRenderer.Install(new DiscardingBackend());
        new SceneNode("Camera").AddComponent<Camera>();
        var root = new SceneNode("Avatar");
        root.Transform.Position = new Vector3(0f, 0f, 3f);

        const int side = 64;
        var vertices = new Vector3[side * side];
        var weights = new BoneWeight[vertices.Length];
        var triangles = new List<int>();
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                int i = y * side + x;
                vertices[i] = new Vector3(x / (float)side, y / (float)side, 0f);
                // Integer division maps 64 rows and 64 columns onto bones 0 to 23: row 63 gives 63
                // * 24 / 64 = 23. The two weights add up to 1, so a vertex keeps its full size.
                weights[i] = new BoneWeight { BoneIndex0 = y * 24 / side, Weight0 = 0.7f, BoneIndex1 = x * 24 / side, Weight1 = 0.3f };
                if (x + 1 < side && y + 1 < side)
                {
                    // Two triangles per cell; the last row and column start none, which leaves 63
                    // * 63 * 2 = 7,938 triangles.
                    triangles.AddRange([i, i + side, i + side + 1, i, i + side + 1, i + 1]);
                }
            }
        }

        var mesh = new Mesh();
        mesh.SetVertices(vertices);
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateNormals();
        mesh.BoneWeights = weights;
        bones = new Transform[24];
        var bindposes = new Matrix4x4[bones.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            var bone = new SceneNode("bone " + b);
            bone.Transform.SetParent(root.Transform, keepWorld: false);
            bone.Transform.LocalPosition = new Vector3(0f, b / 24f, 0f);
            bones[b] = bone.Transform;
            // The product takes bone space to root space, and its inverse takes the mesh from root
            // space into the bone's. The root's own offset of 3 cancels out: bone 6 sits at y =
            // 0.25, so its bind pose shifts by -0.25.
            Matrix4x4.Invert(bone.Transform.LocalToWorldMatrix * root.Transform.WorldToLocalMatrix, out bindposes[b]);
        }

        mesh.Bindposes = bindposes;
        var random = new Random(3);
        for (int s = 0; s < 10; s++)
        {
            var deltas = new Vector3[vertices.Length];
            for (int i = 0; i < deltas.Length; i++)
            {
                deltas[i] = new Vector3(0f, 0f, random.NextSingle() * 0.01f);
            }

            mesh.AddBlendShapeFrame("shape " + s, 100f, deltas);
        }

        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.SharedMaterial = new Material(new Shader("Bench/Skin"));
        for (int s = 0; s < 10; s++)
        {
            // Weights climb in tens with the index, up to 90 for shape 9, while the frames were
            // registered at 100.
            renderer.SetBlendShapeWeight(s, 10f * s);
        }

        EngineRuntime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [Benchmark]
    public void FrameWithOneSkinnedAvatarMesh()
    {
        // The angle changes on each call, so the pose is never the one of the step before. It
        // climbs to 0.99 radians and starts again at 0 after 100 calls.
        bones[5].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (frame++ % 100) * 0.01f);
        EngineRuntime.Step();
    }

    private sealed class DiscardingBackend : IRenderBackend
    {
        public void BeginFrame()
        {
        }

        public void Draw(DrawList drawList)
        {
        }

        public void EndFrame()
        {
        }
    }
}
