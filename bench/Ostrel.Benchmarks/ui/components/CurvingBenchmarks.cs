/*
 * Measures two pieces of curved-UI geometry: mapping a ray and refilling a bent grid. Setup
 * creates the mesh arrays once; the grid benchmark then passes them back in on each call and keeps
 * what is returned, so its arrays carry over between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Benchmarks.UI.Components;

/// <summary>
/// The gaze provider maps its ray every frame and image meshes may rebuild and bend their grids every
/// frame: both should run without allocating.
/// </summary>
[MemoryDiagnoser]
public class CurvingBenchmarks
{
    private readonly Rect rect = Rect.MinMaxRect(-4f, -2f, 4f, 2f);
    private readonly Ray gaze = new(new Vector3(0.1f, 1.6f, 0f), new Vector3(0.3f, -0.1f, 1f));
    private Vector3[] vertices = [];
    private Vector2[] uvs = [];
    private int[] triangles = [];

    [GlobalSetup]
    public void Setup()
    {
        // The 32 × 1 grid here must match the one in RebuildAndBendGrid32, so that the arrays
        // handed back already have the right size.
        vertices = CurvedMeshHelper.CreateRectMeshVertices(32, 1, rect);
        uvs = CurvedMeshHelper.CreateRectMeshUvs(32, 1, new Rect(0f, 0f, 1f, 1f));
        triangles = CurvedMeshHelper.CreateRectMeshTriangles(32, 1);
    }

    [Benchmark]
    public Vector3 InverseTransformRay() => CurvingMath.InverseTransformRay(gaze, CurvingShaderHelper.CURVING_RADIUS).Origin;

    [Benchmark]
    public bool RebuildAndBendGrid32()
    {
        // Rebuilding the vertices first gives the bend a flat grid each time, not the one bent by
        // the previous call.
        vertices = CurvedMeshHelper.CreateRectMeshVertices(32, 1, rect, vertices);
        uvs = CurvedMeshHelper.CreateRectMeshUvs(32, 1, new Rect(0f, 0f, 1f, 1f), uvs);
        triangles = CurvedMeshHelper.CreateRectMeshTriangles(32, 1, triangles);
        return CurvedMeshHelper.BendMeshVerticesGivenRadius(vertices, 10f, rect);
    }
}
