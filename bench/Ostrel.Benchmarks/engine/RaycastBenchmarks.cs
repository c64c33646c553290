/*
 * Times two physics queries along one fixed ray through a static scene: one collects hits into a
 * reused array, the other asks only for a single hit. Setup places a wall of mesh tiles at z = 10
 * and a smaller group of boxes behind it at z = 15.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.RenderAndPhysics;

/// <summary>
/// The gaze ray's cast each frame against a panel of 400 quad colliders and 100 boxes. The cast into a buffer
/// should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    /// <summary>
    /// Allocated once and overwritten by each cast; its length caps a cast at 100 hits.
    /// </summary>
    private readonly RaycastHit[] hits = new RaycastHit[100];
    private readonly Ray gaze = new(Vector3.Zero, new Vector3(0.05f, 0.02f, 1f));

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        var mesh = new Mesh();
        mesh.SetVertices(new Vector3[] { new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f) });
        mesh.Triangles = [0, 1, 3, 0, 3, 2];
        for (int i = 0; i < 400; i++)
        {
            var node = new SceneNode("Tile " + i);
            // The remainder picks the column and the integer division the row, so both run from
            // -10 to 9; tile 45 lands at x = -5, y = -8.
            node.Transform.Position = new Vector3(i % 20 - 10f, i / 20 - 10f, 10f);
            node.AddComponent<MeshCollider>().SharedMesh = mesh;
        }

        for (int i = 0; i < 100; i++)
        {
            var node = new SceneNode("Box " + i);
            node.Transform.Position = new Vector3(i % 10 - 5f, i / 10 - 5f, 15f);
            node.AddComponent<BoxCollider>();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [Benchmark]
    public int RaycastNonAllocOver500Colliders() => Physics.RaycastNonAlloc(gaze, hits, 1000f, Physics.DefaultRaycastLayers);

    [Benchmark]
    public bool NearestRaycastOver500Colliders() => Physics.Raycast(gaze, out _, 1000f);
}
