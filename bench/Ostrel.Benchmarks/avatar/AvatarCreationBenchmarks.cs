using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Avatar;
using Ostrel.Avatar.Motion;
using Ostrel.Engine;
using Ostrel.Screens;

namespace Ostrel.Benchmarks.Avatar;

/// <summary>
/// The avatar creation screen's main-thread costs: a build as the app makes it (with the IK rig, colliders and hair
/// strands), one edit the avatar follows (a colour, or a hair swap), and painting the screen's catalogue.
/// </summary>
[MemoryDiagnoser]
public class AvatarCreationBenchmarks
{
    private readonly ManualClock clock = new();
    private string bundlePath = null!;
    private AvatarBuilder builder = null!;
    private AvatarRootController root = null!;
    private AvatarDescription[] colours = [];
    private AvatarDescription[] hairs = [];
    private int edit;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(clock);
        EngineRuntime.LogMessageReceivedThreaded += (_, _, _) => { };
        LW.Instance.Mode = LW.LogMode.Immediate;
        AvatarBuilder.RigBuilder = new AvatarRigBuilder();
        MotionTemplateComponents.Register();
        bundlePath = Path.Combine(Path.GetTempPath(), $"ostrel-bench-creation-{Environment.ProcessId}");
        File.WriteAllBytes(bundlePath, AvatarBundleContent.Full().ToZip());
        AvatarBuilder.UnloadBundleForTests();
        AvatarBuilder.AssetBundlePathOverride = bundlePath;
        builder = new SceneNode("AvatarBuilder").AddComponent<AvatarBuilder>();
        builder.addLipSync = false;

        var look = new AvatarDescription();
        look.Validate(builder);
        builder.BuildAvatarAsync(look, Vector3.Zero, (_, built) => root = built);
        colours = [look.Clone(), look.Clone()];
        colours[1].hairColorID = builder.GetHairColorAt(3);
        hairs = [look.Clone(), look.Clone()];
        hairs[0].hairID = builder.GetHairAt(1);
        hairs[1].hairID = builder.GetHairAt(2);
        for (int warm = 0; warm < 10; warm++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(bundlePath);

    /// <summary>One random avatar built with the motion layer wired, as the app builds it, and the frame after.</summary>
    [Benchmark]
    public void BuildOneAvatarWithRig()
    {
        SceneNode? built = null;
        builder.BuildAvatarAsync(null, new Vector3(2f, 0f, 0f), (node, _) => built = node);
        EngineRuntime.Destroy(built!);
        Frame();
    }

    /// <summary>A picked colour reaching the avatar: the description taken and one immediate update.</summary>
    [Benchmark]
    public void EditColour() => Apply(colours);

    /// <summary>A picked hair reaching the avatar: the old part destroyed, the new one placed and wired.</summary>
    [Benchmark]
    public void EditHair() => Apply(hairs);

    /// <summary>Opening the screen again: every category's choices and swatches read from the builder, the pictures kept.</summary>
    [Benchmark]
    public AvatarCreationCatalogue ReadCatalogue() => AvatarCreationCatalogue.From(builder);

    /// <summary>One tile picture painted (the first opening paints about two dozen).</summary>
    [Benchmark]
    public Texture2D PaintOneTile()
    {
        Texture2D tile = AvatarOptionTiles.PaintUncached("Hair", edit++ % 4, 4, false);
        EngineRuntime.Destroy(tile);
        return tile;
    }

    private void Apply(AvatarDescription[] pair)
    {
        root.SetAvatarDescription(pair[edit++ & 1]);
        root.UpdateNow();
    }

    private void Frame()
    {
        clock.Advance(1.0 / 72.0);
        EngineRuntime.Step();
    }
}
