/*
 * Checks how MediaStore updates cached media records and how MediaUtil classifies them, with no
 * service or window involved. The store tests mostly make their own MediaStore, send it
 * dispatchables and read the outcome from the same model objects they put in. Requests to replay a
 * video go through a static hook, which is swapped for a list of ids during each test. The
 * analytics test works on the factory's shared store instead and has to clean it up.
 */
namespace Ostrel.Services.Tests;

public sealed class MediaStoreTests : IDisposable
{
    private readonly List<string> refreshed = new();

    /// <summary>
    /// The hook is static while the list belongs to one test instance, so Dispose clears it;
    /// otherwise a later refresh would still write into this test's list.
    /// </summary>
    public MediaStoreTests() => MediaStore.PlaybackRefresh = id => refreshed.Add(id);

    public void Dispose() => MediaStore.PlaybackRefresh = null;

    private static MediaFieldsModel Video(string id, VideoBroadcastStatus status) => new() { TypeName = "Video", Id = id, BroadcastStatus = status };

    /// <summary>
    /// No row both re-renders and replays. Going live from a scheduled state, or stopping, replays;
    /// a cancellation, or going live from PREVIEW, only re-renders. In the last two rows the cached
    /// status stays at the old value.
    /// </summary>
    public static TheoryData<VideoBroadcastStatus, VideoBroadcastStatus, bool, bool, VideoBroadcastStatus> Changes => new()
    {
        // old, new, re-render, replayed, status afterwards
        { VideoBroadcastStatus.SCHEDULED_LIVE, VideoBroadcastStatus.LIVE, false, true, VideoBroadcastStatus.LIVE },
        { VideoBroadcastStatus.SCHEDULED_PREVIEW, VideoBroadcastStatus.LIVE, false, true, VideoBroadcastStatus.LIVE },
        { VideoBroadcastStatus.LIVE, VideoBroadcastStatus.LIVE_STOPPED, false, true, VideoBroadcastStatus.LIVE_STOPPED },
        { VideoBroadcastStatus.LIVE, VideoBroadcastStatus.SEAL_STARTED, false, true, VideoBroadcastStatus.SEAL_STARTED },
        { VideoBroadcastStatus.LIVE, VideoBroadcastStatus.SCHEDULED_CANCELED, true, false, VideoBroadcastStatus.SCHEDULED_CANCELED },
        { VideoBroadcastStatus.PREVIEW, VideoBroadcastStatus.LIVE, true, false, VideoBroadcastStatus.LIVE },
        // Not interesting: nothing changes.
        { VideoBroadcastStatus.LIVE, VideoBroadcastStatus.VOD_READY, false, false, VideoBroadcastStatus.LIVE },
        { VideoBroadcastStatus.LIVE, VideoBroadcastStatus.PRE_LIVE, false, false, VideoBroadcastStatus.LIVE },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_live_status_change_updates_the_cached_record_and_replays_only_on_start_or_stop(
        VideoBroadcastStatus old, VideoBroadcastStatus next, bool rerender, bool replayed, VideoBroadcastStatus after)
    {
        var store = new MediaStore();
        MediaFieldsModel video = Video("5", old);
        store.PutMedia(video);

        // The return value only says whether to re-render. False does not mean that nothing
        // happened: SCHEDULED_LIVE to LIVE returns false, yet it updates the status and asks for a
        // replay.
        Assert.Equal(rerender, store.HandleLiveStatusChange(new MediaStore.Dispatchables.LiveStatusChange("5", next)));

        // Read from the object passed to PutMedia, so this also requires the store to update that
        // instance and not a private copy.
        Assert.Equal(after, video.BroadcastStatus);
        Assert.Equal(replayed ? ["5"] : [], refreshed);
    }

    [Fact]
    public void Save_and_hide_change_the_stored_record_and_the_copy_they_came_with()
    {
        var store = new MediaStore();
        MediaFieldsModel stored = Video("5", VideoBroadcastStatus.VOD_READY);
        store.PutMedia(stored);
        // Same id as the stored record but a separate object, so the store has to find its own
        // record by id and also change the one it was handed.
        MediaFieldsModel copy = Video("5", VideoBroadcastStatus.VOD_READY);
        MediaFieldsModel unstored = Video("6", VideoBroadcastStatus.VOD_READY);
        bool Handle(Ostrel.UI.Core.IKlintDispatchable d) => store.HandleDispatch(new Ostrel.UI.Core.KlintDispatch.KlintDispatchEventArgs(d));

        Assert.True(Handle(new MediaStore.Dispatchables.Save(copy, true)));
        Assert.True(Handle(new MediaStore.Dispatchables.Hide(unstored, true)));
        // A model without an id is turned down.
        Assert.False(Handle(new MediaStore.Dispatchables.Hide(new MediaFieldsModel(), true)));

        // The save reached both objects with id 5, and hiding id 6 left record 5 alone.
        Assert.Equal((true, true, false), (stored.ViewerSaved, copy.ViewerSaved, stored.ViewerHidden));
        Assert.True(unstored.ViewerHidden);
        // Here the dispatched object is the stored record itself, and the flag is cleared again.
        Assert.True(Handle(new MediaStore.Dispatchables.Save(stored, false)));
        Assert.False(stored.ViewerSaved);
    }

    /// <summary>
    /// Covers an id that was not stored, an empty id and a null id; each gives false or null
    /// without an exception and without a replay.
    /// </summary>
    [Fact]
    public void Unknown_or_missing_ids_change_nothing_and_are_not_found()
    {
        var store = new MediaStore();
        Assert.False(store.HandleLiveStatusChange(new MediaStore.Dispatchables.LiveStatusChange("never-fetched", VideoBroadcastStatus.LIVE)));
        Assert.False(store.HandleLiveStatusChange(new MediaStore.Dispatchables.LiveStatusChange("", VideoBroadcastStatus.LIVE)));
        Assert.Null(store.GetMedia("never-fetched"));
        Assert.Null(store.GetMedia(null));
        Assert.Empty(refreshed);
    }

    /// <summary>
    /// The status matters only for videos: a Photo marked LIVE is still logged as a photo.
    /// </summary>
    public static TheoryData<string?, VideoBroadcastStatus, bool, string?> Media => new()
    {
        // type name, status, spherical, logging type
        { "Video", VideoBroadcastStatus.VOD_READY, true, "spherical_video" },
        { "Video", VideoBroadcastStatus.LIVE, false, "2d_live" },
        { "Photo", VideoBroadcastStatus.LIVE, true, "spherical_photo" },
        { "Photo", VideoBroadcastStatus.__UnknownValue, false, "2d_photo" },
    };

    [Theory]
    [MemberData(nameof(Media))]
    public void Media_answers_follow_the_type_name_and_the_status(string? type, VideoBroadcastStatus status, bool spherical, string? logging)
    {
        var media = new MediaFieldsModel { TypeName = type, BroadcastStatus = status, IsSpherical = spherical };
        Assert.Equal(logging, MediaUtil.GetMediaTypeForLogging(media));
        Assert.Equal(type == "Video" && status == VideoBroadcastStatus.LIVE, MediaUtil.IsLive(media));
        Assert.Equal(type == "Video" && spherical, MediaUtil.IsSphericalVideo(media));
        // Holds for every row because none uses a stopped, scheduled or cancelled status.
        Assert.False(MediaUtil.IsUnplayableLive(media));
        Assert.Null(MediaUtil.GetMediaTypeForLogging(null));
    }

    [Fact]
    public void Unplayable_statuses_are_exactly_the_stopped_scheduled_and_cancelled_ones()
    {
        VideoBroadcastStatus[] unplayable =
        [
            VideoBroadcastStatus.LIVE_STOPPED, VideoBroadcastStatus.SEAL_STARTED, VideoBroadcastStatus.SCHEDULED_PREVIEW,
            VideoBroadcastStatus.SCHEDULED_LIVE, VideoBroadcastStatus.SCHEDULED_EXPIRED, VideoBroadcastStatus.SCHEDULED_CANCELED,
        ];
        // Goes through the whole enum, so a status added later must be neither unplayable nor
        // interesting unless it is listed above. LIVE is the one status that is interesting and
        // still playable.
        foreach (VideoBroadcastStatus status in Enum.GetValues<VideoBroadcastStatus>())
        {
            Assert.Equal(unplayable.Contains(status), MediaUtil.IsUnplayableLiveStatus(status));
            Assert.Equal(status == VideoBroadcastStatus.LIVE || unplayable.Contains(status), MediaUtil.IsLiveStatusInteresting(status));
        }
    }

    [Fact]
    public void Analytics_find_a_fetched_medias_type_by_id()
    {
        // The lookup receives only an id, so the record goes into the factory's store and not into
        // one made here.
        MediaStore store = Ostrel.UI.Core.StoreFactory.Instance.Get<MediaStore>()!;
        store.PutMedia(new MediaFieldsModel { TypeName = "Video", Id = "77", IsSpherical = true, BroadcastStatus = VideoBroadcastStatus.LIVE });

        // Spherical and live together, a pairing the Media table does not have.
        Assert.Equal("spherical_live", OstrelAnalytics.MediaTypeLookup!("77"));
        Assert.Null(OstrelAnalytics.MediaTypeLookup("never-fetched"));
        // The store is shared with other tests, so the record must not stay in it.
        store.Reset();
    }
}
