/*
 * Drives hover previews frame by frame against a scripted video backend and a manual clock, so
 * dwell times and player calls can be checked exactly. `GridHoverPreviews.StartOn` begins a
 * preview on a picture, `Frames` moves time past the dwell, and the backend then receives the
 * calls and is told to report a size and a first frame. Stopping, deactivating the tile or
 * starting elsewhere hands the player back to `VideoPlayerPool`. Backend, pool, dwell and clock
 * are static state, set up in the constructor; the shared collection keeps other tests of that
 * collection from running at the same time.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;
using Ostrel.Platform.Video;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.Screens.Video;
using Ostrel.UI.Components;

namespace Ostrel.Tests.Screens.Grid;

/// <summary>Hover previews on the scripted video backend: dwell, muted play, own material, return of the player.</summary>
[Collection(VideoBackendCollection.Name)]
public sealed class TileVideoPreviewTests : IDisposable
{
    private readonly ScriptedVideoBackend backend = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend that was
    /// installed before the test's own replaces it.
    /// </summary>
    private readonly IVideoPlayerBackend previous = OstrelAppLib.VideoBackend;
    private readonly ManualClock clock = new();
    private readonly Material pictureMaterial;

    /// <summary>
    /// The scripted backend is installed before the pool is reset, so players made afterwards come
    /// from it. The base materials must be installed before `pictureMaterial` is fetched from them.
    /// </summary>
    public TileVideoPreviewTests()
    {
        EngineRuntime.Reset(clock);
        OstrelAppLib.VideoBackend = backend;
        VideoPlayerPool.ResetForTests();
        HeadsetManager.ResetSubscribers();
        _ = MainThreadExecutor.Instance;
        BaseMaterials.Install(Materials.Instance);
        pictureMaterial = Materials.Get(Materials.Instance.SimpleTexture!, GridLayout.PICTURE_QUEUE, null, true, MaterialModifier.NONE)!;
        // A fixed half second makes the steps below easy to count: 0.3 s falls short of it and 0.6
        // s passes it.
        GridHoverPreviews.DwellSeconds = 0.5f;
    }

    public void Dispose()
    {
        // Runs while the scripted backend is still installed, ahead of the pool reset and the
        // return of the previous backend.
        GridHoverPreviews.StartOn(null, new MediaFieldsModel());
        GridHoverPreviews.DwellSeconds = TileVideoPreview.DWELL_SECONDS;
        VideoPlayerPool.ResetForTests();
        HeadsetManager.ResetSubscribers();
        OstrelAppLib.VideoBackend = previous;
    }

    private ImageMesh Picture(string name)
    {
        var node = new SceneNode(name);
        RectTransform rect = node.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400f, 225f);
        ImageMesh mesh = node.AddComponent<ImageMesh>();
        mesh.SetMaterial(pictureMaterial);
        return mesh;
    }

    /// <summary>
    /// With neither `url` nor `manifest` the video has nothing to play. That form also serves as a
    /// bare id for `Stop`.
    /// </summary>
    private static MediaFieldsModel Video(string id, string? url = null, string? manifest = null) =>
        new() { Id = id, TypeName = "Video", PlayableUrl = url, Playlist = manifest };

    /// <summary>
    /// Advances in steps of 0.05 s and runs the engine once after each, so 0.3 s takes about six
    /// steps. Time must move before the step for that step to see it.
    /// </summary>
    private void Frames(float seconds)
    {
        for (float t = 0f; t < seconds; t += 0.05f)
        {
            clock.Advance(0.05);
            EngineRuntime.Step();
        }
    }

    [Fact]
    public void After_the_dwell_a_muted_player_draws_the_frames_in_the_tiles_own_material_and_stopping_returns_it()
    {
        ImageMesh picture = Picture("first");
        string[] pictureKeywords = [.. pictureMaterial.EnabledKeywords];
        Material shared = Materials.Instance.VideoPlayerPreviewTile!;
        string[] sharedKeywords = [.. shared.EnabledKeywords];

        TileVideoPreview preview = GridHoverPreviews.StartOn(picture, Video("71", url: "https://media.test/71.mp4"))!;
        Frames(0.3f);
        // About 0.3 s of the 0.5 s dwell has passed, so no player may have been taken yet.
        Assert.Empty(VideoPlayerPool.GetActiveVideoPlayers());

        Frames(0.3f);
        Assert.NotNull(preview.Player);
        // Calls made while creating the player are skipped. From there on the order matters: audio
        // is disabled before `Play`, so no sound can start first.
        Assert.Equal(["SetAudioDisabled 1 True", "SetLoggingExtra 1 ", "Play 1 https://media.test/71.mp4 0 0 True"],
            backend.Calls.SkipWhile(call => !call.StartsWith("SetAudioDisabled", StringComparison.Ordinal)));
        // Playing is not yet showing: until the backend reports a first frame there is no picture
        // to draw.
        Assert.False(preview.ShowsVideo);

        backend.SendSize(1, 9, 64, 36);
        backend.SendFirstFrame(1);
        Frames(0.1f);
        Assert.True(preview.ShowsVideo);
        Material own = preview.OwnMaterial!;
        Assert.IsType<ExternalTexture>(own.MainTexture);
        Assert.Same(own, preview.Frames!.MeshRenderer!.SharedMaterial);
        Assert.True(own.IsKeywordEnabled(BaseMaterials.VIDEO_KEYWORD));
        Assert.True(own.IsKeywordEnabled(Materials.CURVING_SHADER_KEYWORD));
        Assert.Equal(shared.Shader, own.Shader);
        // The video's queue number must exceed that of the still picture it is laid over.
        Assert.True(own.RenderQueue > pictureMaterial.RenderQueue);
        // Neither the picture's shared material nor the shared preview material took anything from the video.
        Assert.Same(pictureMaterial, picture.MeshRenderer!.SharedMaterial);
        Assert.Equal(pictureKeywords, pictureMaterial.EnabledKeywords);
        Assert.Equal(sharedKeywords, shared.EnabledKeywords);
        Assert.IsNotType<ExternalTexture>(shared.MainTexture);

        backend.ClearCalls();
        // A newly built model with id 71 ends the preview, so the match is by id and not by
        // object.
        GridHoverPreviews.Stop(Video("71"));
        Frames(0.1f);
        // Audio is enabled again after the stop, so the player does not go back to the pool muted.
        Assert.Equal(["Stop 1", "SetAudioDisabled 1 False"], backend.Calls);
        Assert.Equal(1, VideoPlayerPool.GetPooledCount());
        Assert.Null(picture.Node.Transform.Find(TileVideoPreview.NODE_NAME));
        Assert.True(own.IsDestroyed);
        Assert.Null(GridHoverPreviews.Current);

        // The next tile's preview reuses the pooled player; a DASH-only video plays its manifest.
        TileVideoPreview next = GridHoverPreviews.StartOn(Picture("second"), Video("72", manifest: "<MPD/>"))!;
        Frames(0.6f);
        // The calls were cleared before the first preview stopped, so the absence of "New" here
        // shows that player 1 was taken from the pool.
        Assert.Empty(backend.CallsNamed("New"));
        Assert.Contains("PlayDash 1 <MPD/> 0 0 True", backend.Calls);
        Assert.Same(next, GridHoverPreviews.Current);
    }

    [Fact]
    public void A_preview_ends_before_its_dwell_without_a_player_and_with_its_tile_put_away()
    {
        GridHoverPreviews.StartOn(Picture("left early"), Video("81", url: "https://media.test/81.mp4"));
        Frames(0.2f);
        // Another video's id must not end this preview. A late leave from a neighbouring tile
        // would otherwise cancel the current one.
        GridHoverPreviews.Stop(Video("other"));
        Frames(0.1f);
        Assert.NotNull(GridHoverPreviews.Current);
        GridHoverPreviews.Stop(Video("81"));
        Frames(0.6f);
        // The stop came at about 0.3 s. Another 0.6 s runs past the dwell to show that no pending
        // start was left behind.
        Assert.Empty(backend.CallsNamed("New"));

        // A tile deactivated (pooled) or a new preview elsewhere returns the player.
        ImageMesh pooled = Picture("pooled");
        TileVideoPreview preview = GridHoverPreviews.StartOn(pooled, Video("82", url: "https://media.test/82.mp4"))!;
        Frames(0.6f);
        Assert.Single(VideoPlayerPool.GetActiveVideoPlayers());
        pooled.Node.SetActive(false);
        // The preview is given frames in which to notice that its tile's node is inactive.
        Frames(0.1f);
        Assert.True(preview.IsStopped);
        Assert.Empty(VideoPlayerPool.GetActiveVideoPlayers());

        GridHoverPreviews.StartOn(Picture("a"), Video("83", url: "https://media.test/83.mp4"));
        Frames(0.6f);
        GridHoverPreviews.StartOn(Picture("b"), Video("84", url: "https://media.test/84.mp4"));
        // Checked without stepping a frame: `StartOn` itself gives the old player back, before the
        // new dwell begins.
        Assert.Empty(VideoPlayerPool.GetActiveVideoPlayers());
        Frames(0.6f);
        Assert.Single(VideoPlayerPool.GetActiveVideoPlayers());
        // Videos 82, 83 and 84 each got a player, but one creation served the three of them
        // through the pool.
        Assert.Single(backend.CallsNamed("New"));

        // Nothing playable: no player is taken.
        GridHoverPreviews.StartOn(Picture("c"), Video("85"));
        Frames(0.6f);
        Assert.Empty(VideoPlayerPool.GetActiveVideoPlayers());
    }
}
