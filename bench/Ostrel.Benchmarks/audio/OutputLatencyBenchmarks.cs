using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ostrel.Engine;

namespace Ostrel.Benchmarks.Audio;

/// <summary>
/// From <see cref="AudioSource.Play"/> on the main thread, through the frame's snapshot, to the mixer having rendered
/// the block the sound starts in, with the silent output pacing 10 ms blocks by wall time as the device thread does.
/// The device then plays that block after at most the one block queued ahead of it (10 ms more).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 40, invocationCount: 1)]
public class OutputLatencyBenchmarks
{
    private SilentAudioOutput? output;
    private AudioSource? source;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        output = new SilentAudioOutput(AudioRuntime.Core);
        output.Start();
        var node = new SceneNode("click");
        source = node.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.Create("click", 1, 48000, Enumerable.Repeat(0.5f, 48000).ToArray());
    }

    [Benchmark]
    public void PlayUntilMixed()
    {
        source!.Play();
        EngineRuntime.Step();
        while (source.TimeSamples == 0) Thread.SpinWait(20);
    }

    [IterationCleanup]
    public void StopSound()
    {
        source!.Stop();
        EngineRuntime.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        output?.Dispose();
        EngineRuntime.Reset();
    }
}
