/*
 * Exercises the tabs, nav-tile, media and prefetch fetchers, both over real service answers and
 * over malformed ones. The constructor signs the viewer in and replaces the dispatch delegate with
 * a recorder that passes each event on to a section store and a media store. Tests that fetch wait
 * on a task completed by the callbacks, while tests that call a parser directly need no waiting.
 * xUnit builds a new instance for each test and each theory row, so the recording and the stores
 * start empty.
 */
using System.Collections.Concurrent;
using Ostrel.ServiceContract;
using Ostrel.UI.Core;

namespace Ostrel.Services.Tests;

/// <summary>The fetchers on the service's seeded content, dispatching into a recorder that feeds real stores.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class FetcherTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly ConcurrentQueue<IKlintDispatchable> dispatched = new();
    private readonly SectionStore sections = new();
    private readonly MediaStore media = new();

    public FetcherTests(ContentServiceFixture service)
    {
        service.Attach();
        string token = service.AppToken(service.Viewer);
        SessionManager.SessionInfo = new SessionInfo(SeedIds.ViewerId, token, "Viewer", null, false, null);
        RequestHelper.Reset();
        FetcherDispatch.Dispatch = dispatchable =>
        {
            // Recorded before the stores see it, so an event stays visible to the test even if a
            // store throws while handling it.
            dispatched.Enqueue(dispatchable);
            var args = new KlintDispatch.KlintDispatchEventArgs(dispatchable);
            sections.HandleDispatch(args);
            media.HandleDispatch(args);
        };
    }

    public void Dispose()
    {
        FetcherDispatch.Dispatch = static dispatchable => KlintDispatch.Instance.Dispatch(dispatchable);
        RequestHelper.Reset();
        ContentServiceFixture.Detach();
    }

    /// <summary>
    /// Demands that exactly one event was dispatched in the whole test and that its type is exactly
    /// T, then returns it cast. Any extra dispatch fails the test, so it doubles as a check for
    /// stray events.
    /// </summary>
    private T Single<T>() where T : IKlintDispatchable => Assert.IsType<T>(Assert.Single(dispatched));

    private static TaskCompletionSource Done() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    [Fact]
    public async Task Tabs_arrive_with_their_sections_in_the_section_store()
    {
        TaskCompletionSource done = Done();
        TabsFetcher.FetchItems(done.SetResult, () => done.SetException(new Exception("tabs failed")), shouldShowToast: false);
        await done.Task.WaitAsync(Timeout);

        TabsFetcher.FetchSuccess success = Single<TabsFetcher.FetchSuccess>();
        Assert.NotEmpty(success.tabs);
        Assert.All(success.tabs, tab => Assert.IsType<GridTab>(tab));
        Assert.NotEmpty(success.sections);
        // The section list must follow the tabs in order: tabs holding [a, b] and [c] need the
        // sections a, b, c, with none missing or repeated.
        Assert.Equal(success.sections.Select(s => s.id), success.tabs.SelectMany(t => t.sectionIds));
        Assert.All(success.sections, s => Assert.Same(s, sections.GetSectionById(s.id)));
        // Picks the first tile that has a media id; First throws if the seed has none, so the
        // media store check cannot pass on nothing.
        ComponentModel tile = success.sections.SelectMany(s => s.components).OfType<ComponentModel>().First(c => c.Media?.Id != null);
        Assert.NotNull(media.GetMedia(tile.Media!.Id));
    }

    [Fact]
    public async Task Nav_tiles_arrive_as_one_section()
    {
        TaskCompletionSource done = Done();
        NavTileComponentsFetcher.FetchItems(done.SetResult, () => done.SetException(new Exception("nav tiles failed")), shouldShowToast: false);
        await done.Task.WaitAsync(Timeout);

        SectionStore.Section section = Single<NavTileComponentsFetcher.FetchSuccess>().section;
        Assert.NotEmpty(section.components);
        // Assert.IsType returns the component cast to its type, which lets the tile target be read
        // in the same expression. An absent tile gives null and fails as well.
        Assert.All(section.components, c => Assert.False(string.IsNullOrEmpty(Assert.IsType<ComponentModel>(c).NavTile?.TargetTabId)));
        Assert.Same(section, sections.GetSectionById(section.id));
    }

    [Fact]
    public async Task A_media_id_arrives_with_its_creator_and_is_findable()
    {
        var done = new TaskCompletionSource<IMediaFields>(TaskCreationOptions.RunContinuationsAsynchronously);
        MediaFetcher.Fetch(SeedIds.ManyCommentsMediaId, null, m => done.SetResult(m), () => done.SetException(new Exception("media failed")));
        IMediaFields fetched = await done.Task.WaitAsync(Timeout);

        MediaFetcher.FetchSuccess success = Single<MediaFetcher.FetchSuccess>();
        Assert.Equal(SeedIds.ManyCommentsMediaId, fetched.Id);
        // The callback, the dispatched event and the store must share one instance, so a later
        // change to the media is seen by all three.
        Assert.Same(fetched, success.media);
        Assert.False(string.IsNullOrEmpty(success.creator?.Name));
        Assert.Same(fetched, media.GetMedia(SeedIds.ManyCommentsMediaId));
    }

    /// <summary>
    /// Both null and an empty id must return before a request is registered. The in-flight check
    /// comes straight after the call, and neither callback may have run, not even the failure one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_media_id_fetches_nothing(string? mediaId)
    {
        int calls = 0;
        MediaFetcher.Fetch(mediaId, null, _ => calls++, () => calls++);
        Assert.False(RequestHelper.HasInflightRequest(mediaId));
        Assert.Equal(0, calls);
        Assert.Empty(dispatched);
    }

    [Fact]
    public void The_prefetched_page_dispatches_its_sections_stories_creators_and_games()
    {
        GraphQLResult answer = GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelPrefetchQuery { First = 2 }));
        int succeeded = 0;

        // The result is rebuilt from the raw text, so the parser has to work from the response
        // body alone, as it does for a page fetched ahead of time.
        Assert.True(SectionsPrefetchParser.HandleResult(new GraphQLResult(answer.GetRawResponse()), () => succeeded++));

        SectionsPrefetchParser.ParseSuccess success = Single<SectionsPrefetchParser.ParseSuccess>();
        Assert.Equal(1, succeeded);
        Assert.NotEmpty(success.sections);
        Assert.NotEmpty(success.storiesList);
        Assert.NotEmpty(success.creatorsList);
        Assert.NotEmpty(success.gamesList);
        Assert.All(success.sections, s => Assert.NotNull(sections.GetSectionById(s.id)));
        // Stories are looked up in the media store by their own id, which shows that it handled
        // the same event as the section store.
        Assert.All(success.storiesList, s => Assert.True(media.cachedStories.ContainsKey(s.Id!)));
    }

    [Fact]
    public void The_wired_prefetch_handlers_parse_into_the_fetchers()
    {
        // Connect assigns the static handlers invoked below; without it they could be null and the
        // calls would throw.
        App.AppWiring.Connect();
        App.PrefetchResultHandlers.Tabs!(GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelTabsQuery())).GetRawResponse()!);
        App.PrefetchResultHandlers.NavTileSections!(
            GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelNavTileSectionsQuery())).GetRawResponse()!);
        App.PrefetchResultHandlers.Sections!(
            GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelPrefetchQuery { First = 1 })).GetRawResponse()!);

        // Assert.Collection checks count and order together: three handlers, three events, in the
        // order of the calls. Nothing is awaited, so the handlers must dispatch before they
        // return.
        Assert.Collection(dispatched,
            d => Assert.IsType<TabsFetcher.FetchSuccess>(d),
            d => Assert.IsType<NavTileComponentsFetcher.FetchSuccess>(d),
            d => Assert.IsType<SectionsPrefetchParser.ParseSuccess>(d));
    }

    /// <summary>
    /// One sample for each way an answer can be unusable: no body, a body that is not JSON, data
    /// without the expected fields, an expected field that is null, errors without data, and a
    /// field of the wrong type.
    /// </summary>
    public static TheoryData<string?> BadAnswers => new()
    {
        null,
        "<html><body>502 Bad Gateway</body></html>",
        """{"data":{"a":{"id":"1"},"b":{"id":"2"}}}""",
        """{"data":{"tabs":null}}""",
        """{"errors":[{"message":"boom","code":2}]}""",
        """{"data":{"sections":"not a list"}}""",
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_dispatches_nothing_and_keeps_the_stores(string? raw)
    {
        // Put straight into the store rather than dispatched, so the recording is still empty when
        // the parsers run.
        var kept = new SectionStore.Section("kept", "Kept");
        sections.PutSection(kept);
        int succeeded = 0;

        // Every parser gets every answer, so an answer shaped for one of them also serves as a
        // foreign answer to the others. Each must return false without throwing.
        Assert.False(TabsFetcher.HandleResult(new GraphQLResult(raw), () => succeeded++));
        Assert.False(SectionsPrefetchParser.HandleResult(new GraphQLResult(raw), () => succeeded++));
        Assert.False(NavTileComponentsFetcher.HandleResult(new GraphQLResult(raw), () => succeeded++));
        Assert.False(MediaFetcher.HandleResult(new GraphQLResult(raw), _ => succeeded++));

        Assert.Equal(0, succeeded);
        Assert.Empty(dispatched);
        // The same instance must still be there, which shows that a bad answer neither cleared nor
        // replaced existing sections.
        Assert.Same(kept, sections.GetSectionById("kept"));
    }
}
