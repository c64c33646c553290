/*
 * Measures the main-thread cost of avatar faces, of one avatar build and of a single lip-sync
 * analysis hop. Setup writes a generated asset bundle to a temporary file, points the builder at
 * it, assembles eight avatars by hand from the builder's templates and steps the engine until it
 * is warm. The benchmarks then share that scene and one manual clock, and time moves on when a
 * method advances the clock before it steps the engine. Avatar wires the controllers of one face
 * and leans on Part for eyes and brows, while Vowel makes the audio that stands in for speech.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Platform.LipSync;

namespace Ostrel.Benchmarks.Avatar;

/// <summary>
/// The faces' per-frame cost on the main thread: eight generated avatars (root, head, body, two eyes, two brows, gaze),
/// all blinking and gazing at a target, two of them lip-syncing a voice; and one lip-sync analysis hop.
/// </summary>
[MemoryDiagnoser]
public class AvatarFaceBenchmarks
{
    private readonly ManualClock clock = new();
    private string bundlePath = null!;
    private LipSyncAnalyzer analyzer = null!;
    private float[] hop = null!;
    private readonly float[] frame = new float[(int)Viseme.Count];
    /// <summary>
    /// Contexts of the avatars that speak, filled at the end of the avatar loop in Setup;
    /// SteadyFrame feeds each of them once per frame.
    /// </summary>
    private LipSyncContext[] voices = [];
    private float[] voiceChunk = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The engine gets the same clock object that the benchmarks advance, so a step covers
        // exactly the time they add.
        EngineRuntime.Reset(clock);
        EngineRuntime.LogMessageReceivedThreaded += (_, _, _) => { };
        LW.Instance.Mode = LW.LogMode.Immediate;
        // The process id keeps benchmark processes that run side by side from writing the same
        // bundle file.
        bundlePath = Path.Combine(Path.GetTempPath(), $"ostrel-bench-face-{Environment.ProcessId}");
        File.WriteAllBytes(bundlePath, AvatarBundleContent.Full().ToZip());
        AvatarBuilder.UnloadBundleForTests();
        // The bundle is written and its path set before the builder component is created below, so
        // the templates are there when Avatar asks for them.
        AvatarBuilder.AssetBundlePathOverride = bundlePath;
        AvatarBuilder builder = new SceneNode("AvatarBuilder").AddComponent<AvatarBuilder>();

        analyzer = new LipSyncAnalyzer(48000);
        hop = Vowel(48000, analyzer.HopSize);
        voiceChunk = Vowel(48000, 800);
        var speaking = new List<LipSyncContext>();
        for (int i = 0; i < 8; i++)
        {
            // Spreads the avatars one unit apart around x = 0: index 0 stands at -3.5 and index 7
            // at 3.5, all at z = 2.
            AvatarRootController root = Avatar(builder, new Vector3(i - 3.5f, 0f, 2f));
            if (i < 2)
            {
                LipSyncContext context = root.lipSyncAudioSrc!.GetComponent<LipSyncContext>()!;
                // The first two avatars speak, so the measured frame mixes faces with and without
                // lip-sync work.
                root.lipSyncController!.Enabled = true;
                speaking.Add(context);
            }
        }

        voices = speaking.ToArray();
        var target = new SceneNode("target");
        target.Transform.Position = new Vector3(0f, 1.6f, 0.8f);
        target.AddComponent<SphereCollider>().Radius = 0.1f;
        // Thirty warm-up frames, about 0.42 s of engine time, keep first-frame work out of the
        // measurements.
        for (int warm = 0; warm < 30; warm++)
        {
            SteadyFrame();
        }
    }

    /// <summary>One whole build of a random avatar (the two frames of the build routine included).</summary>
    [Benchmark]
    public void BuildOneAvatar()
    {
        AvatarBuilder builder = AvatarBuilder.Instance;
        builder.addLipSync = false;
        SceneNode? built = null;
        // The callback stores the node in built, which is read right after the call, so the
        // benchmark depends on the callback having run by then.
        builder.BuildAvatarAsync(null, Vector3.Zero, (node, _) => built = node);
        EngineRuntime.Destroy(built!);
        clock.Advance(1.0 / 72.0);
        // This step also updates the eight avatars that Setup left in the scene, so their frame is
        // part of the figure.
        EngineRuntime.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(bundlePath);

    [Benchmark]
    public float LipSyncAnalysisHop()
    {
        // Analyze fills the reused frame buffer, and returning one of its entries gives the
        // benchmark a result that cannot be optimised away.
        analyzer.Analyze(hop, frame);
        return frame[(int)Viseme.AA];
    }

    /// <summary>One 72 Hz frame of the eight faces, the two voices fed their 13.9 ms of audio.</summary>
    [Benchmark]
    public void EightFacesFrame() => SteadyFrame();

    private void SteadyFrame()
    {
        foreach (LipSyncContext voice in voices)
        {
            // At 48000 samples a second a 72 Hz frame needs 666.7 samples, rounded up to 667. The
            // chunk holds 800, so the slice fits, and each frame feeds the same opening part of
            // it.
            voice.ProcessAudio(voiceChunk.AsSpan(0, 667), 48000);
        }

        clock.Advance(1.0 / 72.0);
        EngineRuntime.Step();
    }

    /// <summary>
    /// Assembles one avatar synchronously from templates. The order matters: the head bone and head
    /// controller must be set before the first call to Part, which uses both.
    /// </summary>
    private static AvatarRootController Avatar(AvatarBuilder builder, Vector3 position)
    {
        SceneNode node = EngineRuntime.Instantiate(builder.rootTemplate!, null);
        node.SetActive(true);
        node.Transform.Position = position;
        AvatarRootController root = node.GetComponent<AvatarRootController>()!;
        root.lipSyncAudioSrc!.SetActive(true);
        SceneNode body = EngineRuntime.Instantiate(builder.bodyTemplate!, node.Transform);
        SceneNode head = EngineRuntime.Instantiate(builder.headTemplate!, node.Transform);
        // The head's skin is bound to the body's bones, so the body has to be instantiated first.
        head.GetComponentInChildren<SkinBoneNames>()!.BindTo(body.Transform);
        root.bodyController = body.GetComponent<AvatarBodyController>();
        root.headController = head.GetComponent<AvatarHeadController>();
        root.lipSyncController = head.GetComponent<AvatarLipSyncController>();
        root.headBone = AvatarHelper.GetHeadAttachBone(body.Transform, AvatarHelper.SkeletonHeadAttachBone.Head, false);
        AvatarBuilderAsset eye = builder.GetEye(builder.GetEyeAt(0))!;
        AvatarBuilderAsset brow = builder.GetEyebrow(builder.GetEyebrowAt(0))!;
        root.rightEyeController = Part(root, eye.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_RIGHT_EYE_TEMPLATE)).GetComponent<EyeController>();
        root.leftEyeController = Part(root, eye.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_LEFT_EYE_TEMPLATE)).GetComponent<EyeController>();
        // The left eye is told to follow the right eye's node, which is why the right eye is
        // created first.
        root.leftEyeController!.syncWithEye = root.rightEyeController!.Node;
        root.leftEyebrowController = Part(root, brow.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_LEFT_EYEBROW_TEMPLATE)).GetComponent<EyebrowController>();
        root.rightEyebrowController = Part(root, brow.GetProperty<SceneNode>(AvatarBuilderAsset.PROP_KEY_RIGHT_EYEBROW_TEMPLATE)).GetComponent<EyebrowController>();
        // Sets the index and previous-id fields of each slot by name through reflection:
        // "lipUpper" gives lipUpperIndex = -1 and prevLipUpperID = 0. GetField returns null for a
        // name that does not match a public field, so renaming one makes Setup throw here.
        foreach (string slot in new[] { "eye", "eyebrow", "lipUpper", "lipLower", "hair", "beard", "glasses" })
        {
            typeof(AvatarRootController).GetField(slot + "Index")!.SetValue(root, -1);
            typeof(AvatarRootController).GetField("prev" + char.ToUpperInvariant(slot[0]) + slot[1..] + "ID")!.SetValue(root, 0);
        }

        // After the description has been applied, the current ids are copied over the previous
        // ones, so UpdateNow finds each pair equal and no part looks changed.
        root.SetAvatarDescription(new AvatarDescription());
        (root.prevEyeID, root.prevEyebrowID) = (root.eyeID, root.eyebrowID);
        (root.prevLipUpperID, root.prevLipLowerID, root.prevHairID, root.prevBeardID, root.prevGlassesID) =
            (root.lipUpperID, root.lipLowerID, root.hairID, root.beardID, root.glassesID);
        root.UpdateNow();
        return root;
    }

    /// <summary>
    /// Instantiates a face part under the head bone and activates it. Parts that have a blend sync
    /// component are also registered with the head controller; others are returned as they are.
    /// </summary>
    private static SceneNode Part(AvatarRootController root, SceneNode? template)
    {
        SceneNode part = EngineRuntime.Instantiate(template!, root.headBone);
        part.SetActive(true);
        if (part.GetComponent<IAvatarBlendSync>() is { } sync)
        {
            root.headController!.AddBlendShapeSync(sync);
        }

        return part;
    }

    /// <summary>
    /// Sums harmonics 1 to 39 of a 120 Hz tone, weighted by two bell curves around 750 Hz and 1250
    /// Hz, so the signal has the two strong bands of a vowel. Harmonic 6 (720 Hz) gets a weight of
    /// about 0.89 and harmonic 10 (1200 Hz) about 0.52, each then scaled by 0.1. The highest
    /// harmonic, 4680 Hz, lies far below half of the 48000 Hz rate used here.
    /// </summary>
    private static float[] Vowel(int rate, int count)
    {
        var samples = new float[count];
        for (int h = 1; h < 40; h++)
        {
            float f = 120f * h;
            float amplitude = MathF.Exp(-MathF.Pow((f - 750f) / 90f, 2f)) + 0.6f * MathF.Exp(-MathF.Pow((f - 1250f) / 130f, 2f));
            for (int i = 0; i < count; i++)
            {
                samples[i] += 0.1f * amplitude * MathF.Sin(2f * MathF.PI * f * i / rate);
            }
        }

        return samples;
    }
}
