using System.Numerics;
using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.Tests.Foundation;

namespace Ostrel.Tests.Audio;

/// <summary>
/// A fresh engine on a manual clock with a head camera listening and the silent output following the same clock, so
/// every frame renders exactly the audio of its time step.
/// </summary>
internal sealed class AudioSceneHarness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly LogCapture Log = new();
    public readonly SceneNode Head;
    public readonly SilentAudioOutput Output;
    private readonly string? assetsRoot = Resources.Root;

    public AudioSceneHarness(string? assets = null)
    {
        if (assets is not null) Resources.Root = assets;
        AudioClipTable.Reset();
        AudioTemplates.Reset();
        EngineRuntime.Reset(Clock);
        Head = new SceneNode("Head") { Tag = Camera.MainCameraTag };
        Head.AddComponent<AudioListener>();
        Output = new SilentAudioOutput(AudioRuntime.Core, Clock);
        EngineRuntime.EndFrameHooks.Add(Output.CatchUp);
    }

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Priority >= 6).Select(e => e.Text);

    /// <summary>Steps frames of <paramref name="seconds"/> each until <paramref name="total"/> seconds have passed.</summary>
    public void Run(double total, double seconds = 1.0 / 60)
    {
        int frames = (int)Math.Round(total / seconds);
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        EngineRuntime.Step();
    }

    public void TurnHead(float yawDegrees) =>
        Head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);

    public void Dispose()
    {
        EngineRuntime.Reset(new ManualClock());
        Resources.Root = assetsRoot;
        AudioClipTable.Reset();
        AudioTemplates.Reset();
        Log.Dispose();
    }
}
