/*
 * Sends the app's GraphQL operations to the in-process service and checks that the answers fill
 * the models. A table maps each operation name to a case, and a theory takes its rows from the
 * service's own table of operation ids, so an operation without a case fails by name. Cases go
 * through Read, which sends a query or a mutation synchronously and insists on a result. The
 * remaining tests cover override tokens, expired and missing tokens, server-side errors and an
 * injected fault. The session is process-wide: the constructor sets it, and tests that need
 * another one replace it.
 */
using Ostrel.UI.Components;
using System.Text.Json.Nodes;
using Ostrel.ServiceContract;

namespace Ostrel.Services.Tests;

/// <summary>Every operation against the real service, read into its model with the fields the app reads.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class GraphQLOperationTests : IDisposable
{
    /// <summary>
    /// Ids the minimal seed has to contain. They are constants because the case table is static and
    /// cannot read instance state.
    /// </summary>
    private const string Creator = "200000000000001";
    private const string Game = "700000000000001";
    private const string Video = "500000000000010";
    private const string Section = "800000000000001";
    private const string Photo = "500000000000004";
    private const string CubeStripPhoto = "500000000000002";

    /// <summary>
    /// Kept for the tests that need other tokens or the control endpoints; the table cases get by
    /// with the session alone.
    /// </summary>
    private readonly ContentServiceFixture service;

    public GraphQLOperationTests(ContentServiceFixture service)
    {
        this.service = service;
        service.Attach();
        string token = service.AppToken(service.Viewer);
        SessionManager.SessionInfo = new SessionInfo(SeedIds.ViewerId, token, "Viewer", null, false, null);
    }

    /// <summary>
    /// No dispatch delegate is replaced in this class, so detaching the service is the whole
    /// clean-up.
    /// </summary>
    public void Dispose() => ContentServiceFixture.Detach();

    /// <summary>
    /// Sends the operation and returns its model. The caller must say when it is a mutation,
    /// because the two kinds use different request types and service calls. The assertion message
    /// carries the error and the raw body, so a failed row shows what the service answered. IsType
    /// fails on null and on a subclass, so the returned model is exactly T.
    /// </summary>
    private static T Read<T>(IGraphQLOperation operation, bool mutation = false) where T : class
    {
        GraphQLResult result = mutation
            ? GraphQLService.Instance.Mutate(new GraphQLMutationRequest(operation))
            : GraphQLService.Instance.Query(new GraphQLQueryRequest(operation));
        Assert.True(result.HasResult(), result.GetError() + " / " + result.GetRawResponse());
        return Assert.IsType<T>(result.GetModel<T>());
    }

    /// <summary>
    /// Keyed by the operation names in the service's id table. The lambdas capture no instance and
    /// run under whatever session the constructor has set. The service keeps its state from one
    /// case to the next, so a mutation case asserts the state in its own answer and does not rely
    /// on another case having run before it; unsubscribing, for example, must read as false whether
    /// or not the subscribe case came first.
    /// </summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["OstrelTabsQuery"] = () =>
        {
            OstrelTabsQueryModel tabs = Read<OstrelTabsQueryModel>(new OstrelTabsQuery { First = 3 });
            // FirstOrDefault gives null for a missing or empty list, and IsType turns that into a
            // plain assertion failure instead of an exception from indexing.
            TabModel tab = Assert.IsType<TabModel>(tabs.Tabs?.FirstOrDefault());
            Assert.False(string.IsNullOrEmpty(tab.Name));
            SectionModel section = Assert.IsType<SectionModel>(tab.Sections?.Edges?.FirstOrDefault()?.Node);
            Assert.NotEmpty(section.Components!.Edges!);
            // First limits the components in each section and not the number of tabs, so the bound
            // of 3 is checked on the edges.
            Assert.True(section.Components.Edges!.Count <= 3);
            Assert.NotNull(section.Components.PageInfo);
        },
        ["OstrelPrefetchQuery"] = () =>
        {
            OstrelPrefetchQueryModel prefetch = Read<OstrelPrefetchQueryModel>(new OstrelPrefetchQuery { First = 2 });
            Assert.NotEmpty(prefetch.Sections!);
            // Assert.All passes on an empty list, so this line checks the kind of the stories and
            // not that there are any.
            Assert.All(prefetch.Stories!, s => Assert.True(s.IsSpherical));
            Assert.NotEmpty(prefetch.Creators!);
            Assert.NotEmpty(prefetch.Games!);
        },
        ["OstrelNavTileSectionsQuery"] = () =>
        {
            SectionModel section = Read<SectionModel>(new OstrelNavTileSectionsQuery());
            // Each edge must lead to a tab, since a nav tile without a target id would have
            // nowhere to go.
            Assert.All(section.Components!.Edges!, e => Assert.False(string.IsNullOrEmpty(e.Node!.NavTile!.TargetTabId)));
        },
        ["OstrelSectionComponentsQuery"] = () =>
        {
            // The cursor is a position in the list: starting after 2 and taking 2 gives two edges
            // and an end cursor of 4. The seeded section therefore needs at least four components.
            SectionModel page = Read<SectionModel>(new OstrelSectionComponentsQuery { SectionId = Section, After = "2", First = 2 });
            Assert.Equal(Section, page.Id);
            Assert.Equal(2, page.Components!.Edges!.Count);
            Assert.Equal("4", page.Components.PageInfo!.EndCursor);
        },
        ["OstrelChannelComponentsQuery"] = () =>
            Assert.NotEmpty(Read<SectionModel>(new OstrelChannelComponentsQuery { OwnerId = Creator, First = 5 }).Components!.Edges!),
        ["OstrelProfileChannelsQuery"] = () =>
        {
            OwnerModel owner = Read<OwnerModel>(new OstrelProfileChannelsQuery { ProfileId = Creator });
            // The answer must be the requested profile and not the signed-in viewer, so the id is
            // compared before the channels.
            Assert.Equal(Creator, owner.Id);
            Assert.NotEmpty(owner.Channels!);
        },
        ["OstrelGameSectionsQuery"] = () =>
        {
            GameModel game = Read<GameModel>(new OstrelGameSectionsQuery { GameId = Game });
            Assert.Equal(Game, game.Id);
            Assert.NotEmpty(game.Sections!);
        },
        ["OstrelSearchQuery"] = () =>
        {
            // The query is a cut-off word, so the search must match on part of a word. One hit of
            // a listed type is enough; other component types may appear beside it.
            SectionModel found = Read<SectionModel>(new OstrelSearchQuery { Query = "harbo" });
            Assert.Contains(found.Components!.Edges!, e => e.Node!.ComponentType is "MEDIA" or "CREATOR" or "GAME");
        },
        ["OstrelVideoChannelQuery"] = () => Assert.NotNull(Read<SectionModel>(new OstrelVideoChannelQuery { VideoId = Video }).Components),
        ["CommentsQuery"] = () =>
        {
            FeedbackModel thread = Read<FeedbackModel>(new CommentsQuery { FeedbackId = SeedIds.ManyCommentsFeedbackId });
            // No page size is passed, so the count checks the operation's default against the size
            // the service contract states.
            Assert.Equal(SeedIds.CommentsPageSize, thread.Comments!.Edges!.Count);
            CommentModel comment = thread.Comments.Edges[0].Node!;
            Assert.False(string.IsNullOrEmpty(comment.Author?.Name));
            Assert.False(string.IsNullOrEmpty(comment.Body?.Text));
            // The thread is longer than one page, so the first page has to announce a next one;
            // paging would stop here otherwise.
            Assert.True(thread.Comments.PageInfo!.HasNextPage);
        },
        ["FetchSpatialReactionsQuery"] = () => Assert.NotNull(Read<MediaFieldsModel>(new FetchSpatialReactionsQuery { VideoId = Video }).SpatialReactions),
        ["LiveViewerCounterQuery"] = () =>
            Assert.True(Read<MediaFieldsModel>(new LiveViewerCounterQuery { VideoId = SeedIds.LiveVideoId }).LiveViewerCount > 0),
        ["LoginPublicProfileQuery"] = () => Assert.Equal(SeedIds.ViewerId, Read<OwnerModel>(new LoginPublicProfileQuery()).Id),
        ["MediaNodeQuery"] = () =>
        {
            // The thumbnail size is part of the request, and the answer must yield a thumbnail
            // address along with the playable one.
            MediaFieldsModel live = Read<MediaFieldsModel>(new MediaNodeQuery { MediaId = SeedIds.LiveVideoId, ThumbnailWidth = 540, ThumbnailHeight = 540 });
            Assert.True(MediaUtil.IsLive(live));
            Assert.False(string.IsNullOrEmpty(live.DashPlayableUrl));
            Assert.NotNull(MediaUtil.GetThumbnailUriForMedia(live));
            MediaFieldsModel photo = Read<MediaFieldsModel>(new MediaNodeQuery { MediaId = CubeStripPhoto });
            Assert.False(MediaUtil.IsVideo(photo));
            // A cube strip stacks six square faces, so its height is six times its width: 512 wide
            // means 3072 high. Only one encoding has to fit, because the photo may come in other
            // projections too.
            Assert.Contains(photo.PhotoEncodings!, e => e.ProjectionType == "cubestrip" && e.Height == 6 * e.Width);
        },
        ["MediaPhotoTagsQuery"] = () => Assert.NotNull(Read<MediaFieldsModel>(new MediaPhotoTagsQuery { MediaId = Photo }).PhotoTags),
        ["UserAvatarQuery"] = () => Assert.NotNull(Read<UserAvatarModel>(new UserAvatarQuery { UserId = Creator }).Id),
        ["ViewerDefaultPostPrivacyQuery"] = () =>
            Assert.False(string.IsNullOrEmpty(Read<ViewerDefaultPostPrivacyQueryModel>(new ViewerDefaultPostPrivacyQuery()).DefaultPostPrivacy?.Label)),
        ["ViewerProfileQuery"] = () =>
        {
            ViewerProfileQueryModel viewer = Read<ViewerProfileQueryModel>(new ViewerProfileQuery { ProfileSize = 128, ProfileLargeSize = 512 });
            Assert.Equal(SeedIds.ViewerId, viewer.Actor!.Id);
            Assert.False(string.IsNullOrEmpty(viewer.Actor.ProfilePicture?.Uri));
            // The counterpart of the employee test below, where the same field must read true for
            // the other account.
            Assert.False(viewer.IsCvnEmployee);
        },
        ["CommentCreateMutation"] = () =>
        {
            // Quotes, an ampersand, a percent sign and a non-ASCII letter each break a different
            // step if the text is not escaped properly, in the JSON variables or in the request
            // body. The comment goes to the live video's thread, which leaves the 25 comments that
            // the paging test counts untouched.
            var input = new CommentCreateInput { FeedbackId = SeedIds.LiveVideoFeedbackId, Message = new TextInput { Text = "Fine \"quoted\" & 100% näive" }, ClientMutationId = "m1" };
            CommentCreateMutationModel created = Read<CommentCreateMutationModel>(new CommentCreateMutation { Input = input }, mutation: true);
            Assert.Equal("Fine \"quoted\" & 100% näive", created.Comment!.Text);
            // The answer must also name the thread the comment was added to, so a comment filed
            // elsewhere does not pass.
            Assert.Equal(SeedIds.LiveVideoFeedbackId, created.Feedback!.Id);
        },
        ["CvnActorSubscribeCoreMutation"] = () =>
            Assert.True(Read<ActorSubscribeMutationModel>(new CvnActorSubscribeCoreMutation { Input = new ActorSubscribeInput { SubscribeeId = Creator } }, true).Subscribee!.IsViewerSubscribed),
        ["CvnActorUnsubscribeCoreMutation"] = () =>
            Assert.False(Read<ActorSubscribeMutationModel>(new CvnActorUnsubscribeCoreMutation { Input = new ActorSubscribeInput { SubscribeeId = Creator } }, true).Subscribee!.IsViewerSubscribed),
        ["PrasiltScheduledLiveSubscribeMutation"] = () =>
            Assert.True(Read<MediaMutationModel>(new PrasiltScheduledLiveSubscribeMutation { Input = new ScheduledLiveSubscribeInput { VideoId = SeedIds.LiveVideoId } }, true).Media!.IsViewerSubscribedToLive),
        ["PrasiltScheduledLiveUnsubscribeMutation"] = () =>
            Assert.False(Read<MediaMutationModel>(new PrasiltScheduledLiveUnsubscribeMutation { Input = new ScheduledLiveSubscribeInput { VideoId = SeedIds.LiveVideoId } }, true).Media!.IsViewerSubscribedToLive),
        ["FeedStorySaveMutation"] = () =>
            Assert.True(Read<MediaMutationModel>(new FeedStorySaveMutation { Input = new StoryInput { MediaId = SeedIds.ManyCommentsMediaId } }, true).Media!.ViewerSaved),
        ["FeedStoryUnsaveMutation"] = () =>
            Assert.False(Read<MediaMutationModel>(new FeedStoryUnsaveMutation { Input = new StoryInput { MediaId = SeedIds.ManyCommentsMediaId } }, true).Media!.ViewerSaved),
        ["HideStoryMutation"] = () =>
            Assert.True(Read<MediaMutationModel>(new HideStoryMutation { Input = new StoryInput { MediaId = Photo } }, true).Media!.ViewerHidden),
        ["UnhideStoryMutation"] = () =>
            Assert.False(Read<MediaMutationModel>(new UnhideStoryMutation { Input = new StoryInput { MediaId = Photo } }, true).Media!.ViewerHidden),
        ["ReportStoryMutation"] = () =>
            Assert.Equal(Photo, Read<MediaMutationModel>(new ReportStoryMutation { Input = new ReportStoryInput { MediaId = Photo, Reason = "spam" } }, true).Media!.Id),
        ["FeedbackReactMutation"] = () =>
            Assert.Equal("WOW", Read<FeedbackReactMutationModel>(new FeedbackReactMutation { Input = new FeedbackReactInput { FeedbackId = SeedIds.LiveVideoFeedbackId, ReactionType = FeedbackReactionType.WOW } }, true).Feedback!.ViewerReaction),
        ["TovenarkFollowGameMutation"] = () =>
            Assert.True(Read<GameFollowMutationModel>(new TovenarkFollowGameMutation { Input = new GameFollowInput { GameId = Game } }, true).Game!.ViewerFollows),
        ["TovenarkUnfollowGameMutation"] = () =>
            Assert.False(Read<GameFollowMutationModel>(new TovenarkUnfollowGameMutation { Input = new GameFollowInput { GameId = Game } }, true).Game!.ViewerFollows),
        ["UserAvatarMutation"] = () =>
        {
            // Mixes an integer, a boolean and a fraction, so the free-form dictionary has to be
            // serialized with values of different types.
            var description = new Dictionary<string, object?> { ["hairID"] = 3, ["hairFlipX"] = true, ["eyeScaleU"] = 1.2 };
            UserAvatarMutationModel updated = Read<UserAvatarMutationModel>(new UserAvatarMutation { Input = new UserAvatarInput { AvatarDescription = description } }, true);
            Assert.True(updated.Avatar!.HasAvatar);
            // The description comes back as raw JSON and not as a typed model, so the value is
            // read by its property name. Finding 3 again shows that the input reached the service
            // and returned as a number.
            Assert.Equal(3, updated.Avatar.AvatarDescription!.Value.GetProperty("hairID").GetInt32());
        },
    };

    /// <summary>
    /// Builds the theory rows from the service's id table instead of from the case table. Adding an
    /// operation there without a case therefore produces a failing row, which rows taken from the
    /// cases could not do.
    /// </summary>
    public static TheoryData<string> Operations()
    {
        var data = new TheoryData<string>();
        foreach ((string name, ulong id) in ServiceDocIds.ByName)
        {
            // Subscriptions are left out because the cases know only single-answer requests, sent
            // as a query or a mutation.
            if (!ServiceDocIds.IsSubscription(id))
            {
                data.Add(name);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_is_read_into_its_model(string name)
    {
        // The lookup is asserted first so that a missing case fails with the operation's name
        // instead of a key error.
        Assert.True(Cases.TryGetValue(name, out Action? run), "no case for " + name);
        run!();
    }

    /// <summary>
    /// Covers the step of signing in where the profile is needed before there is a session. The
    /// first request can succeed only through the override token, and the second only through the
    /// session's token.
    /// </summary>
    [Fact]
    public void The_viewer_profile_runs_with_the_override_token_before_a_session_and_then_with_the_session()
    {
        // Clears the session the constructor set; with it in place, the override would not be what
        // carries the request.
        SessionManager.SessionInfo = SessionInfo.Empty;
        // Uses the phone account's own token, not an app token exchanged from it.
        var request = new GraphQLQueryRequest(new ViewerProfileQuery { ProfileSize = 64 }).OverrideAccessToken(service.Viewer.AccessToken);
        Assert.Equal(SeedIds.ViewerId, GraphQLService.Instance.Query(request).GetModel<ViewerProfileQueryModel>()!.Actor!.Id);

        string token = service.AppToken(service.Employee);
        SessionManager.SessionInfo = new SessionInfo(SeedIds.EmployeeViewerId, token, null, null, true, null);
        ViewerProfileQueryModel employee = GraphQLService.Instance.Query(new GraphQLQueryRequest(new ViewerProfileQuery())).GetModel<ViewerProfileQueryModel>()!;
        Assert.Equal(SeedIds.EmployeeViewerId, employee.Actor!.Id);
        // The flag is read from the service's answer and not from the session, which was merely
        // given a matching value.
        Assert.True(employee.IsCvnEmployee);
    }

    /// <summary>
    /// Separates two states the app can be in: a session whose token the service no longer accepts,
    /// which has to be recognizable by its code, and no session at all, where an error of any kind
    /// is enough.
    /// </summary>
    [Fact]
    public void An_expired_token_reads_as_code_190_and_no_token_as_an_error()
    {
        string token = service.AppToken(service.Viewer);
        // The status is asserted because a control call that did not work would leave the token
        // valid, and the test would then fail further down for a misleading reason.
        Assert.True(service.Control("/expire-token", new JsonObject { ["token"] = token }).IsSuccessStatusCode);
        // The session still holds the expired token, so the request is sent as usual and the
        // refusal comes from the service.
        SessionManager.SessionInfo = new SessionInfo(SeedIds.ViewerId, token, null, null, false, null);

        GraphQLResult expired = GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelTabsQuery()));
        Assert.True(expired.HasError());
        Assert.Equal(190, expired.GetErrorCode());

        SessionManager.SessionInfo = SessionInfo.Empty;
        Assert.True(GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelTabsQuery())).HasError());
    }

    [Fact]
    public void A_missing_node_and_bad_variables_are_server_side_errors()
    {
        GraphQLResult missing = GraphQLService.Instance.Query(new GraphQLQueryRequest(new MediaNodeQuery { MediaId = "999999999999999" }));
        // The prefix marks an error the service reported, as opposed to one raised on the way to
        // it, so these requests must have reached the service and been answered.
        Assert.StartsWith("server side error: ", missing.GetError());
        // Sent unescaped, the ampersand and equals sign would split this id into a second request
        // parameter. Escaped, it arrives as one id, which the service must refuse.
        GraphQLResult bad = GraphQLService.Instance.Query(new GraphQLQueryRequest(new CommentsQuery { FeedbackId = "12&doc_id=1" }));
        Assert.StartsWith("server side error: ", bad.GetError());
    }

    [Fact]
    public void An_injected_fault_is_an_error_and_the_next_request_succeeds()
    {
        // A count of 1 uses the fault up on the first request to the GraphQL path, so the query
        // right after it must succeed. This also shows that a query does not retry by itself,
        // since a silent retry would hide the 502 and the first result would carry no error.
        Assert.True(service.Control("/fail", new JsonObject { ["path"] = ServicePaths.GraphQL, ["count"] = 1, ["status"] = 502 }).IsSuccessStatusCode);
        GraphQLResult failed = GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelTabsQuery()));
        Assert.True(failed.HasError());
        Assert.True(GraphQLService.Instance.Query(new GraphQLQueryRequest(new OstrelTabsQuery())).HasResult());
    }
}
