/*
 * Gives log sources fixed names, so that a misspelt tag fails to compile instead of splitting the
 * log. The values are constants and are copied into each assembly that uses them, so after
 * changing one, those assemblies must be rebuilt too.
 */
namespace Ostrel.Foundation;

/// <summary>The log tags the system passes to <see cref="Lumberjack"/>.</summary>
public static class Tags
{
    public const string ASYNCTEXTURE = "AsyncTexture";
    public const string AUTH = "Auth";
    public const string FILECACHE = "FileCache";
    public const string GLOBAL = "Global";
    public const string GRAPHAPI = "GraphAPI";
    public const string RERUVAVUVERIV = "ReruVavuveRiv";
    public const string INIT = "Init";
    public const string INPUT = "Input";
    public const string LAYOUT = "Layout";
    public const string MAINTHREADEXECUTOR = "MainThreadExecutor";
    public const string MODALS = "Modals";
    public const string MWSRLOCKFREEQUEUE = "MWSRLockFreeQueue";
    public const string OVERPERFBUDGET = "OverPerfBudget";
    public const string PHOTOLOADER = "PhotoLoader";
    public const string ROUTING = "Routing";
    public const string KLINTDISPATCH = "KlintDispatch";
    public const string KLINTUI = "KlintUI";
    public const string TEXT = "Text";
    public const string VIDEOPLAYER = "VideoPlayer";
    public const string VIEW = "View";
    public const string MEDIAPLAYER = "MediaPlayer";
    /// <summary>
    /// The text has a small r, unlike the constant's name; a case-sensitive log search needs this
    /// spelling.
    /// </summary>
    public const string VRMEDIAPLAYER = "VrMediaPlayer";
}
