namespace Ostrel.Screens;

/// <summary>What the grid does with the media that plays around it.</summary>
public static class GridHelper
{
    /// <summary>True while the grid is showing and a flat video plays as its playing tile.</summary>
    public static bool ShowCurrentMediaOnGrid()
    {
        if (!Routes.GRID.IsActive) return false;
        MediaViewController? views = MediaViewController.ExistingInstance;
        if (views == null || views.GetMediaType() != MediaType.MEDIA_2D) return false;
        return views.GetPlayerState() is VideoPlayerObject.PlayerState.PLAY or VideoPlayerObject.PlayerState.PREPARE_START
            or VideoPlayerObject.PlayerState.PREPARE_UNPAUSE or VideoPlayerObject.PlayerState.STALL;
    }
}
