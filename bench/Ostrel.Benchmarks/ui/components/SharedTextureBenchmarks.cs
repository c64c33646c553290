using BenchmarkDotNet.Attributes;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Benchmarks.UI.Components;

/// <summary>
/// Drawing one image into the next cell of a shared atlas, as the image mesh does for every texture change of an
/// image with an atlas key: a 64 × 64 profile picture into a 32 × 32 cell, and a 512 × 288 tile thumbnail into a
/// 256 × 256 cell. Headless, so the engine's CPU copy of the render texture is drawn into.
/// </summary>
[MemoryDiagnoser]
public class SharedTextureBenchmarks
{
    private SharedTexture profile = null!;
    private SharedTexture mediaTile = null!;
    private Texture2D picture = null!;
    private Texture2D thumbnail = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        profile = new SharedTexture(32, 32, 64);
        mediaTile = new SharedTexture(256, 256, 64);
        picture = Filled(64, 64, new Color32(200, 40, 40, 255));
        thumbnail = Filled(512, 288, new Color32(40, 200, 40, 255));
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [Benchmark]
    public Rect AddProfilePicture() => profile.AddSubtexture(picture);

    [Benchmark]
    public Rect AddMediaTileThumbnail() => mediaTile.AddSubtexture(thumbnail);

    private static Texture2D Filled(int width, int height, Color32 color)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
