/*
 * Checks how ModalStore tracks modal references and decides which modals show on a route. Most
 * tests build a reference through the store's Create calls, then apply ModalToCreate,
 * ModalWasUpdated and ModalToRemove payloads themselves and query the store between the steps. The
 * helpers fix the order this needs: NewStore sets the app context, Create registers the reference,
 * and only then can Show make it visible. The last two tests leave ModalStore aside: one compares
 * references directly, the other drives the small store that holds a single active flag.
 */
using Ostrel.Services;
using Ostrel.UI.Core;
using static Ostrel.Tests.UI.Core.FreshStores;
using Modal = Ostrel.UI.Core.ModalStore.ModalReference;
using Payloads = Ostrel.UI.Core.ModalStore.Dispatchables;

namespace Ostrel.Tests.UI.Core;

public class ModalStoreTests
{
    public sealed class TestModal : ModalStore.ModalBaseComponent
    {
    }

    /// <summary>
    /// Differs from TestModal in nothing but its type, so the identity test can show that the type
    /// alone tells two references apart.
    /// </summary>
    public sealed class OtherModal : ModalStore.ModalBaseComponent
    {
    }

    /// <summary>Two sections (masks 1 and 2); only the sections listed as active are.</summary>
    private sealed class TwoSectionContext : KlintUIAppContext
    {
        /// <summary>
        /// A bit mask of the active sections: 3 is 1 | 2, so both are active until a test narrows
        /// it.
        /// </summary>
        public int activeMask = 3;

        public TwoSectionContext()
        {
            appSections.Add(new KlintUIAppSection { sectionMask = 1 });
            appSections.Add(new KlintUIAppSection { sectionMask = 2 });
        }

        /// <summary>
        /// A section is active when it shares a bit with the mask: with activeMask 1, section 1
        /// gives 1 &amp; 1 = 1 and is active, while section 2 gives 2 &amp; 1 = 0 and is not.
        /// </summary>
        public override bool IsContextActive(int section) => (section & activeMask) != 0;
    }

    // Applies what the reference queued, as the next batch would.
    private static Modal Show(ModalStore store, Modal modal)
    {
        modal.ShowModal();
        Apply(store, new Payloads.ModalWasUpdated { ModalRef = modal });
        return modal;
    }

    /// <summary>
    /// Registers a modal without showing it. The base path selects the persistent call and any
    /// other route the rooted one, so a test picks the kind of modal through parentRoute alone.
    /// </summary>
    private static Modal Create(ModalStore store, string name, string parentRoute = ModalStore.BASE_PATH, int mask = 1)
    {
        var modal = parentRoute == ModalStore.BASE_PATH
            ? store.CreatePersistantModal<TestModal>(name, mask, new ModalStore.ModalBaseComponent.Props())
            : store.CreateRootedModal<TestModal>(name, mask, parentRoute, new ModalStore.ModalBaseComponent.Props());
        // Asserted here so that a creation the store does not report as a change fails at once,
        // not later in a confusing stack check.
        Assert.True(Apply(store, new Payloads.ModalToCreate { ModalRef = modal }));
        return modal;
    }

    /// <summary>
    /// The context has to be set before the first payload: without one, applying ModalToCreate
    /// throws InvalidOperationException.
    /// </summary>
    private static ModalStore NewStore(KlintUIAppContext? context = null)
    {
        var store = new ModalStore(new KlintDispatch());
        store.SetAppContext(context ?? new OstrelAppContext());
        return store;
    }

    [Fact]
    public void ACreatedModalJoinsTheStackOnlyOnceShown()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        var store = NewStore();
        var modal = Create(store, "settings");
        // Registration alone is not enough: the modal is known to the store but still hidden.
        Assert.False(store.IsModalActiveOnRoute("/grid"));

        Show(store, modal);

        Assert.True(store.IsModalActiveOnRoute("/grid"));
        Assert.True(store.IsModalActiveOnRoute("/profile/1"));
        Assert.Equal("settings", store.GetCurrentModalOnRoute("/grid").Name);
        // IsModalActive and IsModalInCurrentStack take no route argument, so the routing store is
        // first moved to the route they are to be judged on.
        Apply(stores.Routing, Go("/grid"));
        Assert.True(store.IsModalActive());
        Assert.True(store.IsModalInCurrentStack("settings"));
        Assert.False(store.IsModalInCurrentStack("keyboard"));
    }

    [Fact]
    public void TheNewestModalIsOnTopAndAnUpdateDoesNotMoveIt()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        var store = NewStore();
        // Waiting after the first creation gives "newer" a strictly later creation time, which is
        // what places it on top.
        var older = AfterCreationOf(Show(store, Create(store, "older")));
        Show(store, Create(store, "newer"));
        Assert.Equal("newer", store.GetCurrentModalOnRoute("/grid").Name);

        // Hiding takes the modal out of the stack, and showing it again puts it back below
        // "newer". Position follows creation time, not the time of the last update.
        older.HideModal();
        Apply(store, new Payloads.ModalWasUpdated { ModalRef = older });
        Assert.Equal(new[] { "newer" }, Names(store, "/grid"));
        Show(store, older);
        Assert.Equal(new[] { "newer", "older" }, Names(store, "/grid"));
    }

    [Fact]
    public void AnEqualReferenceReplacesTheStoredOneAndKeepsItsCreationTime()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        var store = NewStore();
        var original = Create(store, "dialog", "/grid");
        // Built with the constructor instead of a store call, so it is a separate object with its
        // own creation time, yet equal in type, name, mask and parent route.
        var lookalike = new Modal(typeof(TestModal), "dialog", 1, "/grid", false, false);
        // The cast to object selects Equals(object), the overload that callers without the static
        // type use.
        Assert.True(lookalike.Equals((object)original));
        Assert.Equal(original.GetHashCode(), lookalike.GetHashCode());

        // The store was only told of the creation of the original, so this update has to find its
        // entry by equality, not by object identity.
        Show(store, lookalike);

        var stored = store.GetCurrentModalOnRoute("/grid");
        // The stored reference is neither of the two objects: it carries the original's creation
        // time, so its place in the stack holds, while its back flag agrees with the lookalike,
        // built with both flags false.
        Assert.NotSame(original, stored);
        Assert.NotSame(lookalike, stored);
        Assert.Equal(original.CreateTime, stored.CreateTime);
        Assert.False(stored.CanUseBackToDismiss);
    }

    /// <summary>
    /// The wildcard and "/" fit any of the routes tried here, while "/grid" does not fit
    /// "/profile/1". A parent route below the current one also fits: "/grid/settings" shows on
    /// "/grid". An empty or null route shows no modal rooted at "/grid".
    /// </summary>
    [Theory]
    [InlineData("*", "/grid", true)]
    [InlineData("*", "/profile/1", true)]
    [InlineData("/", "/profile/1", true)]
    [InlineData("/grid", "/grid", true)]
    [InlineData("/grid", "/profile/1", false)]
    [InlineData("/grid/settings", "/grid", true)]
    [InlineData("/grid", "", false)]
    [InlineData("/grid", null, false)]
    public void AModalShowsOnTheRoutesItsParentRouteFits(string parentRoute, string? route, bool shown)
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        var store = NewStore();
        Show(store, Create(store, "m", parentRoute));
        Assert.Equal(shown, store.IsModalActiveOnRoute(route));
    }

    [Fact]
    public void DestroyingLeavesEverySectionAndAgainChangesNothing()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        var context = new TwoSectionContext();
        var store = NewStore(context);
        // Mask 3 covers sections 1 and 2, so the one reference is held by both and its removal has
        // to reach both.
        var both = Show(store, Create(store, "both", mask: 3));
        Assert.All(context.appSections, section => Assert.Single(section.modalRefs));

        both.DestroyModal();
        Assert.True(Apply(store, new Payloads.ModalToRemove { ModalRef = both }));
        Assert.All(context.appSections, section => Assert.Empty(section.modalRefs));
        Assert.False(store.IsModalActiveOnRoute("/grid"));
        // Removing a reference that is already gone does not throw and still returns true, so the
        // result does not tell whether anything was found.
        Assert.True(Apply(store, new Payloads.ModalToRemove { ModalRef = both }));
    }

    [Fact]
    public void OnlyActiveSectionsContributeAndTheStackIsCachedPerRoute()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        // Only section 1 is active, so "second", created with mask 2, is registered and shown but
        // stays out of the stack.
        var context = new TwoSectionContext { activeMask = 1 };
        var store = NewStore(context);
        AfterCreationOf(Show(store, Create(store, "first", mask: 1)));
        AfterCreationOf(Show(store, Create(store, "second", mask: 2)));

        Assert.Equal(new[] { "first" }, Names(store, "/grid"));
        var container = store.Container!;
        var stack = container.GetModalStackOnRoute("/grid");
        // Asking twice for one route returns the same list object, and another route has its own.
        // Callers therefore share the list they get.
        Assert.Same(stack, container.GetModalStackOnRoute("/grid"));
        Assert.NotSame(stack, container.GetModalStackOnRoute("/profile"));
        // Changing the mask does not notify the store. The names are read only after another modal
        // was created and shown, and by then the stack is built anew: "second" appears although
        // nothing was applied for it.
        context.activeMask = 3;
        Show(store, Create(store, "third", mask: 1));
        Assert.Equal(new[] { "third", "second", "first" }, Names(store, "/grid"));
    }

    [Fact]
    public void WithoutAnAppContextNoModalIsActiveAndDispatchesFail()
    {
        using var harness = new UITestHarness();
        using var stores = new FreshStores();
        var store = new ModalStore(new KlintDispatch());
        // A reference can be created without a context. Queries then answer false, and only
        // applying the payload throws.
        var modal = store.CreatePersistantModal<TestModal>("m", 1, new ModalStore.ModalBaseComponent.Props());
        Assert.False(store.IsModalActiveOnRoute("/grid"));
        Assert.Throws<InvalidOperationException>(() => Apply(store, new Payloads.ModalToCreate { ModalRef = modal }));

        store.SetAppContext(new OstrelAppContext());
        Show(store, Create(store, "m"));
        Assert.True(store.IsModalActiveOnRoute("/grid"));
        store.Reset();
        Assert.False(store.IsModalActiveOnRoute("/grid"));
        // After Reset a payload of an unrelated type is ignored and returns false instead of
        // throwing.
        Assert.False(Apply(store, new TestPayload("change")));
    }

    [Fact]
    public void IdentityIsTypeNameMaskAndParentRoute()
    {
        var modal = new Modal(typeof(TestModal), "m", 1, "/grid", true, false);
        // Both trailing flags are flipped and the references stay equal; the four checks that
        // follow each change one part of the identity and expect a difference.
        Assert.Equal(modal, new Modal(typeof(TestModal), "m", 1, "/grid", false, true));
        Assert.NotEqual(modal, new Modal(typeof(OtherModal), "m", 1, "/grid", true, false));
        Assert.NotEqual(modal, new Modal(typeof(TestModal), "n", 1, "/grid", true, false));
        Assert.NotEqual(modal, new Modal(typeof(TestModal), "m", 2, "/grid", true, false));
        Assert.NotEqual(modal, new Modal(typeof(TestModal), "m", 1, "/", true, false));
        Assert.False(modal.Equals(null));
        // Only the start is compared, because the text goes on with the creation time, which
        // differs on each run.
        Assert.StartsWith("<Viz:False, Type:TestModal, Name:m, Mask:1, Route:/grid, Time:", modal.ToString());
    }

    [Fact]
    public void TheModalIsActiveStoreReportsOnlyFlips()
    {
        // A new store starts inactive, so setting false first is no change. The sequence false,
        // true, true therefore reports false, true, false.
        var store = new KlintUISystem.ModalIsActiveStore(new KlintDispatch());
        Assert.False(Apply(store, new KlintUISystem.ModalIsActiveStore.Dispatchables.SetIsActive { IsActive = false }));
        Assert.True(Apply(store, new KlintUISystem.ModalIsActiveStore.Dispatchables.SetIsActive { IsActive = true }));
        Assert.True(store.IsActive);
        Assert.False(Apply(store, new KlintUISystem.ModalIsActiveStore.Dispatchables.SetIsActive { IsActive = true }));
        store.Reset();
        Assert.False(store.IsActive);
    }

    // Creation times must differ for the stack order to mean anything.
    private static Modal AfterCreationOf(Modal modal)
    {
        // Two modals created within one clock tick could get equal times, so this waits until the
        // clock is strictly past the creation time. The five second limit turns a stuck clock into
        // a failed test instead of a hang.
        Assert.True(SpinWait.SpinUntil(() => DateTime.UtcNow > modal.CreateTime, TimeSpan.FromSeconds(5)));
        return modal;
    }

    /// <summary>
    /// Lists the stack from the top down, newest modal first. It needs a store whose context is
    /// set, since Container is taken as not null.
    /// </summary>
    private static string[] Names(ModalStore store, string route) =>
        store.Container!.GetModalStackOnRoute(route).Select(modal => modal.Name).ToArray();
}
