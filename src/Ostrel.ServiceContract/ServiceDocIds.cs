/*
 * Names the numeric ids by which stored operations are requested, and offers a lookup from name to
 * id. The ids form three blocks: queries start with 31, mutations with 32 and subscriptions with
 * 33, each counting up from 1 in its last digits. The constants, the ByName table and
 * IsSubscription are maintained by hand, so a new operation needs a constant and a table entry,
 * and a new subscription also a place in IsSubscription.
 */
namespace Ostrel.ServiceContract;

/// <summary>Persisted operation ids known to the content service, one per stored operation.</summary>
public static class ServiceDocIds
{
    // Queries
    public const ulong OstrelChannelComponentsQuery = 3100000000000001;
    /// <summary>
    /// The names double as the keys of ByName through nameof, so renaming a constant also changes
    /// the text it is looked up by.
    /// </summary>
    public const ulong OstrelGameSectionsQuery = 3100000000000002;
    public const ulong OstrelNavTileSectionsQuery = 3100000000000003;
    public const ulong OstrelPrefetchQuery = 3100000000000004;
    public const ulong OstrelProfileChannelsQuery = 3100000000000005;
    public const ulong OstrelSearchQuery = 3100000000000006;
    public const ulong OstrelSectionComponentsQuery = 3100000000000007;
    public const ulong OstrelTabsQuery = 3100000000000008;
    public const ulong OstrelVideoChannelQuery = 3100000000000009;
    /// <summary>
    /// The last digits count in decimal: the tenth query ends in 10, directly after the ninth
    /// ending in 09.
    /// </summary>
    public const ulong CommentsQuery = 3100000000000010;
    public const ulong FetchSpatialReactionsQuery = 3100000000000011;
    public const ulong LiveViewerCounterQuery = 3100000000000012;
    public const ulong LoginPublicProfileQuery = 3100000000000013;
    public const ulong MediaNodeQuery = 3100000000000014;
    public const ulong MediaPhotoTagsQuery = 3100000000000015;
    /// <summary>
    /// Shares its stem with UserAvatarMutation; the suffix is what keeps the two apart as keys in
    /// ByName.
    /// </summary>
    public const ulong UserAvatarQuery = 3100000000000016;
    public const ulong ViewerDefaultPostPrivacyQuery = 3100000000000017;
    public const ulong ViewerProfileQuery = 3100000000000018;

    // Mutations
    public const ulong CommentCreateMutation = 3200000000000001;
    /// <summary>
    /// Subscribing to an actor is a mutation despite the word in its name, so IsSubscription
    /// returns false for this id and for the other Subscribe and Unsubscribe mutations.
    /// </summary>
    public const ulong CvnActorSubscribeCoreMutation = 3200000000000002;
    public const ulong CvnActorUnsubscribeCoreMutation = 3200000000000003;
    public const ulong PrasiltScheduledLiveSubscribeMutation = 3200000000000004;
    public const ulong PrasiltScheduledLiveUnsubscribeMutation = 3200000000000005;
    /// <summary>
    /// Saving and unsaving are separate operations with their own ids, as are following and
    /// unfollowing a game or hiding and unhiding a story; the id alone tells the direction.
    /// </summary>
    public const ulong FeedStorySaveMutation = 3200000000000006;
    public const ulong FeedStoryUnsaveMutation = 3200000000000007;
    public const ulong FeedbackReactMutation = 3200000000000008;
    public const ulong TovenarkFollowGameMutation = 3200000000000009;
    public const ulong TovenarkUnfollowGameMutation = 3200000000000010;
    public const ulong HideStoryMutation = 3200000000000011;
    public const ulong ReportStoryMutation = 3200000000000012;
    public const ulong UnhideStoryMutation = 3200000000000013;
    public const ulong UserAvatarMutation = 3200000000000014;

    // Subscriptions (MQTT only)
    public const ulong LiveCommentSubscription = 3300000000000001;
    /// <summary>
    /// An id added to this block is not recognised as a subscription until IsSubscription compares
    /// against it too.
    /// </summary>
    public const ulong LiveStatusSubscription = 3300000000000002;

    /// <summary>Every operation by its class name, in the order above.</summary>
    public static readonly IReadOnlyDictionary<string, ulong> ByName = new Dictionary<string, ulong>
    {
        [nameof(OstrelChannelComponentsQuery)] = OstrelChannelComponentsQuery,
        [nameof(OstrelGameSectionsQuery)] = OstrelGameSectionsQuery,
        [nameof(OstrelNavTileSectionsQuery)] = OstrelNavTileSectionsQuery,
        [nameof(OstrelPrefetchQuery)] = OstrelPrefetchQuery,
        [nameof(OstrelProfileChannelsQuery)] = OstrelProfileChannelsQuery,
        [nameof(OstrelSearchQuery)] = OstrelSearchQuery,
        [nameof(OstrelSectionComponentsQuery)] = OstrelSectionComponentsQuery,
        [nameof(OstrelTabsQuery)] = OstrelTabsQuery,
        [nameof(OstrelVideoChannelQuery)] = OstrelVideoChannelQuery,
        [nameof(CommentsQuery)] = CommentsQuery,
        [nameof(FetchSpatialReactionsQuery)] = FetchSpatialReactionsQuery,
        [nameof(LiveViewerCounterQuery)] = LiveViewerCounterQuery,
        [nameof(LoginPublicProfileQuery)] = LoginPublicProfileQuery,
        [nameof(MediaNodeQuery)] = MediaNodeQuery,
        [nameof(MediaPhotoTagsQuery)] = MediaPhotoTagsQuery,
        [nameof(UserAvatarQuery)] = UserAvatarQuery,
        [nameof(ViewerDefaultPostPrivacyQuery)] = ViewerDefaultPostPrivacyQuery,
        [nameof(ViewerProfileQuery)] = ViewerProfileQuery,
        [nameof(CommentCreateMutation)] = CommentCreateMutation,
        [nameof(CvnActorSubscribeCoreMutation)] = CvnActorSubscribeCoreMutation,
        [nameof(CvnActorUnsubscribeCoreMutation)] = CvnActorUnsubscribeCoreMutation,
        [nameof(PrasiltScheduledLiveSubscribeMutation)] = PrasiltScheduledLiveSubscribeMutation,
        [nameof(PrasiltScheduledLiveUnsubscribeMutation)] = PrasiltScheduledLiveUnsubscribeMutation,
        [nameof(FeedStorySaveMutation)] = FeedStorySaveMutation,
        [nameof(FeedStoryUnsaveMutation)] = FeedStoryUnsaveMutation,
        [nameof(FeedbackReactMutation)] = FeedbackReactMutation,
        [nameof(TovenarkFollowGameMutation)] = TovenarkFollowGameMutation,
        [nameof(TovenarkUnfollowGameMutation)] = TovenarkUnfollowGameMutation,
        [nameof(HideStoryMutation)] = HideStoryMutation,
        [nameof(ReportStoryMutation)] = ReportStoryMutation,
        [nameof(UnhideStoryMutation)] = UnhideStoryMutation,
        [nameof(UserAvatarMutation)] = UserAvatarMutation,
        [nameof(LiveCommentSubscription)] = LiveCommentSubscription,
        [nameof(LiveStatusSubscription)] = LiveStatusSubscription,
    };

    /// <summary>
    /// Compares against the known ids rather than testing the number's leading digits, so an
    /// unknown id starting with 33 gives false, as do queries, mutations and zero.
    /// </summary>
    public static bool IsSubscription(ulong docId) =>
        docId == LiveCommentSubscription || docId == LiveStatusSubscription;
}
