/*
 * Collects media records from the results of many fetchers and applies later changes to them.
 * HandleDispatch picks a handler by message type: fetch results end in PutMedia or PutStories,
 * saves and hides go through Apply, and reactions and live-status changes have handlers of their
 * own. All of them work on the shared record in cachedMedia, so a change is seen by whoever holds
 * that same object. Records are keyed by id, and those without an id are not stored.
 */
using System.Collections.Concurrent;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>Every media record the app has fetched, by id, with live-status changes and the viewer's reactions.</summary>
public sealed partial class MediaStore : KlintStore
{
    public readonly ConcurrentDictionary<string, MediaFieldsModel> cachedMedia = new(StringComparer.Ordinal);
    /// <summary>
    /// Stories are kept in cachedMedia as well, as the same objects, so GetMedia finds them too.
    /// </summary>
    public readonly ConcurrentDictionary<string, MediaFieldsModel> cachedStories = new(StringComparer.Ordinal);
    public readonly ConcurrentDictionary<string, byte> sharedUrls = new(StringComparer.Ordinal);
    public readonly ConcurrentDictionary<string, string> reportingStates = new(StringComparer.Ordinal);

    /// <summary>Replays a media when it is the one playing; the playback layer sets it.</summary>
    public static Action<string>? PlaybackRefresh { get; set; }

    public IMediaFields? GetMedia(string? mediaId) =>
        !string.IsNullOrEmpty(mediaId) && cachedMedia.TryGetValue(mediaId, out MediaFieldsModel? media) ? media : null;

    /// <summary>Keeps a fetched record findable by its id.</summary>
    public void PutMedia(MediaFieldsModel media)
    {
        if (!string.IsNullOrEmpty(media.Id))
        {
            // Replaces any earlier record with that id instead of merging, so code holding the old
            // object no longer sees changes made through the store.
            cachedMedia[media.Id] = media;
        }
    }

    /// <summary>
    /// Unknown messages give false. The prefetch case joins its two calls with | and not ||,
    /// because || would skip storing the section media whenever there were stories.
    /// </summary>
    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs) => eventArgs.Dispatchable switch
    {
        Dispatchables.LiveStatusChange change => HandleLiveStatusChange(change),
        Dispatchables.React react => HandleReact(react),
        Dispatchables.Save save => Apply(save.media, record => record.ViewerSaved = save.saved),
        Dispatchables.Hide hide => Apply(hide.media, record => record.ViewerHidden = hide.hidden),
        MediaFetcher.FetchSuccess fetched => PutFetched(fetched),
        SectionsPrefetchParser.ParseSuccess prefetch => PutStories(prefetch.storiesList) | PutSectionMedia(prefetch.sections),
        TabsFetcher.FetchSuccess tabs => PutSectionMedia(tabs.sections),
        NavTileComponentsFetcher.FetchSuccess navTiles => PutSectionMedia([navTiles.section]),
        ProfileChannelsFetcher.FetchSuccess profile => PutSectionMedia(profile.sections),
        VideoChannelFetcher.FetchSuccess channel => PutSectionMedia([channel.section]),
        SectionComponentsFetcher.FetchSuccess page => PutSectionMedia([page.section]),
        SearchFetcher.FetchSuccess search => PutSectionMedia([search.section]),
        GameSectionsFetcher.FetchSuccess game => PutSectionMedia(game.sections),
        _ => false,
    };

    private bool PutFetched(MediaFetcher.FetchSuccess fetched)
    {
        if (fetched.media is not MediaFieldsModel media || string.IsNullOrEmpty(media.Id))
        {
            return false;
        }
        PutMedia(media);
        return true;
    }

    private bool PutStories(List<MediaFieldsModel> stories)
    {
        foreach (MediaFieldsModel story in stories)
        {
            if (!string.IsNullOrEmpty(story.Id))
            {
                cachedStories[story.Id] = story;
                cachedMedia[story.Id] = story;
            }
        }
        return stories.Count > 0;
    }

    private bool PutSectionMedia(List<SectionStore.Section> sections)
    {
        bool any = false;
        foreach (SectionStore.Section section in sections)
        {
            // Walks a copy, so a change to the section's list during the loop cannot break the
            // enumeration.
            foreach (object component in section.components.ToArray())
            {
                // Only components that carry media with a non-empty id count; others are passed
                // over. If an id occurs twice, the later record wins.
                if (component is ComponentModel { Media: { Id.Length: > 0 } media })
                {
                    PutMedia(media);
                    any = true;
                }
            }
        }
        return any;
    }

    public override void Reset()
    {
        base.Reset();
        cachedMedia.Clear();
        cachedStories.Clear();
        sharedUrls.Clear();
        reportingStates.Clear();
    }

    /// <summary>
    /// Ignores statuses that IsLiveStatusInteresting rejects and media not in the cache. Going live
    /// from a scheduled status, or stopping from LIVE, asks for a replay and returns false; other
    /// accepted changes return true. SCHEDULED_LIVE to LIVE therefore replays, while LIVE to
    /// SCHEDULED_CANCELED only updates the record and returns true.
    /// </summary>
    public bool HandleLiveStatusChange(Dispatchables.LiveStatusChange change)
    {
        if (string.IsNullOrEmpty(change.mediaId) || !MediaUtil.IsLiveStatusInteresting(change.status)
            || !cachedMedia.TryGetValue(change.mediaId, out MediaFieldsModel? media))
        {
            return false;
        }
        // Read before the overwrite, since the choice below depends on the step from old to new.
        VideoBroadcastStatus old = media.BroadcastStatus;
        media.BroadcastStatus = change.status;
        if ((MediaUtil.IsScheduledLive(old) && change.status == VideoBroadcastStatus.LIVE)
            || (old == VideoBroadcastStatus.LIVE && MediaUtil.IsStoppedLive(change.status)))
        {
            // The record already has the new status here, so a replay that looks it up sees the
            // current one.
            PlaybackRefresh?.Invoke(change.mediaId);
            return false;
        }
        return true;
    }

    /// <summary>Changes the stored record of a media item, or the given one when the store does not hold it yet.</summary>
    private bool Apply(IMediaFields? media, Action<MediaFieldsModel> change)
    {
        if (media?.Id is not { Length: > 0 } id)
        {
            return false;
        }
        // The cached record comes first. Media that is not cached is changed directly if it is a
        // MediaFieldsModel, but it is not added to the store.
        MediaFieldsModel? record = cachedMedia.TryGetValue(id, out MediaFieldsModel? cached) ? cached : media as MediaFieldsModel;
        if (record is null)
        {
            return false;
        }
        change(record);
        // The sender may hold an older copy of the record. Changing both keeps them in step, and
        // the reference check avoids applying the change twice to one object.
        if (media is MediaFieldsModel given && !ReferenceEquals(given, record))
        {
            change(given);
        }
        return true;
    }

    private bool HandleReact(Dispatchables.React react)
    {
        // Stricter than Apply: the record must be cached and have Feedback, and a separate copy
        // held by the sender is not changed.
        if (react.media?.Id is not { Length: > 0 } id || !cachedMedia.TryGetValue(id, out MediaFieldsModel? media) || media.Feedback == null)
        {
            return false;
        }
        // Stored as the enum member's name, because the field is text.
        media.Feedback.ViewerReaction = react.reactionType.ToString();
        return true;
    }
}
