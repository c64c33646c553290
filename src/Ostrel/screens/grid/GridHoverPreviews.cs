using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The one hover preview the browsing screens show at a time: started over a hovered video tile's picture, stopped
/// when the pointer leaves it, when the route changes or when real playback starts. Calls come from the UI system
/// thread; the preview itself lives on the main thread.
/// </summary>
public static class GridHoverPreviews
{
    public const string TAG = "GridHoverPreviews";

    private static TileVideoPreview? current;
    private static int subscribed;
    private static int loggedNoMaterial;

    /// <summary>How long the pointer rests on a tile before its preview plays; tests shorten it.</summary>
    public static float DwellSeconds { get; set; } = TileVideoPreview.DWELL_SECONDS;

    /// <summary>The preview on screen (main thread), or null.</summary>
    public static TileVideoPreview? Current => current != null && !current.IsStopped ? current : null;

    /// <summary>Previews <paramref name="media"/> over the picture of the hovered tile element.</summary>
    public static void Start(IMediaFields media, KlintUIElement? tile)
    {
        Subscribe();
        MainThreadExecutor.Instance.Submit(() => StartOn(PictureOf(tile), media));
    }

    /// <summary>Stops the preview of <paramref name="media"/> if it is the one showing.</summary>
    public static void Stop(IMediaFields media)
    {
        string? mediaId = media.Id;
        MainThreadExecutor.Instance.Submit(() =>
        {
            if (current != null && string.Equals(current.Media?.Id, mediaId, StringComparison.Ordinal)) StopCurrent();
        });
    }

    public static void StopAll() => MainThreadExecutor.Instance.Submit(StopCurrent);

    /// <summary>Puts a preview of the media over the picture, in place of any other (main thread).</summary>
    public static TileVideoPreview? StartOn(ImageMesh? picture, IMediaFields media)
    {
        StopCurrent();
        if (picture == null) return null;
        Material? preview = Materials.ExistingInstance?.VideoPlayerPreviewTile;
        if (preview == null)
        {
            if (Interlocked.Exchange(ref loggedNoMaterial, 1) == 0) Lumberjack.E(TAG, "no preview tile material: hovered tiles do not preview");
            return null;
        }
        current = TileVideoPreview.Attach(picture, media, preview, DwellSeconds);
        return current;
    }

    private static void StopCurrent()
    {
        TileVideoPreview? stopping = current;
        current = null;
        if (EngineObject.IsAlive(stopping)) stopping!.Stop();
    }

    /// <summary>The picture's mesh under a tile's collider element: its "Image" child, or the element itself.</summary>
    private static ImageMesh? PictureOf(KlintUIElement? tile)
    {
        if (tile == null) return null;
        SceneNode? node = (tile.GetChild("Image") ?? tile).GetComponent()?.GetSceneNode();
        return EngineObject.IsAlive(node) ? node!.GetComponent<ImageMesh>() : null;
    }

    private static void Subscribe()
    {
        if (Interlocked.Exchange(ref subscribed, 1) == 0) KlintDispatch.Instance.OnDispatch += OnDispatch;
    }

    private static void OnDispatch(KlintDispatch.KlintDispatchEventArgs args)
    {
        if (args.Dispatchable is Actions.Go or Actions.GoBack or PlaybackStore.Dispatchables.Play) StopAll();
    }
}
