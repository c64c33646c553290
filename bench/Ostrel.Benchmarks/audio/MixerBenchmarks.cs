using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Audio;

/// <summary>
/// One 10 ms block (480 frames) mixed from 32 looping voices: half placed in 3-D, a quarter at 24 kHz (resampled), the
/// rest plain stereo (the gain ramp runs per sample whether or not the gains move).
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] block = new float[480 * 2];
    private readonly List<AudioSource> sources = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        var random = new Random(3);
        for (int i = 0; i < 32; i++)
        {
            bool resampled = i % 4 == 0;
            bool spatial = i % 2 == 1;
            int rate = resampled ? 24000 : 48000;
            int channels = spatial ? 1 : 2;
            var samples = new float[rate * channels];
            for (int s = 0; s < samples.Length; s++) samples[s] = (float)(random.NextDouble() * 2 - 1) * 0.1f;
            var node = new SceneNode("voice" + i);
            node.Transform.Position = new Vector3(MathF.Sin(i), 0, MathF.Cos(i)) * (2 + i % 5);
            var source = node.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = AudioClip.Create("noise" + i, channels, rate, samples);
            source.Loop = true;
            source.SpatialBlend = spatial ? 1f : 0f;
            source.Play();
            sources.Add(source);
        }
        EngineRuntime.Step();
        AudioRuntime.Core.Render(block);
    }

    [Benchmark]
    public void MixOneBlockOf32Voices() => AudioRuntime.Core.Render(block);

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());
}
