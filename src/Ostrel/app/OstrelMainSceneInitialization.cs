/*
 * Drives the start of the main scene and then serves as the place where headset, pointer, playback
 * and Java-side events enter the app. Awake checks the session and runs the boot steps, which end
 * with the UI rendered; Start then chooses the first screen from the launch details. After a
 * redirect to the sign-in scene, Start and focus changes do nothing. Navigation and playback go
 * through the static Playback, so the code here needs no knowledge of routes or stores. Pointer
 * handlers run on the UI thread and queue their reticle work for the main thread.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Java;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.App;

/// <summary>
/// Boots the app as the main scene comes up: a user without a stored session goes to "Login"; otherwise
/// the services come up in a fixed order, the UI system starts and the app's root view is rendered.
/// A step that raises is logged under its name and the boot goes on with the next.
/// </summary>
public sealed class OstrelMainSceneInitialization : Singleton<OstrelMainSceneInitialization>
{
    public const string NODE_NAME = "OstrelMainSceneInitialization";
    public const string LOGIN_SCENE = "Login";
    public const float RENDER_SCALE = 1.27f;
    public const string TAG = "OstrelMainScene";
    public const string TIMER_EXPIRED_ORIGIN = "timer_expired";
    public const float RETICLE_ANIMATION_SECONDS = 0.2f;

    /// <summary>
    /// One shared texture is created per entry by the "SharedAtlases" boot step, with the values
    /// passed on in this order.
    /// </summary>
    public static readonly (string Key, int Width, int Height, int Count)[] SHARED_ATLASES =
    [
        (Textures.PROFILE_ATLAS_KEY, 32, 32, 64),
        (Textures.CREATOR_TILE_ATLAS_KEY, 128, 128, 64),
        (Textures.MEDIA_TILE_ATLAS_KEY, 256, 256, 64),
        (Textures.AVATAR_OPTION_ATLAS_KEY, 128, 128, 16),
    ];

    /// <summary>
    /// Set in Awake before the sign-in scene is loaded, and read by Start and OnApplicationFocus,
    /// which would otherwise work with services that were not brought up.
    /// </summary>
    private bool redirectedToLogin;
    /// <summary>
    /// The very store that InitKlint subscribed to, kept so that OnSingletonDestroy detaches from
    /// that instance without asking the factory again. Null when there was no store to subscribe
    /// to.
    /// </summary>
    private ModalStore? subscribedModalStore;
    private KlintUISystem.KlintUISystemRenderTree? appRenderTree;

    /// <summary>The app's render tree, once the UI has started.</summary>
    public KlintUISystem.KlintUISystemRenderTree? AppRenderTree => appRenderTree;

    public bool RedirectedToLogin => redirectedToLogin;

    protected override void Awake()
    {
        OstrelPerfMarker.MarkStart("OstrelMainSceneAwake");
        // Comes first because the lifecycle events below should carry the platform extra it adds,
        // and because RunStep reports failures through the logger it touches.
        RunStep("PreCheckingAccessTokenInit", PreCheckingAccessTokenInit);
        OstrelPerfMarker.MarkStop("OstrelActivityHandoff");

        LogLifecycle("OstrelMainScene:BeforeCheckingAccessToken");
        SessionInfo? session = SessionManager.SessionInfo;
        // A session with either the token or the user id missing counts as signed out, since the
        // later steps need both.
        if (session == null || string.IsNullOrEmpty(session.GetAccessToken()) || string.IsNullOrEmpty(session.GetUserId()))
        {
            LogLifecycle("OstrelMainScene:BeforeLoginSceneRedirection");
            OstrelAnalytics.isFirstTimeUser = true;
            redirectedToLogin = true;
            SceneManager.LoadScene(LOGIN_SCENE);
            // Nothing after this runs for a signed-out user: no services, no UI, and no stop for
            // the two start-up markers below.
            return;
        }

        PostCheckingAccessTokenInit(session);
        OstrelPerfMarker.MarkStop("OstrelMainSceneAwake");
        OstrelPerfMarker.MarkStop("wholeStart");
    }

    protected override void Start()
    {
        if (redirectedToLogin)
        {
            return;
        }
        OstrelPerfMarker.MarkStart("DeepLinkOrFetchFeed");
        // Runs in Start, after Awake has rendered the app root, so the route it asks for has a UI
        // to appear in.
        RunStep("DeepLinkOrFetchFeed", DeepLinkOrFetchFeed);
        OstrelPerfMarker.MarkStop("DeepLinkOrFetchFeed");

        if (BaseVrController.Instance is { } controller)
        {
            // The handlers look the reticle up at each event instead of capturing it, so one that
            // is missing at that moment is skipped.
            controller.onControllerHide += () => OstrelMainSceneReferences.Instance.reticle?.Hide(0.2f);
            controller.onControllerShow += () => OstrelMainSceneReferences.Instance.reticle?.Show(0.2f);
        }
        else
        {
            Lumberjack.E(TAG, "the main scene has no VR controller; the reticle does not follow it");
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && !redirectedToLogin)
        {
            OnFocusGained();
        }
    }

    /// <summary>Routes, rooms and playback as the deep links and the video end use them; the playback layer sets it.</summary>
    public static IShellPlayback Playback { get; set; } = new UnwiredShellPlayback();

    /// <summary>In deep-link mode, ends it when the launch details no longer carry a deep link.</summary>
    public static void OnFocusGained()
    {
        if (!Playback.IsDeeplinkMode)
        {
            return;
        }
        // The launch details are read afresh, since they may have changed while the app was out of
        // focus. If they still hold a link that parses, deep-link mode goes on.
        if (CreateMediaDeepLink(GetDeeplinkMsg()) != null)
        {
            return;
        }
        OstrelAnalytics.isDeeplinkUser = false;
        Playback.EndDeeplinkMode();
        Playback.ShowGrid();
    }

    /// <summary>The deep-link message of the launch details the Java side holds.</summary>
    public static string? GetDeeplinkMsg()
    {
        string? launchDetails;
        // The Java wrappers are released as soon as the block ends; the string is declared outside
        // it because it is used afterwards.
        using (var player = new JavaClass(AndroidSide.EnginePlayerClass))
        using (JavaObject activity = player.GetStatic<JavaObject>("currentActivity"))
        using (var application = new JavaClass(AndroidSide.ApplicationClass))
        {
            launchDetails = application.CallStatic<string?>("nativeGetLaunchDetails", activity);
        }
        if (!string.IsNullOrEmpty(launchDetails))
        {
            // The raw text is logged before it is interpreted, so launch details that yield no
            // usable link still leave a trace.
            new OstrelAnalytics.DeeplinkEvent("raw_launch_details", launchDetails).Log();
        }
        return DeeplinkHandler.GetDeeplinkMsg(launchDetails);
    }

    /// <summary>
    /// A null or empty message gives null without reaching the parser, which lets callers pass on
    /// the result of GetDeeplinkMsg unchecked.
    /// </summary>
    public static DeeplinkInfo? CreateMediaDeepLink(string? deepLinkMsg) =>
        string.IsNullOrEmpty(deepLinkMsg) ? null : DeeplinkHandler.Parse(deepLinkMsg);

    /// <summary>Fetches the deep link's media item and plays it fullscreen.</summary>
    public static void FetchAndNavToMedia(DeeplinkInfo deeplinkInfo) => Playback.FetchAndPlayDeeplink(deeplinkInfo, OnDeeplinkFetchFailed);

    /// <summary>The deep link's media could not be fetched: the grid, with a toast saying so (any thread).</summary>
    public static void OnDeeplinkFetchFailed()
    {
        Toasts.ShowDeeplinkErrorToast();
        Playback.ShowGrid();
    }

    /// <summary>The media view's video reached its end.</summary>
    public static void OnVideoPlaybackEnded()
    {
        // Read once so that one implementation answers all the questions below, even if the
        // property is replaced meanwhile.
        IShellPlayback playback = Playback;
        playback.Pause(TIMER_EXPIRED_ORIGIN);
        // On a playback screen the player is shown if something may follow, which means a room or
        // a next item; otherwise the viewer returns to the grid. Away from the playback screens
        // only a room's host moves on to the next item, so a guest there, or a viewer in no room,
        // gets just the pause.
        if (playback.IsPlaybackRouteActive)
        {
            if (playback.IsInRoom || playback.HasNextMedia)
            {
                playback.ShowPlayerReplacingHistory();
            }
            else
            {
                playback.ShowGrid();
            }
        }
        else if (playback.IsInRoom && playback.IsRoomHost)
        {
            playback.PlayNext(switchRoute: false, playInFullscreen: true, TIMER_EXPIRED_ORIGIN);
        }
    }

    protected override void OnSingletonApplicationQuit() =>
        new OstrelAnalytics.NavigationEvent(null, "app_end", "OnSingletonApplicationQuit").Log();

    protected override void OnSingletonDestroy()
    {
        // Detaching from the store matters because OnModalStoreUpdate is static and would go on
        // being called after this object is gone.
        if (subscribedModalStore != null)
        {
            subscribedModalStore.OnStoreUpdate -= OnModalStoreUpdate;
            subscribedModalStore = null;
        }
        // Needs no check for co-watching: removing a handler that was not added does nothing.
        HeadsetManager.OnMount -= RoomManagerConnect;
    }

    /// <summary>The root element of the app's UI: the app root view with the reticle's global hover and click glue.</summary>
    public KlintUIElement CreateAppRootViewComponent()
    {
        // The hover callbacks forward the targets as they are, and HoverOn and HoverOff do their
        // own thread switching; the click callback has to queue its reticle call itself.
        var props = new KlintUIBaseComponent.Props
        {
            sizeDelta = Vector2.Zero,
            globalHoverOnEvent = (_, args) => HoverOn(args.Targets),
            globalHoverOffEvent = (_, args) => HoverOff(args.Targets),
            globalClickDownEvent = (_, _) => KlintUISystem.RunOnMainThread(() => OstrelMainSceneReferences.Instance.reticle?.CancelLongGaze()),
        };
        return KlintUISystem.CreateElement<AppRootViewComponent>(props);
    }

    /// <summary>(Re)connects to the co-watching rooms; the headset-mount handler while co-watching is on.</summary>
    public void RoomManagerConnect() => RoomManager.Connect();

    /// <summary>The pointer entered elements of the app's UI (UI thread). The reticle's lock glue comes with the Java-side callbacks.</summary>
    public static void HoverOn(List<KlintUIElement>? targets)
    {
        if (targets == null)
        {
            return;
        }
        foreach (KlintUIElement element in targets)
        {
            KlintUIBaseComponent? component = element.GetComponent();
            // Elements that do not configure the reticle are passed over; a null component fails
            // this pattern as well.
            if (component is not IReticleTarget target)
            {
                continue;
            }
            ReticleConfiguration configuration = target.reticleConfiguration;
            // Hiding and locking are independent settings, so an element may ask for both, and the
            // hide is then queued before the lock.
            if (configuration.hideReticleOnHover)
            {
                KlintUISystem.RunOnMainThread(() => OstrelMainSceneReferences.Instance.reticle?.Hide(RETICLE_ANIMATION_SECONDS));
            }
            if (configuration.reticleLockEnabled)
            {
                // Called at once on the calling thread, before the lock is queued, so the element
                // hears of it before the reticle changes.
                configuration.onReticleWillLock?.Invoke();
                KlintUISystem.RunOnMainThread(() =>
                {
                    // The node is looked up when the queued action runs, not when the pointer
                    // entered; if the component has no node by then, nothing is locked.
                    if (component.GetSceneNode() is { } node)
                    {
                        OstrelMainSceneReferences.Instance.reticle?.SetLockTarget(node, configuration, RETICLE_ANIMATION_SECONDS);
                    }
                });
            }
        }
    }

    public static void HoverOff(List<KlintUIElement>? targets)
    {
        if (targets == null)
        {
            return;
        }
        foreach (KlintUIElement element in targets)
        {
            KlintUIBaseComponent? component = element.GetComponent();
            if (component is not IReticleTarget target)
            {
                continue;
            }
            ReticleConfiguration configuration = target.reticleConfiguration;
            // Undoes the hide from HoverOn under the same condition, so the configuration should
            // not change while the pointer is over the element.
            if (configuration.hideReticleOnHover)
            {
                KlintUISystem.RunOnMainThread(() => OstrelMainSceneReferences.Instance.reticle?.Show(RETICLE_ANIMATION_SECONDS));
            }
            SceneNode? lockTarget = OstrelMainSceneReferences.ExistingInstance?.reticle?.lockTarget;
            // Only the element that holds the lock may release it. If the pointer goes from A to B
            // and B is already locked when A's exit is handled, A's node is not the lock target
            // and B keeps its lock.
            if (lockTarget != null && ReferenceEquals(component.GetSceneNode(), lockTarget))
            {
                configuration.onReticleWillUnlock?.Invoke();
                KlintUISystem.RunOnMainThread(() => OstrelMainSceneReferences.Instance.reticle?.RemoveLockTarget(RETICLE_ANIMATION_SECONDS));
            }
        }
    }

    /// <summary>The tabs page the Java side prefetched; parsed off the main thread.</summary>
    public void OnJavaTabsPrefetchCompleted(string? response) => SubmitPrefetch(response, PrefetchResultHandlers.Tabs, "tabs");

    /// <summary>
    /// Takes the same path as the tabs page, with its own handler; the handler is read when the
    /// response arrives, so it must be connected before then.
    /// </summary>
    public void OnJavaSectionsPrefetchCompleted(string? response) => SubmitPrefetch(response, PrefetchResultHandlers.Sections, "sections");

    public void OnJavaNavTileSectionsPrefetchCompleted(string? response) =>
        SubmitPrefetch(response, PrefetchResultHandlers.NavTileSections, "nav-tile sections");

    /// <summary>
    /// Gives a prefetched page to its parser on the background executor. An empty response is
    /// dropped silently, and one without a handler is logged with its length and dropped, so
    /// neither is kept for later.
    /// </summary>
    private static void SubmitPrefetch(string? response, Action<string>? handler, string page)
    {
        if (string.IsNullOrEmpty(response))
        {
            return;
        }
        if (handler == null)
        {
            Lumberjack.D(TAG, page, " prefetch arrived with nobody to parse it, ", response.Length, " characters");
            return;
        }
        DefaultBackgroundExecutor.Instance.Submit(() => handler(response));
    }

    /// <summary>Moves the app's task to the background (the desktop minimises its window).</summary>
    public void MoveAppToBackground()
    {
        using var player = new JavaClass(AndroidSide.EnginePlayerClass);
        using JavaObject activity = player.GetStatic<JavaObject>("currentActivity");
        // On Android, true lets the task move back even when this activity is not the root of its
        // task.
        activity.Call<bool>("moveTaskToBack", true);
    }

    public static bool HasJavaTabsPrefetchStarted() => CallTabsLoader<bool>("hasFetchStarted");

    public static bool HasJavaTabsPrefetchFinished() => CallTabsLoader<bool>("hasFetchFinished");

    public static string? GetJavaTabsPrefetchResult() => CallTabsLoader<string?>("getFetchResult");

    /// <summary>
    /// Each query opens the Java class, calls one static method without arguments and releases the
    /// class again. Nothing is cached, so a repeated call sees the loader's current state. T must
    /// match the Java method's return type.
    /// </summary>
    private static T CallTabsLoader<T>(string method)
    {
        using var loader = new JavaClass(AndroidSide.TabsLoaderClass);
        return loader.CallStatic<T>(method);
    }

    private void PreCheckingAccessTokenInit()
    {
        // The discarded reads here and in the later steps are made for their side effect: asking
        // for Instance brings the singleton up.
        _ = Lumberjack.Instance;
        OstrelAnalytics.Instance.AddSharedExtra(OstrelAnalytics.PLATFORM, PlatformHelper.GetPlatform().ToString());
        _ = QuillmarkTimer.Instance;
    }

    /// <summary>
    /// Runs the signed-in part of the boot. The order carries dependencies: AfterLogin loads the
    /// remote configuration that SocialFeatures asks about, and the atlases are created before
    /// InitKlint renders the first view. Each step is guarded on its own, so a later step cannot
    /// assume that an earlier one succeeded.
    /// </summary>
    private void PostCheckingAccessTokenInit(SessionInfo session)
    {
        RunStep("BeforeMainSceneInit", () =>
        {
            LogLifecycle("OstrelMainScene:BeforeMainSceneInit");
            OstrelPerfMarker.MarkStart("OstrelMainSceneStartMarkerTime");
            OstrelPerfMarker.MarkStart("OstrelMainSceneInit");
            LogLifecycle("StartingOstrelMainScene");
            if (IsCorvaneAppInstalled())
            {
                LogLifecycle("CorvaneAppInstalled");
            }
        });
        // The scene's references, textures, materials and styles are brought up here, ahead of the
        // steps that use them.
        RunStep("TouchSceneSingletons", () =>
        {
            _ = OstrelMainSceneReferences.Instance;
            _ = Textures.Instance;
            _ = Materials.Instance;
            _ = StylesOstrel.Instance;
        });
        RunStep("InitSingletons", InitSingletons);
        RunStep("AfterLogin", () => AfterLogin(session));
        RunStep("SocialFeatures", StartSocialFeatures);
        RunStep("RenderScale", () => QualitySettings.RenderScale = RENDER_SCALE);
        RunStep("SharedAtlases", () =>
        {
            foreach ((string key, int width, int height, int count) in SHARED_ATLASES)
            {
                SharedTextureManager.Instance.CreateSharedTexture(key, width, height, count);
            }
        });
        // The markers stand outside the guarded step, so the stop is reached even when the step
        // raises.
        OstrelPerfMarker.MarkStart("InitKlint");
        RunStep("InitKlint", InitKlint);
        OstrelPerfMarker.MarkStop("InitKlint");
        RunStep("SceneComponents", AddSceneComponents);
        RunStep("VideoAndConnectivity", StartVideoAndConnectivity);
        OstrelPerfMarker.MarkStop("OstrelMainSceneInit");
        OstrelPerfMarker.MarkStop("OstrelMainSceneStartMarkerTime");
    }

    private static void InitSingletons()
    {
        _ = MainThreadExecutor.Instance;
        // The virtual keyboard's references arrive with the keyboard.
        _ = Watchdog.Instance;
        // The first-use thumbnail prompt arrives with the screens.
        _ = MediaViewController.Instance;
    }

    /// <summary>
    /// All four calls share one boot step, so if one raises, those after it are skipped while the
    /// boot itself continues.
    /// </summary>
    private static void AfterLogin(SessionInfo session)
    {
        Quillmark.Instance.AfterLogin(session.GetUserId());
        InitMobileConfig(session.GetUserId());
        InitMqtt(session);
        InitSandbox();
    }

    /// <summary>Remote configuration for this user, updated synchronously first, else in the background.</summary>
    private static void InitMobileConfig(string? userId)
    {
        MobileConfigFactory.Instance.AfterLogin(userId);
        // The background update is requested only when the synchronous one reports false, in which
        // case the steps that follow may run before it has finished.
        if (!MobileConfigFactory.Instance.TryUpdateConfigsSynchronously())
        {
            MobileConfigFactory.Instance.UpdateConfigs();
        }
    }

    /// <summary>The MQTT connection's configuration: this session, with the device id and user agent read at each call.</summary>
    private static void InitMqtt(SessionInfo session)
    {
        // A factory, not a finished object: each call builds a new configuration. It captures this
        // session, so the user id and token come from it until DefaultConfig is assigned again.
        MqttConfig.DefaultConfig = () => new MqttConfig
        {
            user = new MqttConfig.User
            {
                uid = session.GetUserIdUL(),
                deviceId = Metadata.GetDeviceId(),
                userAgentString = UserAgentManager.GetUserAgentString(),
            },
            clientId = Metadata.GetDeviceId(),
            accessToken = session.GetAccessToken(),
        };
    }

    private static void InitSandbox() => SandboxManager.Init();

    /// <summary>When remote configuration turns co-watching on: the avatar builder, the room manager and its mount handler.</summary>
    private void StartSocialFeatures()
    {
        if (!IsSocialEnabled())
        {
            return;
        }
        _ = Avatar.AvatarBuilder.Instance;
        // Only fills in a network when none is set, so one assigned earlier is kept.
        RoomManager.Network ??= RoomClientNetwork.CreateDefault();
        if (OstrelMainSceneReferences.Instance.roomManager is { } roomManager)
        {
            // The room manager's node is built inactive with the scene, so it has to be switched
            // on before the connection is made.
            roomManager.Node.SetActive(true);
        }
        RoomManagerConnect();
        // Connects again at each later mount of the headset; OnSingletonDestroy removes this
        // handler.
        HeadsetManager.OnMount += RoomManagerConnect;
    }

    /// <summary>The co-watching flag of remote configuration.</summary>
    private static bool IsSocialEnabled() => RoomManager.IsSocialEnabled();

    /// <summary>
    /// Brings up the UI system and renders the app into a tree on this node. The modal store is
    /// given its context and subscribed to before the first render, so an update made during
    /// rendering is already heard.
    /// </summary>
    private void InitKlint()
    {
        _ = FramerateTracker.Instance;
        KlintUISystem system = KlintUISystem.Instance;
        system.Init();
        ModalStore? modalStore = StoreFactory.Instance.Get<ModalStore>();
        if (modalStore != null)
        {
            modalStore.SetAppContext(new OstrelAppContext());
            modalStore.OnStoreUpdate += OnModalStoreUpdate;
            subscribedModalStore = modalStore;
        }
        // The field is assigned before rendering starts, so AppRenderTree already returns the tree
        // to code that runs during the render.
        appRenderTree = system.CreateRenderTree(Node);
        system.RenderTree(appRenderTree, CreateAppRootViewComponent());
        // Asks the same flag as StartSocialFeatures, so the room panel appears only with
        // co-watching on; it is mounted after the app's own tree has been rendered.
        if (IsSocialEnabled())
        {
            RoomPanelComponent.Mount(system);
        }
    }

    /// <summary>
    /// Releases the reticle on any update of the modal store, whatever the arguments say. Unlike
    /// HoverOff, it does not check who holds the lock and does not call onReticleWillUnlock.
    /// </summary>
    private static void OnModalStoreUpdate(KlintStore.KlintStoreUpdateEventArgs args) =>
        KlintUISystem.RunOnMainThread(() => OstrelMainSceneReferences.Instance.reticle?.RemoveLockTarget(0.2f));

    /// <summary>Scene start-up and the video surface manager.</summary>
    private void AddSceneComponents()
    {
        // Each component is added only when the node lacks it, so one that is already attached is
        // not doubled.
        if (Node.GetComponent<SceneInitialization>() == null)
        {
            Node.AddComponent<SceneInitialization>();
        }

        if (Node.GetComponent<SurfaceManager>() == null)
        {
            Node.AddComponent<SurfaceManager>();
        }

        if (Node.GetComponent<BackButtonNavigation>() == null)
        {
            Node.AddComponent<BackButtonNavigation>();
        }
    }

    /// <summary>The video player factory, then the connectivity listener.</summary>
    private static void StartVideoAndConnectivity()
    {
        VideoPlayerFactory.Init();
        ConnectivityLister.Start();
    }

    /// <summary>Opens the media item of a deep link, or else the grid.</summary>
    public static void DeepLinkOrFetchFeed()
    {
        // There are three outcomes: a link with a media id starts the fetch, while a link without
        // one, or no link at all, opens the grid.
        DeeplinkInfo? info = CreateMediaDeepLink(GetDeeplinkMsg());
        if (info != null)
        {
            // Set for any link that parses, even one without a media id, so analytics counts that
            // user as a deep-link user although the grid is shown.
            OstrelAnalytics.isDeeplinkUser = true;
            new OstrelAnalytics.DeeplinkEvent("parsed_media_deeplink", info.ToString()).Log();
            if (!string.IsNullOrEmpty(info.referrer))
            {
                // Added before the fetch, so the events that follow can carry the referrer.
                OstrelAnalytics.Instance.AddSharedExtra(DeeplinkInfo.QUERY_PARAM_KEY_REFERRER, info.referrer);
            }
            if (!string.IsNullOrEmpty(info.mediaId))
            {
                FetchAndNavToMedia(info);
                // Leaves without showing the grid; if the fetch fails, OnDeeplinkFetchFailed shows
                // it instead.
                return;
            }
        }
        Playback.ShowGrid();
    }

    /// <summary>Whether the maker's phone app is on the device (a Java query).</summary>
    public static bool IsCorvaneAppInstalled()
    {
        using var helper = new JavaClass(AndroidSide.SsoHelperClass);
        return helper.CallStatic<bool>("isCorvaneAppInstalled");
    }

    private static void LogLifecycle(string name) => new OstrelAnalytics.AppLifecycleEvent(name).Log();

    /// <summary>
    /// Runs a step at once on the calling thread and turns an exception into a log entry. The rest
    /// of the failed step is lost, but the caller goes on: if InitKlint raises, SceneComponents
    /// still runs. Work that a step hands to another thread is not covered.
    /// </summary>
    private static void RunStep(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Lumberjack.E(TAG, "boot step ", name, " failed: ", e);
        }
    }
}
