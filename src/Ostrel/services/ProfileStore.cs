/*
 * Caches profiles as fetch results are dispatched: HandleDispatch stores them, GetProfile reads
 * them and Reset empties the cache.
 */
using System.Collections.Concurrent;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>Profiles by owner id: the owner's record and the ids of its channel sections, from the profile-channels fetcher.</summary>
public sealed class ProfileStore : KlintStore
{
    public readonly ConcurrentDictionary<string, Profile> profiles = new(StringComparer.Ordinal);

    /// <summary>
    /// The null check comes first because the dictionary throws on a null key.
    /// </summary>
    public Profile? GetProfile(string? ownerId) => ownerId != null && profiles.TryGetValue(ownerId, out Profile? profile) ? profile : null;

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        // Returns false for other dispatches, leaving the profiles untouched.
        if (eventArgs.Dispatchable is not ProfileChannelsFetcher.FetchSuccess fetched) return false;
        // A later fetch for the same id replaces the whole profile; section ids are not merged.
        profiles[fetched.profile.id] = fetched.profile;
        return true;
    }

    public override void Reset()
    {
        base.Reset();
        profiles.Clear();
    }

    public sealed class Profile(string id, OwnerModel owner, List<string> sectionIds)
    {
        public readonly string id = id;
        public readonly OwnerModel owner = owner;
        public readonly List<string> sectionIds = sectionIds;
    }
}
