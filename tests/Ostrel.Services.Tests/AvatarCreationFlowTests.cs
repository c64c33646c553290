/*
 * Drives the avatar creation screen through its UI element tree while it talks to the content
 * service supplied by the fixture. StartApp resets the process-wide engine, stores and session,
 * then OpenScreen renders the screen and waits for it to load; they must run in that order. Pick,
 * Click and Save act on elements found by name, and Frames steps the engine until a condition
 * holds. Since all this state is static, Dispose puts it back after each test.
 */
using System.Collections.Concurrent;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Platform.Http;
using Ostrel.Screens;
using Ostrel.ServiceContract;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Services.Tests;

/// <summary>The avatar creation screen against the real service: edits are saved, and a new app instance finds them.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class AvatarCreationFlowTests : IDisposable
{
    /// <summary>
    /// Written once per test process, on first use. The process id in the name keeps simultaneous
    /// runs from writing to the same path.
    /// </summary>
    private static readonly Lazy<string> Bundle = new(() =>
    {
        string path = Path.Combine(Path.GetTempPath(), $"ostrel-services-avatar2-{Environment.ProcessId}");
        File.WriteAllBytes(path, AvatarBundleContent.Full().ToZip());
        return path;
    });

    private readonly ContentServiceFixture service;
    private readonly ManualClock clock = new();
    /// <summary>
    /// Collects toast texts for one test and is not emptied by StartApp, so a check with Contains
    /// also matches toasts shown earlier in that test.
    /// </summary>
    private readonly ConcurrentQueue<string> toasts = new();
    private readonly Action<string, Texture2D?>? previousToastShown;
    private KlintUISystem.KlintUISystemRenderTree? tree;

    public AvatarCreationFlowTests(ContentServiceFixture service)
    {
        this.service = service;
        previousToastShown = ToastController.ToastShown;
        ToastController.ToastShown = (text, _) => toasts.Enqueue(text);
    }

    /// <summary>
    /// Undoes what the constructor and StartApp changed in static state. The store may not exist if
    /// a test failed early, hence the null check.
    /// </summary>
    public void Dispose()
    {
        ToastController.ToastShown = previousToastShown;
        StoreFactory.Instance.Get<AvatarCreationStore>()?.Reset();
        RequestHelper.Reset();
        ContentServiceFixture.Detach();
        EngineRuntime.Reset(new ManualClock());
    }

    private static AvatarCreationStore Store => StoreFactory.Instance.Get<AvatarCreationStore>()!;

    /// <summary>
    /// The first StartApp returns its token and the second gets it back, so both sessions belong to
    /// the same viewer while stores and screen start over. What the second one shows must have come
    /// from the service.
    /// </summary>
    [Fact]
    public void New_hair_and_skin_saved_on_the_screen_show_the_toast_and_come_back_after_a_restart()
    {
        string token = StartApp(null);
        OpenScreen();
        AvatarDescription loaded = Store.Description!;

        // No category is clicked first: Pick asserts that the wanted one is already open, as Hair
        // is when the screen loads and Skin is when the colours tab opens.
        int hair = Pick("Hair", loaded.hairID);
        Click("Tabs", "Tab_Colors");
        // The store changes before the screen has rendered again, so both the tab and its category
        // row are awaited.
        Frames(() => Store.Tab == AvatarCreationTab.Colors && Find("Categories", "Category_" + Index("Skin")) is not null, "the colours tab");
        int skin = Pick("Skin", loaded.skinColorID);
        Assert.True(Store.HasUnsavedChanges);

        Save();
        Frames(() => toasts.Contains("Avatar successfully updated!") && !Store.HasUnsavedChanges, "the success toast");

        StartApp(token);
        OpenScreen();
        Assert.Equal(hair, Store.Description!.hairID);
        Assert.Equal(skin, Store.Description.skinColorID);
        // A field that was not edited must survive the save unchanged.
        Assert.Equal(loaded.eyeID, Store.Description.eyeID);
    }

    /// <summary>
    /// A failed save must leave the edit in place and still marked as unsaved, so that the user can
    /// try again.
    /// </summary>
    [Fact]
    public void A_failed_save_shows_the_error_toast_and_keeps_the_edits()
    {
        StartApp(null);
        OpenScreen();
        int hair = Pick("Hair", Store.Description!.hairID);

        // The connection drops before the save.
        ServiceHttp.HandlerFactory = () => new Unreachable();
        ServiceHttp.Reset();
        Save();
        Frames(() => toasts.Contains("Something went wrong.") && !Store.IsSaving, "the error toast");
        Assert.Equal(hair, Store.Description!.hairID);
        Assert.True(Store.HasUnsavedChanges);
    }

    private sealed class Unreachable : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException("the network is unreachable");
    }

    // A fresh app process as far as the screen can tell: engine, UI system, stores and requests new, the session read again.
    private string StartApp(string? token)
    {
        service.Attach();
        EngineRuntime.Reset(clock);
        // A first start asks the service for a token; a restart passes in the one it had.
        token ??= service.AppToken(service.Viewer);
        SessionManager.SessionInfo = new SessionInfo(SeedIds.ViewerId, token, "Viewer", null, false, null);
        RequestHelper.Reset();
        StoreFactory.Instance.Get<AvatarCreationStore>()?.Reset();
        NativeComponentsFactory.RestoreDefaultCounts();
        // The pool fills over several frames, so the engine is stepped until it is ready, before
        // the UI system starts.
        Frames(() => NativeComponentsFactory.Instance.IsPreallocated, "the component pool");
        KlintUISystem.Instance.Init();
        _ = Textures.Instance;
        _ = Materials.Instance;
        SharedTextureManager.ResetInstance();
        SharedTextureManager.Instance.CreateSharedTexture(Textures.AVATAR_OPTION_ATLAS_KEY, 128, 128, 16);
        // Unloads any bundle left from an earlier start before the path is set for this one.
        AvatarBuilder.UnloadBundleForTests();
        AvatarBuilder.AssetBundlePathOverride = Bundle.Value;
        new SceneNode("AvatarBuilder").AddComponent<AvatarBuilder>().addLipSync = false;
        ToastController.Create();
        return token;
    }

    private void OpenScreen()
    {
        tree = KlintUISystem.Instance.CreateRenderTree(new SceneNode("UI root"));
        var rootProps = new KlintUIContainerComponent.Props();
        // The key "Screen" is the name by which Screen() finds this element again.
        rootProps.children.Add(KlintUISystem.CreateElement<AvatarCreationRouteComponent>("Screen", AvatarCreationRouteComponent.RouteProps()));
        KlintUISystem.Instance.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps));
        // Store, option row and preview become ready at different times. Pick needs all three, as
        // it reads the catalogue, clicks an option and looks at the preview's avatar.
        Frames(() => Store.Load == AvatarCreationStore.LoadState.Ready && Find("Options", "Option_0") is not null
            && EngineRuntime.FindObjectsByType<AvatarCreationPreview>().FirstOrDefault()?.Root is not null, "the loaded screen and its avatar");
    }

    // Frames on the test's clock, until the condition holds or a generous wall-clock time runs out.
    private void Frames(Func<bool> condition, string what)
    {
        // The limit is in real time because the service answers in real time, while the engine
        // only sees the manual clock.
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            // The message is built on every pass, not just on failure, so each part has to cope
            // with a screen that does not exist yet.
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what} (toasts {string.Join("|", toasts)}, saving {Store.IsSaving}, load {Store.Load}, catalogue {Store.Catalogue is not null}, tab {Store.Tab}, rows {string.Join(",", (Screen()?.GetChild(AvatarCreationRouteComponent.PANEL)?.GetChildren() ?? []).Select(c => c.GetName() + ":" + string.Join("/", c.GetChildren().Select(g => g.GetName()))))}, preview {EngineRuntime.FindObjectsByType<AvatarCreationPreview>().Length} {EngineRuntime.FindObjectsByType<AvatarCreationPreview>().FirstOrDefault()?.Root})");
            clock.Advance(Time.FixedDeltaTime);
            EngineRuntime.Step();
            // Gives requests on other threads time to finish between frames.
            Thread.Sleep(1);
        }
    }

    private Element? Screen() => tree?.currentRoot?.GetChild("Screen") as Element;

    /// <summary>
    /// The position in the list of all categories, across both tabs, which is also the number in
    /// the element's name. The tab is compared as well as the name, with Skin looked up under
    /// colours and everything else under parts.
    /// </summary>
    private static int Index(string category) =>
        Enumerable.Range(0, AvatarCreationCategories.All.Count).First(i => AvatarCreationCategories.All[i].Name == category
            && AvatarCreationCategories.All[i].Tab == (category == "Skin" ? AvatarCreationTab.Colors : AvatarCreationTab.Parts));

    // Clicks the first option of the open category that differs from the current value; returns the value picked.
    private int Pick(string category, int current)
    {
        int index = Index(category);
        Assert.Equal(index, Store.Category);
        IReadOnlyList<int> values = Store.Catalogue!.Values(index);
        // With values 3, 5, 7 and a current value of 3 the choice is option 1, and 5 is returned.
        // It throws if no value differs.
        int choice = Enumerable.Range(0, values.Count).First(i => values[i] != current);
        // Read before the click, so that the wait below cannot miss the change.
        int revision = Store.Revision;
        Click("Options", "Option_" + choice);
        Frames(() => Store.Revision > revision, category + " picked");
        Assert.Equal(values[choice], AvatarCreationCategories.All[index].Get(Store.Description!));
        // The avatar before the viewer follows the edit.
        Frames(() => EngineRuntime.FindObjectsByType<AvatarCreationPreview>().Single().Root!.GetAvatarDescription() is { } shown
            && AvatarCreationCategories.All[index].Get(shown) == values[choice], "the avatar changed");
        return values[choice];
    }

    // Waits for the button to take the edit (it is inactive while nothing changed), then clicks it.
    private void Save()
    {
        // Click calls the handler directly, so the wait for the active state has to happen here.
        Frames(() => Find("Actions", AvatarCreationRouteComponent.SAVE)?.props is ButtonComponent.Props { active: true }, "an active save button");
        Click("Actions", AvatarCreationRouteComponent.SAVE);
    }

    /// <summary>
    /// Gives null while any step of the path is missing, which lets Frames poll it before the
    /// screen is complete.
    /// </summary>
    private Element? Find(string row, string name) =>
        Screen()?.GetChild(AvatarCreationRouteComponent.PANEL)?.GetChild(row)?.GetChild(name) as Element;

    /// <summary>
    /// Fails at once if the element is missing, so callers wait for it first.
    /// </summary>
    private void Click(string row, string name)
    {
        Element element = Find(row, name) ?? throw new Xunit.Sdk.XunitException($"no {row}/{name} on the screen");
        // Some elements carry the click handler themselves; for a full button it sits on the
        // container child.
        Element clickable = element.props is ButtonComponent.ButtonColliderComponent.Props ? element : (Element)element.GetChild(ButtonComponent.CONTAINER_ELEM_NAME)!;
        clickable.props!.clickUpEvent!(clickable, new ButtonEventArgs(null, null));
    }
}
