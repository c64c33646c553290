/*
 * Runs the lip-sync chain from microphone input to blend shapes on a small avatar. The constructor
 * wires a root, an audio node with context and microphone, a head and a beard; choosing the
 * microphone on the root starts capture. Voice comes from a WAV file or an in-memory clip set
 * through static hooks, and keys come from a scripted device source. Frame then advances the
 * clock, the devices and the engine by one step, after which tests read viseme weights from the
 * renderers. The static hooks outlive a test, so Dispose clears them.
 */
using System.Diagnostics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Platform.LipSync;
using Ostrel.Tests.Platform.LipSync;
using G = Ostrel.Avatar.AvatarBlendGroupType;

namespace Ostrel.Tests.Avatar;

public class AvatarLipSyncControllerTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, since it resets the engine and the nodes must be
    /// built after that.
    /// </summary>
    private readonly AvatarLog log = new();
    private readonly ScriptedDeviceSource keys = new();
    private readonly AvatarRootController root;
    private readonly AvatarHeadController head;
    private readonly AvatarBeardController beard;
    private readonly AvatarLipSyncController lipSync;
    private readonly LipSyncContext context;
    private readonly LipSyncMicInput mic;

    public AvatarLipSyncControllerTests()
    {
        Devices.Source = keys;
        // Problems are reported once per process, not once per instance; without this a report
        // from an earlier test would suppress the line a later one counts.
        LipSyncMicInput.ForgetReportsForTests();
        var avatar = new SceneNode("avatar");
        var audio = new SceneNode("lipSyncAudio");
        audio.Transform.SetParent(avatar.Transform, keepWorld: false);
        context = audio.AddComponent<LipSyncContext>();
        mic = audio.AddComponent<LipSyncMicInput>();
        // Starts switched off so that a test can see the root turn it on when the microphone is
        // selected.
        mic.Enabled = false;
        root = avatar.AddComponent<AvatarRootController>();
        root.lipSyncAudioSrc = audio;

        var headNode = new SceneNode("head");
        headNode.Transform.SetParent(avatar.Transform, keepWorld: false);
        FaceRig.Renderer(headNode, AvatarShapeLayout.HeadShapeCount);
        head = headNode.AddComponent<AvatarHeadController>();
        // The map is keyed by group type, and the beard's renderer below gets the same number of
        // shapes, so the head's indices also fit the beard.
        head.blendGroupsMap = AvatarShapeLayout.HeadBlendGroups().ToDictionary(g => g.groupType);
        var beardNode = new SceneNode("beard");
        beardNode.Transform.SetParent(headNode.Transform, keepWorld: false);
        FaceRig.Renderer(beardNode, AvatarShapeLayout.HeadShapeCount);
        beard = beardNode.AddComponent<AvatarBeardController>();
        head.AddBlendShapeSync(beard);
        lipSync = headNode.AddComponent<AvatarLipSyncController>();
        root.lipSyncController = lipSync;
        lipSync.smoothAmount = 0;
    }

    public void Dispose()
    {
        LipSyncMicInput.VoiceOverride = null;
        LipSyncMicInput.VoiceWavPath = null;
        Devices.Source = null;
        log.Dispose();
    }

    /// <summary>
    /// The clock moves first, then the devices take in their scripted input, and the engine steps
    /// last, so components see both the new time and the new keys within the same frame.
    /// </summary>
    private void Frame(double seconds = 1.0 / 60.0)
    {
        log.Clock.Advance(seconds);
        Devices.Update();
        EngineRuntime.Step();
    }

    private float HeadViseme(Viseme viseme) => FaceRig.Weight(head, G.HeadVis_sil + (int)viseme);

    /// <summary>
    /// Reads the beard at the head's start index, because both meshes share one shape layout.
    /// </summary>
    private float BeardViseme(Viseme viseme) => beard.beardRenderer!.GetBlendShapeWeight(head.blendGroupsMap![G.HeadVis_sil + (int)viseme].startIndex);

    [Fact]
    public void ASpokenWavAsMicrophoneMovesHeadAndBeardAndRestsOnSilInThePause()
    {
        string speech = Path.Combine(Directory.CreateTempSubdirectory("lipsync").FullName, "speech.wav");
        // Needs the espeak-ng program to be installed; Process.Start throws if it cannot be found.
        using (Process espeak = Process.Start(new ProcessStartInfo("espeak-ng", ["-w", speech, "we saw a fish in the pool"]) { RedirectStandardError = true })!)
        {
            Assert.True(espeak.WaitForExit(30_000));
            Assert.Equal(0, espeak.ExitCode);
        }

        WavFile spoken = WavFile.Load(speech, out string? error) ?? throw new Xunit.Sdk.XunitException(error);
        string withPause = Path.Combine(Path.GetDirectoryName(speech)!, "pause.wav");
        // Speech, then SampleRate zero samples, which is exactly one second of silence, then the
        // speech again. The return of speech bounds the pause on both sides.
        File.WriteAllBytes(withPause, Wav16(spoken.SampleRate, [.. spoken.Samples, .. new float[spoken.SampleRate], .. spoken.Samples]));
        LipSyncMicInput.VoiceWavPath = withPause;

        root.SetLipSyncAudioInput(AvatarRootController.LipSyncAudioSource.Microphone);
        Assert.True(mic.Enabled && mic.IsCapturing && context.audioMute);
        double speechSeconds = (double)spoken.Samples.Length / spoken.SampleRate;
        float loudestHead = 0f, loudestBeard = 0f, pauseSil = 100f;
        // Twice the speech plus the one-second pause is the length of the whole clip, played at 60
        // frames a second.
        for (double t = 0; t < 2 * speechSeconds + 1.0; t += 1.0 / 60.0)
        {
            Frame();
            // Viseme 0 is sil, so the range 1 to 14 measures the moving mouth. This local hides
            // the head field, but HeadViseme still reads the field.
            float head = Enumerable.Range(1, 14).Max(v => HeadViseme((Viseme)v));
            if (t < speechSeconds)
            {
                loudestHead = Math.Max(loudestHead, head);
                loudestBeard = Math.Max(loudestBeard, Enumerable.Range(1, 14).Max(v => BeardViseme((Viseme)v)));
            }
            else if (t > speechSeconds + 0.3 && t < speechSeconds + 0.9)
            {
                pauseSil = Math.Min(pauseSil, HeadViseme(Viseme.sil));
            }
        }

        Assert.True(loudestHead > 40f, $"head visemes peaked at {loudestHead}");
        Assert.True(loudestBeard > 40f, $"beard visemes peaked at {loudestBeard}");
        Assert.True(pauseSil > 95f, $"sil fell to {pauseSil} in the pause");
    }

    [Theory]
    [InlineData(null, "No microphone capture device")]
    [InlineData("not-a-wav", "unusable")]
    public void NoDeviceOrABadWavLogsOneLineAndKeepsAStillMouth(string? fileText, string line)
    {
        if (fileText is not null)
        {
            string path = Path.Combine(Directory.CreateTempSubdirectory("lipsync").FullName, "bad.wav");
            File.WriteAllText(path, fileText);
            LipSyncMicInput.VoiceWavPath = path;
        }

        root.SetLipSyncAudioInput(AvatarRootController.LipSyncAudioSource.Microphone);
        // Switching off and on again starts the microphone a second time, and the same problem
        // must not be logged twice.
        root.SetLipSyncAudioInput(AvatarRootController.LipSyncAudioSource.None);
        root.SetLipSyncAudioInput(AvatarRootController.LipSyncAudioSource.Microphone);
        for (int frame = 0; frame < 30; frame++)
        {
            Frame();
        }

        Assert.Equal(1, log.Messages.Count(m => m.Contains(line)));
        Assert.All(Enumerable.Range(0, 15), v => Assert.Equal(0f, HeadViseme((Viseme)v)));
    }

    [Fact]
    public void SelectingNoSourceDisablesTheMicrophoneAndUnmutes()
    {
        root.SetLipSyncAudioInput(AvatarRootController.LipSyncAudioSource.Microphone);
        root.SetLipSyncAudioInput(AvatarRootController.LipSyncAudioSource.None);
        Assert.False(mic.Enabled);
        Assert.False(context.audioMute);
    }

    [Fact]
    public void FramesReachTheVisemeShapesAndNoAnimationClearsThemOnce()
    {
        // Parsing a WAV built in memory gives a steady vowel without a file or an outside program.
        LipSyncMicInput.VoiceOverride = WavFile.Parse(Wav16(SyntheticVoice.Rate, SyntheticVoice.Vowel(750f, 1250f, 2f)), out _);
        root.SetLipSyncAudioInput(AvatarRootController.LipSyncAudioSource.Microphone);
        for (int frame = 0; frame < 20; frame++)
        {
            Frame();
        }

        Assert.True(HeadViseme(Viseme.AA) > 50f);
        lipSync.visemePlayMode = AvatarLipSyncController.VisemePlayMode.NoAnimation;
        Frame();
        Assert.All(Enumerable.Range(0, 15), v => Assert.Equal(0f, HeadViseme((Viseme)v)));
        // The previous frame cleared the mouth on entering NoAnimation. A weight set by hand must
        // now survive the next frame, 0.37 reading back as 37, which shows that the clearing is
        // not repeated.
        head.SetVisemesWithoutAnimator([.. new float[10], 0.37f, .. new float[4]]);
        Frame();
        Assert.Equal(37f, HeadViseme(Viseme.AA), 3);
    }

    [Theory]
    [InlineData(false, AvatarLipSyncController.VisemePlayMode.PlayMultiVisemeCombination, 0f)]
    [InlineData(true, AvatarLipSyncController.VisemePlayMode.NoAnimation, 1f)]
    public void ZAndTheVisemeKeysActOnlyWithDebugKeysOn(bool debugKeys, AvatarLipSyncController.VisemePlayMode afterZ, float eeWhileWHeld)
    {
        lipSync.debugKeysEnabled = debugKeys;
        lipSync.CacheLipSyncComponents();
        context.SetVisemeBlend(0, 0);
        // One entry per frame: press Z, release Z, press W, then an empty step that keeps W held.
        // The four Frame calls below use them up, so the mode is read after the first and EE after
        // the fourth.
        keys.Enqueue(s => s.SetKey(Key.Z, true)).Enqueue(s => s.SetKey(Key.Z, false)).Enqueue(s => s.SetKey(Key.W, true)).Enqueue(_ => { });
        Frame();
        Assert.Equal(afterZ, lipSync.visemePlayMode);
        Frame();
        Frame();
        Frame();
        Assert.Equal(eeWhileWHeld, context.GetVisemeBlend((int)Viseme.EE));
        // Releasing W must bring EE back to 0; with debug keys off it was 0 throughout.
        keys.Enqueue(s => s.SetKey(Key.W, false));
        Frame();
        Assert.Equal(0f, context.GetVisemeBlend((int)Viseme.EE));
    }

    /// <summary>
    /// With a threshold of 0.5, the first frame has nothing above it and gives 0. In the second,
    /// 0.6 occurs twice and the earlier index 1 wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.3f, 0.3f, 0.1f }, 0)]
    [InlineData(new[] { 0.2f, 0.6f, 0.6f }, 1)]
    [InlineData(new[] { 0.1f, 0.2f, 0.9f }, 2)]
    public void TheBestEstimateIsTheFirstStrongestAboveTheThreshold(float[] frame, int expected) =>
        Assert.Equal(expected, AvatarLipSyncController.GetBestVisemeIndexForFrame(frame, 0.5f));

    /// <summary>
    /// No frame is stepped: adding the component to a node with no avatar root is enough to log the
    /// error.
    /// </summary>
    [Fact]
    public void AHeadWithoutARootLogsThatTheComponentsAreMissing()
    {
        var lone = new SceneNode("lone");
        lone.AddComponent<AvatarLipSyncController>();
        Assert.Contains(log.Errors, e => e.Contains("lip-sync context or the microphone input component was not found"));
    }

    /// <summary>
    /// Writes mono 16-bit PCM in a 44-byte header followed by the samples. BinaryWriter is
    /// little-endian, as RIFF requires, and the u8 literals go out as raw bytes, without the length
    /// prefix a string would get.
    /// </summary>
    internal static byte[] Wav16(int rate, float[] samples)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus 2 bytes per sample.
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        // Bytes per second, then bytes per sample frame: one channel of 2 bytes, so rate * 2 and
        // 2.
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (float sample in samples)
        {
            // Clamped because a sample beyond full scale, such as 1.5 giving about 49150, does not
            // fit in a short.
            writer.Write((short)Math.Clamp(sample * 32767f, -32768f, 32767f));
        }

        writer.Flush();
        return stream.ToArray();
    }
}
