/*
 * Checks the voice scene in pieces: the meter colour and the log lines as plain functions, and the
 * startup failure and the on-screen text in a running scene. In the last case the test waits for
 * the VoiceSceneController on the root node, hands it transcriptions directly and steps the engine
 * until its text shows them.
 */
using Ostrel.Engine;
using Ostrel.Scenes.Test;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Tests.Scenes.Test;

public sealed class VoiceSceneTests : IDisposable
{
    private readonly TestSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// At volume 0.25 red has risen by half the volume to 0.625, blue has dropped by the whole
    /// volume to 0.25, and alpha equals the volume. At the ends, alpha is 0.2 at silence and blue
    /// is 0 at full volume.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 0.5f, 0.5f, 0.2f)]
    [InlineData(1f, 1f, 0.5f, 0f, 1f)]
    [InlineData(0.25f, 0.625f, 0.5f, 0.25f, 0.25f)]
    public void The_meter_goes_from_faint_grey_at_silence_to_orange_at_full_volume(float volume, float r, float g, float b, float a)
    {
        Color color = VoiceSceneController.MeterColor(volume);
        Assert.Equal(new Color(r, g, b, a), color);
    }

    [Fact]
    public void Without_an_access_token_the_scene_stops_at_creation_with_its_message()
    {
        // Start returns here because StartupFailure is set; no root is ever mounted.
        VoiceSceneInitialization scene = rig.Start<VoiceSceneInitialization>(s => s.TestAccessToken = "");
        NullReferenceException failure = Assert.IsType<NullReferenceException>(scene.StartupFailure);
        Assert.Equal(VoiceSceneInitialization.EMPTY_TOKEN_MESSAGE, failure.Message);
        Assert.Null(scene.RenderTree);
    }

    [Fact]
    public void The_meter_shows_silence_and_the_latest_transcription_and_an_empty_one_keeps_the_text()
    {
        VoiceSceneInitialization scene = rig.Start<VoiceSceneInitialization>(s => s.TestAccessToken = "token-of-the-test");
        SceneNode rootNode = TestSceneRig.Root(scene)!.component!.GetSceneNode()!;
        // The controller is awaited separately, as a mounted root does not yet prove that it has
        // been added.
        rig.Harness.StepUntil(() => rootNode.GetComponent<VoiceSceneController>() is not null);
        VoiceSceneController controller = rootNode.GetComponent<VoiceSceneController>()!;
        Assert.False(controller.Enabled);

        controller.Transcription = new VoiceInteractionTranscription { transcription = "open the harbour video", audioDurationMs = 900 };
        // The controller starts disabled, so the first transcription is in place before it begins
        // to update.
        controller.Enabled = true;
        rig.Harness.StepUntil(() => controller.tmp?.Text == "open the harbour video");
        // This is the colour MeterColor gives for volume 0.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.2f), controller.bgImageMesh!.TintColor);

        controller.Transcription = new VoiceInteractionTranscription { transcription = "", audioDurationMs = 950 };
        // The text is already right, so a few frames must pass for a wrong overwrite to show.
        rig.Harness.StepFrames(5);
        Assert.Equal("open the harbour video", controller.tmp!.Text);
    }

    [Fact]
    public void Transcriptions_log_in_their_fixed_form()
    {
        var t = new VoiceInteractionTranscription { transcription = "hello", audioDurationMs = 1200 };
        Assert.Equal("[Partial]\ttranscription:\"hello\"\tdurationMs:1200", VoiceSceneInitialization.PartialLine(t));
        Assert.Equal("[FINAL]\ttranscription:\"hello\"\tdurationMs:1200", VoiceSceneInitialization.FinalLine(t));
    }
}
