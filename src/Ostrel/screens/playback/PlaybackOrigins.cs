namespace Ostrel.Screens;

/// <summary>What started, paused or resumed playback; the strings travel into the playback store and the analytics.</summary>
public static class PlaybackOrigins
{
    public const string GRID_SELECT = "grid_select";
    public const string PIVOT_SELECT = "pivot_select";
    public const string UP_NEXT = "up_next";
    public const string SWIPE_LEFT = "swipe_left";
    public const string SWIPE_RIGHT = "swipe_right";
    public const string TIMER_EXPIRED = "timer_expired";
    public const string DEEPLINK = "deeplink";
    public const string ROOM = "room";
    public const string PLAY = "play";
    public const string CUBEMAP_CLICK = "cubemap_click";
    public const string PROGRESS_BAR_CLICK = "progress_bar_click";
    public const string NONE = "none";
}
