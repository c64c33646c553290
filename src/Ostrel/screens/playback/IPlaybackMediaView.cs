using Ostrel.Engine;
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>The media view as playback drives it; <see cref="MediaViewPlaybackView"/> forwards to the scene's two views.</summary>
public interface IPlaybackMediaView
{
    void StartVideo(IMediaFields media, string? playbackOrigin, long startPositionMs, Action? onVideoReady);

    void StartMedia(MediaType type);

    void Pause();

    void Resume();

    void Stop();

    void SeekTo(float fraction);

    void FadeIn();

    void FadeOutMediaQuad();

    void StartLoadingSpinner();

    void StopLoadingSpinner();

    void ShowMediaLoadFailed();

    void SetCubemap(Texture? cubemap);

    void UpdateQuadAspectRatioOnMainThread(float width, float height);

    /// <summary>Where a flat picture's texture goes: the active view's quad.</summary>
    ITileTextureTarget? GetMediaQuadTarget();

    TileRendererMap? GetTileRendererMap();
}
