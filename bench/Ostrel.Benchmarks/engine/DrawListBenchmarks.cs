/*
 * Measures how long it takes to gather and order a camera's renderers, without drawing them. Setup
 * resets the engine, places quads that share one mesh and two materials, and fills the draw list
 * once. The benchmark then refills that same list, so its storage is reused from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.RenderAndPhysics;

/// <summary>
/// The frame renderer's per-camera work: collecting and sorting 1,000 renderers, half opaque and half transparent,
/// at scattered depths. Building a list of a size seen before should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks
{
    private readonly DrawList drawList = new();
    private Camera camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        camera = new SceneNode("Camera").AddComponent<Camera>();
        var shader = new Shader("Bench/Unlit");
        var opaque = new Material(shader) { RenderQueue = 2000 };
        var transparent = new Material(shader) { RenderQueue = 3000 };
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f) });
        mesh.Triangles = [0, 1, 3, 0, 3, 2];
        // The fixed seed gives the same scatter, and so the same sorting work, in each run.
        var random = new Random(7);
        for (int i = 0; i < 1000; i++)
        {
            var node = new SceneNode("Quad " + i);
            // Spreads x and y over -5 to 5 and depth over 2 to 22, in front of the camera at the
            // origin.
            node.Transform.Position = new Vector3(random.NextSingle() * 10f - 5f, random.NextSingle() * 10f - 5f, 2f + random.NextSingle() * 20f);
            node.AddComponent<MeshFilter>().SharedMesh = mesh;
            node.AddComponent<MeshRenderer>().SharedMaterial = i % 2 == 0 ? opaque : transparent;
        }

        FrameRenderer.BuildDrawList(camera, drawList);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [Benchmark]
    public int BuildDrawListOf1000Renderers()
    {
        FrameRenderer.BuildDrawList(camera, drawList);
        return drawList.Count;
    }
}
