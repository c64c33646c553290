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

    public static readonly (string Key, int Width, int Height, int Count)[] SHARED_ATLASES =
    [
        (Textures.PROFILE_ATLAS_KEY, 32, 32, 64),
        (Textures.CREATOR_TILE_ATLAS_KEY, 128, 128, 64),
        (Textures.MEDIA_TILE_ATLAS_KEY, 256, 256, 64),
        (Textures.AVATAR_OPTION_ATLAS_KEY, 128, 128, 16),
    ];

    private bool redirectedToLogin;
    private ModalStore? subscribedModalStore;
    private KlintUISystem.KlintUISystemRenderTree? appRenderTree;

    /// <summary>The app's render tree, once the UI has started.</summary>
    public KlintUISystem.KlintUISystemRenderTree? AppRenderTree => appRenderTree;

    public bool RedirectedToLogin => redirectedToLogin;

    protected override void Awake()
    {
        OstrelPerfMarker.MarkStart("OstrelMainSceneAwake");
        RunStep("PreCheckingAccessTokenInit", PreCheckingAccessTokenInit);
        OstrelPerfMarker.MarkStop("OstrelActivityHandoff");

        LogLifecycle("OstrelMainScene:BeforeCheckingAccessToken");
        SessionInfo? session = SessionManager.SessionInfo;
        if (session == null || string.IsNullOrEmpty(session.GetAccessToken()) || string.IsNullOrEmpty(session.GetUserId()))
        {
            LogLifecycle("OstrelMainScene:BeforeLoginSceneRedirection");
            OstrelAnalytics.isFirstTimeUser = true;
            redirectedToLogin = true;
            SceneManager.LoadScene(LOGIN_SCENE);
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
        RunStep("DeepLinkOrFetchFeed", DeepLinkOrFetchFeed);
        OstrelPerfMarker.MarkStop("DeepLinkOrFetchFeed");

        if (BaseVrController.Instance is { } controller)
        {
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
            // Leaving deep-link mode when the launch details lost their link comes with the deep-link work.
        }
    }

    protected override void OnSingletonApplicationQuit() =>
        new OstrelAnalytics.NavigationEvent(null, "app_end", "OnSingletonApplicationQuit").Log();

    protected override void OnSingletonDestroy()
    {
        if (subscribedModalStore != null)
        {
            subscribedModalStore.OnStoreUpdate -= OnModalStoreUpdate;
            subscribedModalStore = null;
        }
        HeadsetManager.OnMount -= RoomManagerConnect;
    }

    /// <summary>The root element of the app's UI: the app root view with the reticle's global hover and click glue.</summary>
    public KlintUIElement CreateAppRootViewComponent()
    {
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
    public void RoomManagerConnect()
    {
        // The room manager's Connect arrives with the rooms work.
    }

    /// <summary>The pointer entered elements of the app's UI (UI thread). The reticle's lock glue comes with the Java-side callbacks.</summary>
    public static void HoverOn(List<KlintUIElement>? targets)
    {
    }

    public static void HoverOff(List<KlintUIElement>? targets)
    {
    }

    /// <summary>The tabs page the Java side prefetched; its parsing arrives with the data fetchers.</summary>
    public void OnJavaTabsPrefetchCompleted(string? response) => Lumberjack.D(TAG, "tabs prefetch arrived, ", response?.Length ?? 0, " characters");

    public void OnJavaSectionsPrefetchCompleted(string? response) => Lumberjack.D(TAG, "sections prefetch arrived, ", response?.Length ?? 0, " characters");

    public void OnJavaNavTileSectionsPrefetchCompleted(string? response) => Lumberjack.D(TAG, "nav-tile sections prefetch arrived, ", response?.Length ?? 0, " characters");

    /// <summary>Moves the app's task to the background (the desktop minimises its window).</summary>
    public void MoveAppToBackground()
    {
        using var player = new JavaClass(AndroidSide.EnginePlayerClass);
        using JavaObject activity = player.GetStatic<JavaObject>("currentActivity");
        activity.Call<bool>("moveTaskToBack", true);
    }

    public static bool HasJavaTabsPrefetchStarted() => CallTabsLoader<bool>("hasFetchStarted");

    public static bool HasJavaTabsPrefetchFinished() => CallTabsLoader<bool>("hasFetchFinished");

    public static string? GetJavaTabsPrefetchResult() => CallTabsLoader<string?>("getFetchResult");

    private static T CallTabsLoader<T>(string method)
    {
        using var loader = new JavaClass(AndroidSide.TabsLoaderClass);
        return loader.CallStatic<T>(method);
    }

    private void PreCheckingAccessTokenInit()
    {
        _ = Lumberjack.Instance;
        OstrelAnalytics.Instance.AddSharedExtra(OstrelAnalytics.PLATFORM, PlatformHelper.GetPlatform().ToString());
        _ = QuillmarkTimer.Instance;
    }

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
        // The first-use thumbnail prompt and the media view controller arrive with the screens and playback.
    }

    private static void AfterLogin(SessionInfo session)
    {
        Quillmark.Instance.AfterLogin(session.GetUserId());
        InitMobileConfig(session.GetUserId());
        InitMqtt(session);
        InitSandbox();
    }

    /// <summary>Remote configuration for this user, updated synchronously first; arrives with the network and configuration work.</summary>
    private static void InitMobileConfig(string? userId)
    {
    }

    /// <summary>The MQTT connection's configuration for this session; arrives with the MQTT channel.</summary>
    private static void InitMqtt(SessionInfo session)
    {
    }

    /// <summary>The sandbox tier; arrives with the network and configuration work.</summary>
    private static void InitSandbox()
    {
    }

    /// <summary>When remote configuration turns co-watching on: the avatar builder, the room manager and its mount handler.</summary>
    private void StartSocialFeatures()
    {
        if (!IsSocialEnabled())
        {
            return;
        }
        if (OstrelMainSceneReferences.Instance.roomManager is { } roomManager)
        {
            roomManager.Node.SetActive(true);
        }
        RoomManagerConnect();
        HeadsetManager.OnMount += RoomManagerConnect;
    }

    /// <summary>The co-watching flag of remote configuration; off until the rooms work reads it.</summary>
    private static bool IsSocialEnabled() => false;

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
        appRenderTree = system.CreateRenderTree(Node);
        system.RenderTree(appRenderTree, CreateAppRootViewComponent());
    }

    private static void OnModalStoreUpdate(KlintStore.KlintStoreUpdateEventArgs args) =>
        KlintUISystem.RunOnMainThread(() => OstrelMainSceneReferences.Instance.reticle?.RemoveLockTarget(0.2f));

    /// <summary>Scene start-up (it arrives with the scene start-up work) and the video surface manager.</summary>
    private static void AddSceneComponents()
    {
        Instance.Node.AddComponent<SurfaceManager>();
    }

    /// <summary>The video player factory and the connectivity listener (it arrives with the network work).</summary>
    private static void StartVideoAndConnectivity()
    {
        VideoPlayerFactory.Init();
    }

    /// <summary>Opens the media item of a deep link, or else the grid; arrives with the deep links and the route table.</summary>
    private static void DeepLinkOrFetchFeed()
    {
    }

    /// <summary>Whether the maker's phone app is on the device (a Java query).</summary>
    public static bool IsCorvaneAppInstalled()
    {
        using var helper = new JavaClass(AndroidSide.SsoHelperClass);
        return helper.CallStatic<bool>("isCorvaneAppInstalled");
    }

    private static void LogLifecycle(string name) => new OstrelAnalytics.AppLifecycleEvent(name).Log();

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
