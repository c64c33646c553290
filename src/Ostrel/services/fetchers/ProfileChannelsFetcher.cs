/*
 * Loads one profile with its first page of channel sections and announces both in a single
 * dispatch. FetchItems sends the query through RequestHelper, and its success callback passes the
 * answer to HandleResult. HandleResult's boolean tells FetchResult whether the answer was usable;
 * onFailure is handed along for the case where it was not.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>A profile with its channel sections: the owner's record goes to the profile store, the sections to the section store.</summary>
public static class ProfileChannelsFetcher
{
    public const int CHANNEL_PAGE_SIZE = 20;
    private const string TAG = "ProfileChannelsFetcher";

    public sealed class FetchSuccess(ProfileStore.Profile profile, List<SectionStore.Section> sections) : IKlintDispatchable
    {
        public readonly ProfileStore.Profile profile = profile;
        public readonly List<SectionStore.Section> sections = sections;
    }

    public static void FetchItems(string? profileId, Action? onSuccess, Action? onFailure)
    {
        // An empty id ends the call with neither callback run.
        if (string.IsNullOrEmpty(profileId)) return;
        var query = new OstrelProfileChannelsQuery { ProfileId = profileId, First = CHANNEL_PAGE_SIZE };
        // The key includes the profile id, so different profiles can load side by side while a
        // repeat for the same one is refused.
        RequestHelper.Fetch(new GraphQLQueryRequest(query), TAG + profileId,
            result => FetchResult.FailUnlessHandled(HandleResult(result, onSuccess), false, onFailure),
            onFailure, shouldShowToast: false);
    }

    public static bool HandleResult(GraphQLResult? result, Action? onSuccess)
    {
        OwnerModel? owner = FetchResult.Read<OwnerModel>(result, TAG);
        if (owner == null || string.IsNullOrEmpty(owner.Id)) return false;
        List<SectionStore.Section> sections = SectionFactory.FromModels(owner.Channels);
        // The profile record holds only section ids, in answer order; the sections travel beside
        // it in the same event.
        FetcherDispatch.Dispatch(new FetchSuccess(new ProfileStore.Profile(owner.Id, owner, sections.Select(s => s.id).ToList()), sections));
        onSuccess?.Invoke();
        return true;
    }
}
