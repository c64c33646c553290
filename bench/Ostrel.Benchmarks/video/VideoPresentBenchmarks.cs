using BenchmarkDotNet.Attributes;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Video;

/// <summary>
/// The main thread's share of showing one 3840 × 1920 video picture: copying the decoded yuv420p frame into the planes
/// the renderer uploads, or handing the frame's buffer over whole. Done once per presented frame; it must stay far below the 2 ms budget and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class VideoPresentBenchmarks
{
    private const int Width = 3840;
    private const int Height = 1920;
    private readonly YuvPlanes planes = new();
    private byte[] frame = [];

    [GlobalSetup]
    public void Setup()
    {
        frame = new byte[YuvPlanes.FrameBytes(Width, Height)];
        new Random(3).NextBytes(frame);
        planes.Write(Width, Height, frame);
    }

    [Benchmark]
    public int PresentOneFrame()
    {
        planes.Write(Width, Height, frame);
        return planes.Version;
    }

    /// <summary>What the player does now: the decoded buffer becomes the planes' own and the previous one comes back.</summary>
    [Benchmark]
    public int ExchangeOneFrame()
    {
        frame = planes.Exchange(Width, Height, frame);
        return planes.Version;
    }
}
