/*
 * Forwards each playback call to the MediaViewController that exists at that moment; nothing is
 * cached, so a controller that appears later is picked up by the next call. Without one the void
 * calls do nothing and the two getters return null, which callers have to handle.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>Playback's calls on the scene's media views; without media views in the scene each call is dropped.</summary>
public sealed class MediaViewPlaybackView : IPlaybackMediaView
{
    private static MediaViewController? Views => MediaViewController.ExistingInstance;

    /// <summary>
    /// Without views the call is dropped together with onVideoReady, so no caller may rely on that
    /// callback running.
    /// </summary>
    public void StartVideo(IMediaFields media, string? playbackOrigin, long startPositionMs, Action? onVideoReady) =>
        Views?.StartVideo(PlayableMedia.From(media), playbackOrigin ?? "", startPositionMs, onVideoReady);

    public void StartMedia(MediaType type) => Views?.StartMedia(type);

    public void Pause() => Views?.Pause();

    public void Resume() => Views?.Resume();

    public void Stop() => Views?.Stop();

    public void SeekTo(float fraction) => Views?.SeekTo(fraction);

    public void FadeIn() => Views?.FadeIn();

    public void FadeOutMediaQuad() => Views?.FadeOutMediaQuad();

    public void StartLoadingSpinner() => Views?.StartLoadingSpinner();

    public void StopLoadingSpinner() => Views?.StopLoadingSpinner();

    public void ShowMediaLoadFailed() => Views?.ShowMediaLoadFailed();

    public void SetCubemap(Texture? cubemap) => Views?.SetCubemap(cubemap);

    public void UpdateQuadAspectRatioOnMainThread(float width, float height) => Views?.UpdateQuadAspectRatioOnMainThread(width, height);

    public ITileTextureTarget? GetMediaQuadTarget() => Views?.ActiveController?.QuadTextureTarget;

    /// <summary>
    /// Null when any link is absent: the views, an active controller, its tile renderer or the
    /// component.
    /// </summary>
    public TileRendererMap? GetTileRendererMap() => Views?.ActiveController?.tileRenderer?.GetComponent<TileRendererMap>();
}
