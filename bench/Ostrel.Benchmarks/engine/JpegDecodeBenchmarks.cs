using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;
using StbImageSharp;

namespace Ostrel.Benchmarks.Engine;

/// <summary>
/// Decoding one 4096x2048 JPEG (a 360-degree photo's size): the engine's decoder through the system's TurboJPEG,
/// beside the system's djpeg command on the same file (its process start shown on its own), and the managed
/// decoder that read JPEGs before. The file is made here, the same every time: a fixed pattern encoded by cjpeg.
/// </summary>
[MemoryDiagnoser]
public class JpegDecodeBenchmarks
{
    private const int Width = 4096;
    private const int Height = 2048;

    private string folder = null!;
    private string photoPath = null!;
    private string tinyPath = null!;
    private byte[] photo = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "ostrel-jpeg-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        photoPath = Encode("photo", Width, Height);
        tinyPath = Encode("tiny", 8, 8);
        photo = File.ReadAllBytes(photoPath);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int EngineDecoder() => ImageDecoder.Decode(photo)!.Width;

    [Benchmark]
    public int DjpegCommand() => RunDjpeg(photoPath);

    [Benchmark]
    public int DjpegCommandOn8x8() => RunDjpeg(tinyPath);

    [Benchmark]
    public int ManagedDecoder() => ImageResult.FromMemory(photo, ColorComponents.RedGreenBlueAlpha).Width;

    private static int RunDjpeg(string path)
    {
        using var process = Process.Start(new ProcessStartInfo("djpeg", ["-outfile", "/dev/null", path]) { UseShellExecute = false })!;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Writes a binary PPM of soft bands with fine detail and encodes it at quality 90.</summary>
    private string Encode(string name, int width, int height)
    {
        string ppm = Path.Combine(folder, name + ".ppm");
        string jpeg = Path.Combine(folder, name + ".jpg");
        using (var file = File.Create(ppm))
        {
            byte[] header = System.Text.Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n");
            file.Write(header);
            var row = new byte[width * 3];
            uint noise = 12345;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    noise = noise * 1664525 + 1013904223;
                    int grain = (int)(noise >> 28) - 8;
                    row[x * 3] = (byte)Math.Clamp(128 + 100 * Math.Sin(x * 0.003 + y * 0.001) + grain, 0, 255);
                    row[x * 3 + 1] = (byte)Math.Clamp(y * 255 / Math.Max(1, height - 1) + grain, 0, 255);
                    row[x * 3 + 2] = (byte)Math.Clamp(((x / 64 + y / 64) % 2) * 80 + 60 + grain, 0, 255);
                }
                file.Write(row);
            }
        }
        using var process = Process.Start(new ProcessStartInfo("cjpeg", ["-quality", "90", "-outfile", jpeg, ppm]) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("cjpeg failed");
        }
        return jpeg;
    }
}
