/*
 * Checks which routes count as playback and what happens to playback when the app leaves them. A
 * recording playback is put in the static AppRootViewComponent.RoutePlayback before a test starts
 * the UI, and it logs the calls the root view makes on a route change. The navigation tests render
 * the root view into a tree, change route, and wait until the new route's element is mounted
 * before they read the log.
 */
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Core;
using static Ostrel.Tests.UI.Core.FreshStores;

namespace Ostrel.Tests.Screens.Routes;

[Collection(Video.VideoBackendCollection.Name)]
public sealed class RoutesTests : IDisposable
{
    private readonly UITestHarness harness = new();
    private readonly FreshStores stores = new();
    private readonly RecordingPlayback playback = new();

    private sealed class RecordingPlayback : IRoutePlayback
    {
        private long play;

        public List<string> Calls { get; } = new();

        /// <summary>
        /// Plays are set by the test while route changes may be handled on another thread, so the
        /// number is read and written atomically and the call list is locked.
        /// </summary>
        public long CurrentPlay => Interlocked.Read(ref play);

        public void StartPlay(long next) => Interlocked.Exchange(ref play, next);

        public void LeaveDeeplinkMode() { lock (Calls) Calls.Add("deeplink off"); }

        /// <summary>
        /// Logs the play number it was given rather than the current one, which is what lets a test
        /// see which play a route change meant.
        /// </summary>
        public void Stop(long asked) { lock (Calls) Calls.Add("stop " + asked); }

        public string[] Snapshot() { lock (Calls) return Calls.ToArray(); }
    }

    public RoutesTests() => AppRootViewComponent.RoutePlayback = playback;

    public void Dispose()
    {
        AppRootViewComponent.RoutePlayback = null;
        stores.Dispose();
        harness.Dispose();
    }

    [Theory]
    [InlineData("/player", true)]
    [InlineData("/fullscreen", true)]
    [InlineData("/grid", false)]
    [InlineData("/profile/42", false)]
    [InlineData("/", false)]
    public void OnlyTheTwoPlaybackScreensCountAsPlayback(string url, bool playing)
    {
        Apply(stores.Routing, Go(url));
        Assert.Equal(playing, Ostrel.Screens.Routes.IsPlaybackRouteActive());
    }

    [Fact]
    public void LeavingPlaybackTurnsDeepLinkModeOffAndStopsButMovingBetweenPlaybackScreensDoesNot()
    {
        KlintUISystem system = harness.StartUI();
        KlintUISystem.KlintUISystemRenderTree tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, KlintUISystem.CreateElement<AppRootViewComponent>("app", new Ostrel.UI.Components.KlintUIBaseComponent.Props()));

        Navigate(system, Ostrel.Screens.Routes.PLAYER, tree, "f:/player");
        Assert.Empty(playback.Snapshot());
        Navigate(system, Ostrel.Screens.Routes.FULLSCREEN, tree, "f:/fullscreen");
        Assert.Empty(playback.Snapshot());

        // Leaving playback gives both calls in this order. No play was started, so the stop names
        // play 0.
        Navigate(system, Ostrel.Screens.Routes.PROFILE, tree, "f:/profile/:profileId", 42);
        Assert.Equal(["deeplink off", "stop 0"], playback.Snapshot());
        var profile = (ProfileRouteComponent)RoutedNavigationTests.FindMounted(tree.currentRoot, "f:/profile/:profileId")!.component!;
        // The route value was the number 42, but the component gets it as text, as it stands in
        // the URL.
        Assert.Equal("42", profile.Parameter);
        Assert.Equal("/profile/42", stores.Routing.CurrentUrl);
    }

    [Fact]
    public void A_route_change_names_the_play_of_when_it_was_asked_for_not_one_started_while_it_was_in_flight()
    {
        KlintUISystem system = harness.StartUI();
        KlintUISystem.KlintUISystemRenderTree tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, KlintUISystem.CreateElement<AppRootViewComponent>("app", new Ostrel.UI.Components.KlintUIBaseComponent.Props()));
        playback.StartPlay(1);
        Navigate(system, Ostrel.Screens.Routes.PLAYER, tree, "f:/player");

        // Navigate isn't used here because it would wait for the mount. Play 2 has to start
        // between the request and the mount, and "stop 1" then shows that the play number was
        // taken at the request, so the newer play is left running.
        system.GoToRouteImmediate(Ostrel.Screens.Routes.PROFILE, 7);
        playback.StartPlay(2);
        harness.StepUntil(() => RoutedNavigationTests.FindMounted(tree.currentRoot, "f:/profile/:profileId") != null);

        Assert.Equal(["deeplink off", "stop 1"], playback.Snapshot());
    }

    /// <summary>
    /// The values fill the route's placeholders in order. Waiting for the handler's element matters
    /// because the route change completes over later frames, and the log would otherwise be read
    /// too early.
    /// </summary>
    private void Navigate(KlintUISystem system, Route route, KlintUISystem.KlintUISystemRenderTree tree, string handlerName, params object[] values)
    {
        system.GoToRouteImmediate(route, values);
        harness.StepUntil(() => RoutedNavigationTests.FindMounted(tree.currentRoot, handlerName) != null);
    }
}
