/*
 * Shows a creator's page from ProfileStore, fetching the profile when the store lacks it. Render
 * takes the id the base class picked from the route, starts a fetch on a miss, and draws loading
 * text, an error or the channel sections. A failed fetch marks its id in a static map and requests
 * another render, which then finds the mark and shows the error.
 */
using System.Collections.Concurrent;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>A creator's profile: picture and name, then the channels as sections. The screen darkens the sky and puts the flat media away.</summary>
public sealed class ProfileRouteComponent : MediaRouteComponent
{
    public const string TAB_NAME = "Profile";

    public new sealed class State : KlintUIBaseComponent.State
    {
        /// <summary>
        /// Refreshed on each Render, so a late failure callback re-renders the handler that
        /// rendered last.
        /// </summary>
        public ProfileRouteComponent? owner;
        public string? requestedId;
    }

    /// <summary>
    /// Used as a set, the byte means nothing; static, so marks outlive a single screen.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte> failedProfiles = new(StringComparer.Ordinal);

    protected override string? ParameterName => Routes.PROFILE_ID;

    private static ProfileStore ProfileStore => StoreFactory.Instance.Get<ProfileStore>()!;

    public override List<IKlintStore> RequiredStores => [ProfileStore, StoreFactory.Instance.Get<SectionStore>()!];

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        // Called for its side effect of updating Parameter; the returned list is dropped.
        base.Render(props);
        var state = (State)GetState()!;
        state.owner = this;
        string? id = Parameter;
        ProfileStore.Profile? profile = ProfileStore.GetProfile(id);
        // requestedId stops repeated renders from fetching the same id again; going from A to B
        // and back to A does fetch A again.
        if (profile == null && !string.IsNullOrEmpty(id) && state.requestedId != id)
        {
            state.requestedId = id;
            // Clears an earlier failure first, so the new attempt shows loading text.
            failedProfiles.TryRemove(id, out _);
            ProfileChannelsFetcher.FetchItems(id, null, () =>
            {
                failedProfiles[id] = 0;
                state.owner?.Element?.ReRender();
            });
        }
        if (profile == null)
        {
            bool failed = id != null && failedProfiles.ContainsKey(id);
            return [BrowseScreen.Frame("", null, failed ? BrowseScreen.Message(BrowseScreen.ERROR_TEXT) : BrowseScreen.Message(GridRouteComponent.LOADING_TEXT))];
        }
        OwnerModel owner = profile.owner;
        IEnumerable<KlintUIElement> content = profile.sectionIds.Count == 0
            ? BrowseScreen.Message("No videos or photos yet.")
            : [BrowseScreen.Sections(profile.sectionIds, TAB_NAME)];
        return [BrowseScreen.Frame(owner.Name ?? "", owner.ProfilePicture?.Uri, content)];
    }

    protected override void OnMounted(MediaViewController? views) => views?.DarkenSkyboxAndFadeOutMediaQuad();
}
