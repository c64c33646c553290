/*
 * Declares the app's routes and answers whether a playback screen is showing. Each route is built
 * once, on the shared path cache, so lookups by route and by cache refer to the same paths.
 * PROFILE and GAME carry a required parameter, whose key is the constant that a handler uses to
 * read the value back.
 */
using Ostrel.Foundation;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The app's fixed screens, one route each, against the app-wide path cache.</summary>
public static class Routes
{
    public const string PROFILE_ID = "profileId";
    public const string GAME_ID = "gameId";

    public static readonly Route NONE = new(KlintUIAppContext.AppKlintPathCache, "/");
    public static readonly Route GRID = new(KlintUIAppContext.AppKlintPathCache, "grid");
    /// <summary>
    /// The key must match the handler's ParameterName, or the handler finds no value in its routing
    /// props.
    /// </summary>
    public static readonly Route PROFILE = new(KlintUIAppContext.AppKlintPathCache, "profile", Required(PROFILE_ID), []);
    public static readonly Route GAME = new(KlintUIAppContext.AppKlintPathCache, "game", Required(GAME_ID), []);
    public static readonly Route SEARCH_RESULT = new(KlintUIAppContext.AppKlintPathCache, "search_result");
    public static readonly Route FULLSCREEN = new(KlintUIAppContext.AppKlintPathCache, "fullscreen");
    public static readonly Route PLAYER = new(KlintUIAppContext.AppKlintPathCache, "player");
    public static readonly Route AVATAR_CREATION = new(KlintUIAppContext.AppKlintPathCache, "avatar_creation");

    public static string Required(string name) => Route.GetAsRequiredParam(name);

    public static string Optional(string name) => Route.GetAsOptionalParam(name);

    /// <summary>Whether the current URL is exactly a playback screen; any thread, it only reads the store.</summary>
    public static bool IsPlaybackRouteActive()
    {
        RoutingStore? store = StoreFactory.Instance.Get<RoutingStore>();
        // With no routing store, playback counts as inactive.
        if (store == null) return false;
        return store.IsRouteActive(KlintUIAppContext.AppKlintPathCache, FULLSCREEN) || store.IsRouteActive(KlintUIAppContext.AppKlintPathCache, PLAYER);
    }
}
