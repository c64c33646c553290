using BenchmarkDotNet.Attributes;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Services;

/// <summary>The main thread's share of one image: copying its decoded pixels into a pool texture of the same size.</summary>
public class PhotoUploadBenchmarks
{
    private Texture2D texture = null!;
    private Color32[] pixels = null!;

    [Params("540x540", "4096x2048")]
    public string Size { get; set; } = "540x540";

    [GlobalSetup]
    public void Setup()
    {
        string[] size = Size.Split('x');
        (int width, int height) = (int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        texture = new Texture2D(width, height);
        pixels = new Color32[width * height];
    }

    [Benchmark]
    public int CopyIntoPoolTexture()
    {
        texture.SetPixels32(pixels);
        texture.Apply(updateMipmaps: false);
        return texture.ContentVersion;
    }
}
