/*
 * Specifies how `PlaybackHelper` starts, pauses, chains and stops media, and what `PlaybackStore`
 * makes of the resulting dispatches. Effects on the view, ambience and subscriptions happen inside
 * the helper's call, while store changes and route switches wait for `h.Flush()`. That difference
 * lets a test check the two halves apart, and a forgotten flush leaves the store on the previous
 * media. Photo tests also install a recording loader and answer its requests by hand, clearing it
 * in `finally`.
 */
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Services;
using static Ostrel.Tests.Screens.Playback.PlaybackHarness;

namespace Ostrel.Tests.Screens.Playback;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests replace static hooks that
/// the other users of this collection also touch.
/// </summary>
[Collection(Video.VideoBackendCollection.Name)]
public sealed class PlaybackHelperTests : IDisposable
{
    private readonly PlaybackHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_missing_media_or_an_empty_id_plays_nothing()
    {
        // The casts choose between the overloads for a media object and for an id. The last case
        // is a well-formed id that was not put in the media store.
        Assert.False(PlaybackHelper.Play((IMediaFields?)null, "s", "Home", 0, true, true, PlaybackOrigins.GRID_SELECT));
        Assert.False(PlaybackHelper.Play("", "s", "Home", 0, true, true, PlaybackOrigins.GRID_SELECT));
        Assert.False(PlaybackHelper.Play((string?)null, "s", "Home", 0, true, true, PlaybackOrigins.GRID_SELECT));
        Assert.False(PlaybackHelper.Play("never-fetched", "s", "Home", 0, true, true, PlaybackOrigins.GRID_SELECT));
        // The refusal comes before any side effect: nothing is dispatched, no view or ambience
        // call is made and no event is logged.
        Assert.Empty(h.Dispatched);
        Assert.Empty(h.Calls);
        Assert.Empty(h.EventNames());
    }

    [Theory]
    [InlineData(VideoBroadcastStatus.SCHEDULED_LIVE)]
    [InlineData(VideoBroadcastStatus.LIVE_STOPPED)]
    public void An_unplayable_live_starts_nothing_and_never_goes_fullscreen(VideoBroadcastStatus status)
    {
        MediaFieldsModel live = h.Put(VideoMedia("7", status));

        // True here means that the play was accepted, not that a video started: the player page
        // still opens for a live that cannot be played.
        Assert.True(PlaybackHelper.Play(live, null, "Home", 0, true, true, PlaybackOrigins.GRID_SELECT));

        Assert.DoesNotContain(h.Calls, c => c.StartsWith("video") || c.StartsWith("ambience"));
        var play = Assert.IsType<PlaybackStore.Dispatchables.Play>(Assert.Single(h.Dispatched));
        // The call asked for fullscreen, but the dispatch carries false, which is why the route
        // below is the player page.
        Assert.Equal(("7", true, false), (play.mediaId, play.switchRoute, play.fullscreen));
        h.Flush();
        Assert.Equal(["route /player"], h.Calls);
    }

    /// <summary>
    /// Just one of the three cases gets a callback: a flat video with no route switch. Either a
    /// switch or a spherical video is enough to drop it.
    /// </summary>
    [Theory]
    // switch route, spherical, ready callback
    [InlineData(true, false, "none")]
    [InlineData(false, true, "none")]
    [InlineData(false, false, "quad")]
    public void A_video_silences_the_ambience_and_starts_with_the_quad_fade_only_when_flat_and_staying(bool switchRoute, bool spherical, string ready)
    {
        MediaFieldsModel video = h.Put(VideoMedia("9", spherical: spherical));

        Assert.True(PlaybackHelper.Play(video, null, "Home", 1500, switchRoute, true, PlaybackOrigins.GRID_SELECT));

        // No flush is needed, since the helper itself calls the ambience and the view. The
        // ambience stops before the video starts.
        Assert.Equal(["ambience stop", $"video 9 grid_select 1500 ready={ready}"], h.Calls);
    }

    [Fact]
    public void Playing_the_current_live_keeps_its_subscriptions_and_another_media_replaces_them()
    {
        MediaFieldsModel first = h.Put(VideoMedia("1", VideoBroadcastStatus.LIVE));
        MediaFieldsModel second = h.Put(VideoMedia("2", VideoBroadcastStatus.LIVE));
        MediaFieldsModel vod = h.Put(VideoMedia("3"));

        PlaybackHelper.Play(first, null, null, 0, true, true, PlaybackOrigins.GRID_SELECT);
        h.Flush();
        // A live video opens two subscriptions in a fixed order, status and then comments. Status
        // is keyed by the video id "1", comments by the feedback id "fb1".
        Assert.Equal(2, h.Subscribed.Count);
        var status = Assert.IsType<GraphQLSubscriptionRequest>(h.Subscribed[0].Request);
        Assert.Equal("1", Assert.IsType<LiveStatusSubscription>(status.sub).Data!.VideoId);
        var comments = Assert.IsType<GraphQLSubscriptionRequest>(h.Subscribed[1].Request);
        Assert.Equal("fb1", Assert.IsType<LiveCommentSubscription>(comments.sub).Data!.FeedbackId);

        // Playing the same live again, as a resume from the controls might, must not open a second
        // pair or drop the first.
        PlaybackHelper.Play(first, null, null, 0, false, true, PlaybackOrigins.PLAY);
        h.Flush();
        Assert.Equal(2, h.Subscribed.Count);
        Assert.Empty(h.Unsubscribed);

        PlaybackHelper.Play(second, null, null, 0, false, true, PlaybackOrigins.SWIPE_RIGHT);
        h.Flush();
        // Moving to another live closes the old pair, in the order in which it was opened.
        Assert.Equal([h.Subscribed[0].Request, h.Subscribed[1].Request], h.Unsubscribed);
        Assert.Equal(new Dictionary<string, int> { ["2"] = 2 }, PlaybackHelper.ActiveSubscriptionCounts());

        // A video that is not live opens none, and the live one's go.
        PlaybackHelper.Play(vod, null, null, 0, false, true, PlaybackOrigins.SWIPE_RIGHT);
        Assert.Empty(PlaybackHelper.ActiveSubscriptionCounts());
        // Two pairs make four. The recorded video added none, though it did close those of the
        // live before it.
        Assert.Equal(4, h.Subscribed.Count);
    }

    [Fact]
    public void A_live_status_payload_dispatches_the_change_and_an_unreadable_one_is_dropped()
    {
        MediaFieldsModel live = h.Put(VideoMedia("5", VideoBroadcastStatus.LIVE));
        PlaybackHelper.Play(live, null, null, 0, true, true, PlaybackOrigins.GRID_SELECT);
        // Forgets the dispatch made by `Play`, so that whatever is counted below came from the
        // payloads.
        h.Dispatched.Clear();
        // Index 0 is the status subscription, because it is opened before the one for comments.
        Action<string> onStatus = h.Subscribed[0].OnPayload;

        onStatus("""{"video_broadcast_status_update_subscribe":{"video_id":"5","video_broadcast_status":"LIVE_STOPPED"}}""");
        // Readable and for the same video, yet it leads to no dispatch: of the four payloads
        // LIVE_STOPPED alone gets through.
        onStatus("""{"video_broadcast_status_update_subscribe":{"video_id":"5","video_broadcast_status":"VOD_READY"}}""");
        onStatus("not json");
        // Valid JSON without the expected field is dropped like text that cannot be parsed, and
        // neither throws out of the callback.
        onStatus("""{"a":1,"b":2}""");

        var change = Assert.IsType<MediaStore.Dispatchables.LiveStatusChange>(Assert.Single(h.Dispatched));
        Assert.Equal(("5", VideoBroadcastStatus.LIVE_STOPPED), (change.mediaId, change.status));
    }

    /// <summary>
    /// The id doubles as the title, and the components keep the order given, which is the order
    /// that next and previous follow.
    /// </summary>
    private void PutSection(string id, params object[] components)
    {
        var section = new SectionStore.Section(id, id);
        section.components.AddRange(components);
        h.Sections.PutSection(section);
    }

    /// <summary>
    /// A tile of another type ends the walk and is not skipped: after "b" comes the creator tile,
    /// so there is no next, and "d" has no previous for the same reason. Media outside the section
    /// acts as if it stood before the first tile, so "elsewhere" leads to "a".
    /// </summary>
    [Theory]
    // current, next, previous
    [InlineData("a", "b", null)]
    [InlineData("b", null, "a")]
    [InlineData("d", null, null)]
    [InlineData("elsewhere", "a", null)]
    public void Next_and_previous_walk_the_section_and_stop_at_its_edges_and_at_other_tiles(string current, string? next, string? previous)
    {
        foreach (string id in new[] { "a", "b", "d", "elsewhere" }) h.Put(VideoMedia(id));
        PutSection("s", Tile("MEDIA", "a"), Tile("MEDIA", "b"), Tile("CREATOR", "c"), Tile("MEDIA", "d"));
        PlaybackHelper.Play(current, "s", "Home", 0, true, true, PlaybackOrigins.GRID_SELECT);
        // Next and previous start from the store's current media, so the play must be delivered
        // first.
        h.Flush();

        Assert.Equal(next, PlaybackHelper.GetNextMedia()?.Id);
        Assert.Equal(previous, PlaybackHelper.GetPrevMedia()?.Id);
        h.Dispatched.Clear();
        // `PlayNext` reports whether there was a next media, and at an edge it dispatches no play
        // at all.
        Assert.Equal(next != null, PlaybackHelper.PlayNext(false, true, PlaybackOrigins.SWIPE_RIGHT));
        Assert.Equal(next == null ? [] : [next], h.Dispatched.OfType<PlaybackStore.Dispatchables.Play>().Select(p => p.mediaId));
    }

    [Fact]
    public void A_flat_video_chains_through_its_channel_before_the_section_and_a_spherical_one_the_other_way()
    {
        foreach (string id in new[] { "a", "b", "c" }) h.Put(VideoMedia(id, spherical: false));
        h.Put(VideoMedia("s1"));
        h.Put(VideoMedia("s2"));
        // The lists are arranged so that the two orders disagree: after "a" the section holds s1
        // and the channel holds "b".
        PutSection("grid", Tile("MEDIA", "a"), Tile("MEDIA", "s1"), Tile("MEDIA", "s2"), Tile("MEDIA", "c"));
        var channel = new SectionStore.Section("channel", "channel");
        channel.components.AddRange([Tile("MEDIA", "a"), Tile("MEDIA", "b")]);
        foreach (string id in new[] { "a", "s1" })
        {
            // The channel is handed to both stores directly, because `Flush` does not reach the
            // channel store.
            h.Media.HandleDispatch(new(new VideoChannelFetcher.FetchSuccess(id, channel)));
            PlaybackStore.VIDEO_CHANNEL_STORE.HandleDispatch(new(new VideoChannelFetcher.FetchSuccess(id, channel)));
        }

        PlaybackHelper.Play("a", "grid", "Home", 0, true, true, PlaybackOrigins.GRID_SELECT);
        h.Flush();
        Assert.Equal("b", PlaybackHelper.GetNextMedia()?.Id);

        PlaybackHelper.Play("s1", "grid", "Home", 0, true, true, PlaybackOrigins.GRID_SELECT);
        h.Flush();
        // s1 has a channel too, one that does not contain it. Looking there first could not give
        // s2, so this answer must come from the section.
        Assert.Equal("s2", PlaybackHelper.GetNextMedia()?.Id);
    }

    [Fact]
    public void Playing_from_a_section_marks_the_index_and_asks_for_more_before_the_placeholder()
    {
        h.Put(VideoMedia("a"));
        h.Put(VideoMedia("b"));
        var section = new SectionStore.Section("s", "s") { hasNextPage = true };
        // The placeholder at index 2 stands for components not loaded yet, so a fetch is wanted
        // once playback reaches its neighbour at index 1.
        section.components.AddRange([Tile("MEDIA", "a"), Tile("MEDIA", "b"), LoadingComponent.Instance]);
        int fetches = 0;
        section.fetchMore = _ => fetches++;
        h.Sections.PutSection(section);

        PlaybackHelper.Play("a", "s", "Home", 0, true, true, PlaybackOrigins.GRID_SELECT);
        // The play is still waiting in the queue, so the helper itself set the index. The next
        // tile, "b", is loaded and nothing is fetched.
        Assert.Equal((0, 0), (section.currentComponentIndex, fetches));
        PlaybackHelper.Play("b", "s", "Home", 0, true, true, PlaybackOrigins.GRID_SELECT);
        // The next tile is now the placeholder, so one fetch is made, before the viewer gets
        // there.
        Assert.Equal((1, 1), (section.currentComponentIndex, fetches));
    }

    [Fact]
    public void Pause_without_media_does_nothing_and_pause_resume_seek_of_a_video_reach_view_ambience_and_store()
    {
        // With no current media, pause and seek return without a trace, so controls pressed early
        // cannot confuse the store.
        PlaybackHelper.Pause(PlaybackOrigins.PLAY);
        PlaybackHelper.Seek(0.5f, true, PlaybackOrigins.PROGRESS_BAR_CLICK);
        Assert.Empty(h.Dispatched);
        Assert.Empty(h.Calls);
        Assert.Empty(h.EventNames());

        PlaybackHelper.Play(h.Put(VideoMedia("v")), null, null, 0, true, true, PlaybackOrigins.GRID_SELECT);
        h.Flush();
        h.Calls.Clear();
        PlaybackHelper.Pause(PlaybackOrigins.PLAY);
        h.Flush();
        Assert.True(h.Store.IsPaused);
        // 1.7 lies beyond the end and is limited to 1. The second argument asks for playback to go
        // on after the seek, which lifts the pause.
        PlaybackHelper.Seek(1.7f, true, PlaybackOrigins.PROGRESS_BAR_CLICK);
        h.Flush();
        Assert.False(h.Store.IsPaused);
        Assert.Equal(PlaybackOrigins.PROGRESS_BAR_CLICK, h.Store.PlaybackOrigin);
        // Ambience and video change places: it comes back before the pause and falls silent before
        // the resume, with the seek sent ahead of both resume steps.
        Assert.Equal(["ambience play", "pause", "seek 1", "ambience stop", "resume"], h.Calls);
    }

    [Fact]
    public void Timing_goes_on_for_the_same_media_and_one_playback_event_closes_the_previous_media()
    {
        MediaFieldsModel a = h.Put(VideoMedia("a")), b = h.Put(VideoMedia("b"));
        PlaybackHelper.Play(a, null, null, 0, true, true, PlaybackOrigins.GRID_SELECT);
        h.Flush();
        // The second play of "a" belongs to the same viewing, so it must not produce a playback
        // event of its own.
        PlaybackHelper.Play(a, null, null, 0, false, true, PlaybackOrigins.PLAY);
        h.Flush();
        Assert.DoesNotContain("cvnostrel_playback", h.EventNames());

        PlaybackHelper.Play(b, null, null, 0, false, true, PlaybackOrigins.SWIPE_RIGHT);
        // Starting "b" closes the viewing of "a". The event is logged during the call, without a
        // flush.
        Assert.Single(h.EventNames(), e => e == "cvnostrel_playback");
        PlaybackHelper.Stop();
        Assert.Equal(2, h.EventNames().Count(e => e == "cvnostrel_playback"));
        // The play of "b" is second from the end, so exactly one dispatch followed it when
        // playback stopped.
        Assert.Equal("b", ((PlaybackStore.Dispatchables.Play)h.Dispatched[^2]).mediaId);
    }

    [Fact]
    public void The_store_takes_plays_switches_route_and_tracks_deep_link_mode()
    {
        PlaybackStore store = h.Store;
        // An empty media id is refused and the store stays as it was. The refused play also
        // switches no route, as the route list at the end shows.
        Assert.False(store.HandlePlay(new PlaybackStore.Dispatchables.Play("", "s", "t", PlaybackOrigins.DEEPLINK)));
        Assert.Null(store.MediaId);

        store.HandleDispatch(new(new PlaybackStore.Dispatchables.Play("m", "s", "Deeplink", PlaybackOrigins.DEEPLINK)));
        // Deep-link mode follows from the play's origin, not from the tab name. The later play
        // from the grid, a different origin, switches it off.
        Assert.Equal(("m", "s", "Deeplink", true, false), (store.MediaId, store.SectionId, store.TabName, store.IsDeeplinkMode, store.IsPaused));
        Assert.True(store.HandleDispatch(new(new PlaybackStore.Dispatchables.Pause(PlaybackOrigins.PLAY))));
        Assert.True(store.IsPaused);
        store.HandleDispatch(new(new PlaybackStore.Dispatchables.Play("n", null, null, PlaybackOrigins.GRID_SELECT, switchRoute: true, fullscreen: false)));
        Assert.Equal((false, false), (store.IsDeeplinkMode, store.IsPaused));
        store.HandleDispatch(new(new PlaybackStore.Dispatchables.Play("n", null, null, PlaybackOrigins.DEEPLINK, switchRoute: false)));
        // False is returned although the mode does change, as the next line shows, so the result
        // must not be read as "ignored".
        Assert.False(store.HandleDispatch(new(new PlaybackStore.Dispatchables.UpdateDeeplinkMode(false))));
        Assert.False(store.IsDeeplinkMode);
        // Two routes for three accepted plays. The first uses the default arguments and goes to
        // fullscreen, the second declines fullscreen, and the third asks for no switch.
        Assert.Equal(["route /fullscreen", "route /player"], h.Calls);

        store.Reset();
        Assert.Equal((null, null, null), (store.MediaId, store.SectionId, store.TabName));
    }

    [Fact]
    public void A_cube_strip_is_used_only_at_1024_wide_and_a_spherical_photo_without_one_shows_nothing()
    {
        var loader = new RecordingPhotoLoader();
        PhotoLoader.Init(loader);
        try
        {
            // `height` is that of one face, and the strip stacks six: 1024 gives an image 6144
            // high.
            PhotoEncodingModel Strip(int width, int height) => new() { ProjectionType = "cubestrip", Width = width, Height = height * 6, CdnUri = $"https://cdn.example/{width}x{height}.png" };

            // A spherical photo whose one strip is 2048 wide makes no call at all, so not even a
            // spinner is left turning.
            PlaybackHelper.StartPhoto(Photo("p1", true, Strip(2048, 2048)));
            Assert.Empty(h.Calls);

            PlaybackHelper.StartPhoto(Photo("p2", true, Strip(2048, 2048), Strip(1024, 512), Strip(1024, 1024)));
            // The width alone does not decide: the strip of 1024 by 512 stands earlier in the list
            // and is passed over for the one with square faces.
            Assert.Equal("https://cdn.example/1024x1024.png", Assert.Single(loader.Cubemaps).Uri);
            // Reports success by hand. The cubemap is set before the fade in, so the view does not
            // fade in on the previous picture.
            loader.Cubemaps[0].Done!(true, false);
            Assert.Equal(["media PHOTO_CUBEMAP", "spinner on", "recenter", "cubemap", "fade in", "spinner off"], h.Calls);

            // A strip that fails hides the spinner and says so; a late answer of an earlier photo changes nothing.
            h.Calls.Clear();
            PlaybackHelper.StartPhoto(Photo("p3", true, Strip(1024, 1024)));
            PlaybackHelper.StartPhoto(Photo("p4", true, Strip(1024, 1024)));
            // Index 1 is the request of p3, answered after p4 began. Its success adds no line to
            // the list.
            loader.Cubemaps[1].Done!(true, false);
            loader.Cubemaps[2].Done!(false, false);
            // The failure of p4 is recorded as "load failed" alone, with no separate "spinner off"
            // call.
            Assert.Equal(["media PHOTO_CUBEMAP", "spinner on", "media PHOTO_CUBEMAP", "spinner on", "load failed"], h.Calls);
        }
        finally
        {
            PhotoLoader.Clear();
        }
    }

    [Fact]
    public void A_tiled_photo_loads_six_background_faces_then_its_content_tiles()
    {
        // The engine is reset before the scene node is created, so the node belongs to the fresh
        // run.
        EngineRuntime.Reset(new ManualClock());
        var loader = new RecordingPhotoLoader();
        PhotoLoader.Init(loader);
        var map = new SceneNode("Tiles").AddComponent<TileRendererMap>();
        map.Build(10f);
        // The recording view has no tile map by default; the photo can load its tiles only with
        // one set.
        h.View.Map = map;
        try
        {
            var tiles = new List<PhotoTileModel>();
            foreach (string face in TileRendererMap.FACES)
            {
                tiles.Add(new PhotoTileModel { Face = face, Level = 0, Uri = $"https://cdn.example/{face}-0.png" });
                // One background tile and a two by two grid for each of the six faces: 6 at level
                // 0 and 24 at level 1, 30 in total.
                for (int row = 0; row < 2; row++)
                    for (int col = 0; col < 2; col++)
                        tiles.Add(new PhotoTileModel { Face = face, Level = 1, Row = row, Col = col, Uri = $"https://cdn.example/{face}-{row}{col}.png" });
            }
            var encoding = new PhotoEncodingModel { ProjectionType = "tiled_cubemap", MaxTileLevel = 1, SphericalMetadata = FullSphere(), Tiles = tiles };

            PlaybackHelper.StartPhoto(Photo("t", true, encoding));

            Assert.Equal(24, map.ContentTileCount);
            Assert.Equal((-90f, 90f, -45f, 60f), map.PartialLimits);
            // Though all 30 tiles are known, the first requests are for the six backgrounds, so a
            // coarse picture comes before the detailed one.
            Assert.Equal(6, loader.Tiles.Count);
            Assert.All(loader.Tiles, t => Assert.Equal((0, 0, 0), (t.Level, t.Row, t.Col)));
            Assert.Same(map.GetFaceTileGroup("up"), loader.Tiles[2].Target);
            // Five of six are answered, the fourth with a failure. A failed background counts as
            // answered, or one bad tile would hold up the photo for good.
            for (int i = 0; i < 5; i++) loader.Tiles[i].Done!(i != 3, false);
            Assert.Equal(6, loader.Tiles.Count);
            loader.Tiles[5].Done!(true, false);

            // The sixth answer releases the 24 content requests together, which brings the total
            // to 30.
            Assert.Equal(30, loader.Tiles.Count);
            Assert.Equal((1, 1, 1), (loader.Tiles[^1].Level, loader.Tiles[^1].Row, loader.Tiles[^1].Col));
            Assert.Equal(["media PHOTO_TILING", "spinner on", "recenter", "recenter", "fade in", "spinner off"], h.Calls);
            // Skips the six backgrounds and answers 23 of the 24 content tiles, so that one is
            // still outstanding.
            foreach (var tile in loader.Tiles.Skip(6).Take(23)) tile.Done!(true, false);
            Assert.False(map.ContentEnabled);
            loader.Tiles[^1].Done!(false, false);
            // The last answer is a failure and the content is shown all the same. What matters is
            // that the final tile was answered, not that it loaded.
            Assert.True(map.ContentEnabled);
            Assert.Equal(["cvnostrel_tiled_cubemap", "cvnostrel_tiled_cubemap", "cvnostrel_tiled_cubemap"], h.EventNames().Where(e => e.Contains("tiled")));
        }
        finally
        {
            PhotoLoader.Clear();
        }
    }

    [Fact]
    public void A_route_change_stops_the_play_it_was_asked_for_but_not_a_later_one()
    {
        var route = new PlaybackRouteSide();
        PlaybackHelper.Play(h.Put(VideoMedia("1")), null, "Home", 0, true, true, PlaybackOrigins.GRID_SELECT);
        // Taken between the two plays, so it identifies the first. A route change that finishes
        // late would hold just such an older value.
        long asked = route.CurrentPlay;
        PlaybackHelper.Play(h.Put(VideoMedia("2")), null, "Home", 0, true, true, PlaybackOrigins.GRID_SELECT);
        h.Flush();
        h.Calls.Clear();

        route.Stop(asked);
        // The second play has made the value out of date, so the stop is ignored and the newer
        // video keeps running.
        Assert.DoesNotContain("stop", h.Calls);

        // With the current value the same call does reach the view, which proves that the earlier
        // one was refused for its age.
        route.Stop(route.CurrentPlay);
        Assert.Contains("stop", h.Calls);
    }
}
