/*
 * Builds a scene of 20 by 20 quads in a real desktop window and times one host frame per benchmark
 * call. Setup starts the window, fills the scene, runs some frames and only then stores the frame
 * count and two CPU readings in fields. Cleanup reads the same three counters again and prints the
 * differences divided by the frames run between them. The main-thread figure comes from a libc
 * clock that counts only the calling thread, so Setup, the frames and Cleanup have to share a
 * thread for it to mean anything.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;

namespace Ostrel.Benchmarks.Desktop;

/// <summary>
/// Whole displayed frames in a 1280x720 window: 400 textured, transparent, curved quads (8x1 grids, one shared
/// material, a colour per quad in its property block), drawn at the render scale with 4x multisampling and scaled
/// into the window. Needs a display (run under xvfb-run). At the end the CPU time per frame is printed: the main
/// thread's own, and the whole process's (software GL rasterises on worker threads).
/// </summary>
[MemoryDiagnoser]
public class CurvedQuadsWindowBenchmark
{
    private DesktopHost host = null!;
    private int framesAtStart;
    private double threadCpuAtStart;
    private TimeSpan processCpuAtStart;

    [Params(1f, 1.27f)]
    public float RenderScale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        host = DesktopHost.Start(new DesktopWindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false })
            ?? throw new InvalidOperationException("the benchmark needs a display: run it under xvfb-run");
        QualitySettings.RenderScale = RenderScale;
        QualitySettings.AntiAliasing = 4;

        Camera camera = new SceneNode("Camera").AddComponent<Camera>();
        camera.FieldOfView = 70f;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);

        var texture = new Texture2D(64, 64) { Name = "Tile" };
        var pixels = new Color32[64 * 64];
        // Red grows with the column and green with the row, four steps a texel, so both run from 0
        // to 252 and stay inside a byte; texel 65 is column 1, row 1 and gets (4, 4, 200).
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % 64 * 4), (byte)(i / 64 * 4), 200, 255);
        texture.SetPixels32(pixels);
        texture.Apply();

        var material = new Material(Shader.Find("UI") ?? new Shader("UI", 3000)) { RenderQueue = 3000, MainTexture = texture };
        material.EnableKeyword("CURVING_ON");
        material.SetFloat("_CurvingRadius", 10f);
        Mesh mesh = Grid(8, 1, 0.9f, 0.45f);

        for (int row = 0; row < 20; row++)
        {
            for (int column = 0; column < 20; column++)
            {
                var node = new SceneNode($"Quad {row}/{column}");
                // Centres the layout on the camera's axis: columns run from x = -9.5 to 9.5 and
                // rows from y = -4.75 to 4.75, ten units ahead.
                node.Transform.Position = new Vector3((column - 9.5f) * 1f, (row - 9.5f) * 0.5f, 10f);
                node.AddComponent<MeshFilter>().SharedMesh = mesh;
                MeshRenderer renderer = node.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = material;
                var block = new MaterialPropertyBlock();
                // Alpha rises with the row, from 0.4 in row 0 to 0.97 in row 19. It sits in the
                // property block, so the quads can differ while sharing one material.
                block.SetColor("_Color", new Color(1f, 1f, 1f, 0.4f + 0.03f * (row % 20)));
                renderer.SetPropertyBlock(block);
            }
        }

        // These ten frames run before the counters below are read, which keeps their first-time
        // work out of the printed averages.
        Screenshot first = host.RenderFrames(10);
        string? keep = Environment.GetEnvironmentVariable("OSTREL_BENCH_SCREENSHOT");
        if (!string.IsNullOrEmpty(keep)) first.Save(keep);
        framesAtStart = host.FramesRun;
        threadCpuAtStart = ThreadCpuSeconds();
        processCpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    }

    [Benchmark]
    public void Frame() => host.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        // Counts the frames since the end of Setup, warm-up iterations included, not just the
        // measured ones. The divisions below use at least 1, so a run without frames prints a
        // number instead of failing.
        int frames = host.FramesRun - framesAtStart;
        double thread = (ThreadCpuSeconds() - threadCpuAtStart) * 1000.0 / Math.Max(1, frames);
        double process = (Process.GetCurrentProcess().TotalProcessorTime - processCpuAtStart).TotalMilliseconds / Math.Max(1, frames);
        Console.WriteLine($"// CPU per frame over {frames} frames at render scale {RenderScale}: main thread {thread:F2} ms, process {process:F2} ms; {host.Backend.DrawCalls} draw calls");
        host.Dispose();
    }

    /// <summary>
    /// Makes a flat grid centred on the origin with (columns + 1) * (rows + 1) vertices; 8 by 1
    /// gives 18 vertices and 16 triangles. The inner columns give the mesh points at which it can
    /// bend.
    /// </summary>
    private static Mesh Grid(int columns, int rows, float width, float height)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int i = 0; i <= columns; i++)
        {
            for (int j = 0; j <= rows; j++)
            {
                float fx = (float)i / columns, fy = (float)j / rows;
                positions.Add(new Vector3((fx - 0.5f) * width, (fy - 0.5f) * height, 0f));
                uvs.Add(new Vector2(fx, fy));
            }
        }
        var triangles = new List<int>();
        for (int i = 0; i < columns; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                // Vertices are stored column by column, so a neighbour in the next column is rows
                // + 1 further on. For the first cell of an 8 by 1 grid a = 0 and b = 2, which
                // gives triangles 0, 1, 3 and 0, 3, 2.
                int a = j + (rows + 1) * i, b = j + (rows + 1) * (i + 1);
                triangles.AddRange([a, a + 1, b + 1, a, b + 1, b]);
            }
        }
        var mesh = new Mesh { Name = "Curved quad" };
        mesh.SetVertices(positions);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    private static double ThreadCpuSeconds()
    {
        // Joins the two parts into seconds, so 2 s and 500,000,000 ns become 2.5. A failed call
        // yields 0 rather than an exception.
        return clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out TimeSpec now) == 0 ? now.Seconds + now.Nanoseconds * 1e-9 : 0;
    }

    /// <summary>
    /// The native call writes straight into this struct, so the order and width of the two fields
    /// must match the C timespec of 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
