/*
 * Checks the component that builds its own spatialised source on a child node. The node stays
 * inactive until the settings are in place, since activation creates the source from them. The
 * test then compares the source with those settings and drives Play and Stop.
 */
using Ostrel.Audio;
using Ostrel.Engine;

namespace Ostrel.Tests.Audio;

public sealed class AudSpatializedAudioSourceTests : IDisposable
{
    private readonly AudioSceneHarness scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void It_builds_a_stopped_spatialised_source_on_a_child_named_after_the_clip_and_plays_it_on_request()
    {
        var node = new SceneNode("speaker");
        node.SetActive(false);
        var speaker = node.AddComponent<AudSpatializedAudioSource>();
        speaker.Clip = AudioClip.Create("hum", 1, 48000, new float[48000]);
        speaker.Looping = true;
        speaker.Volume = 0.6f;
        speaker.SpatializerGain = 3f;
        speaker.SpatializerFar = 40f;
        node.SetActive(true);

        Assert.Equal("hum", speaker.Name);
        AudioSource source = speaker.source!;
        Assert.Equal("hum", source.Node.Name);
        Assert.Same(node.Transform, source.Transform.Parent);
        Assert.False(source.IsPlaying);
        // Compared as one tuple, so a failure shows all four values together.
        Assert.Equal((0.6f, true, 1f, true), (source.Volume, source.Loop, source.SpatialBlend, source.Spatialize));
        Assert.Equal(new SpatializerParameters(true, 3f, 1f, 40f, true, true), source.Spatializer);

        speaker.Play();
        // Play is checked after a frame, while Stop must take effect at once.
        scene.Step();
        Assert.True(source.IsPlaying);
        speaker.Stop();
        Assert.False(source.IsPlaying);
    }
}
