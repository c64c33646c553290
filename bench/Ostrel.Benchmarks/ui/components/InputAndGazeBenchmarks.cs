using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Benchmarks.UI;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.UI.Components;

/// <summary>
/// The main thread's input step of one frame: every enabled provider polled, the gaze ray cast in its curved and
/// straight passes and the hit nodes forwarded, over 200 colliders (100 curved panel tiles, 100 straight boxes).
/// Idle, nothing may be allocated; a held button allocates its per-frame click states, as the providers are built.
/// </summary>
[MemoryDiagnoser]
public class InputAndGazeBenchmarks
{
    private readonly ManualClock clock = new();
    private KlintUISystem system = null!;

    [Params(false, true)]
    public bool SelectHeld { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        system = UISystemBenchmarkHost.Start(clock);
        HeadsetInput.Reset();
        new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        var quad = new Mesh();
        quad.SetVertices(new Vector3[] { new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f) });
        quad.Triangles = [0, 1, 3, 0, 3, 2];
        for (int i = 0; i < 100; i++)
        {
            var tile = new SceneNode("Curved tile " + i) { Layer = CurvingShaderHelper.CURVING_OBJECT_LAYER };
            tile.Transform.Position = new Vector3(i % 10 - 4.5f, i / 10 - 4.5f, 10f);
            tile.AddComponent<MeshCollider>().SharedMesh = quad;
            var box = new SceneNode("Box " + i);
            box.Transform.Position = new Vector3(i % 10 - 4.5f, i / 10 - 4.5f, 12f + i * 0.01f);
            box.AddComponent<BoxCollider>();
        }
        HeadsetInput.BeginFrame();
        HeadsetInput.SetActiveController(HeadsetController.Touchpad);
        UISystemBenchmarkHost.Step(clock);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        HeadsetInput.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    [Benchmark]
    public int InputAndGazeStep()
    {
        HeadsetInput.BeginFrame();
        HeadsetInput.SetActiveController(HeadsetController.Touchpad);
        if (SelectHeld)
        {
            HeadsetInput.SetButtons(HeadsetController.Touchpad, HeadsetButton.One);
        }
        system.PollInputOnce();
        return system.GazeProvider!.raycastHitCount;
    }
}
