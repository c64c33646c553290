using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>What the feedback bar's buttons do to a media item: react, save, share and hide, here and at the service.</summary>
public static class FeedbackActions
{
    public const string SHARE_LINK_PREFIX = "media/";
    public const string LINK_COPIED_TEXT = "Link copied";
    private const string TAG = "FeedbackActions";

    /// <summary>Runs a service change; tests record them instead.</summary>
    public static Action<string, IGraphQLOperation> Mutate { get; set; } = static (key, operation) =>
        RequestHelper.Mutate(new GraphQLMutationRequest(operation), key, null, null, shouldShowToast: true);

    /// <summary>Copies a text on the main thread; tests copy in place.</summary>
    public static Action<string> CopyText { get; set; } = static text => MainThreadExecutor.Instance.Submit(() => Clipboard.Copy(text));

    public static FeedbackReactionType ViewerReaction(IMediaFields? media) =>
        Enum.TryParse((media as MediaFieldsModel)?.Feedback?.ViewerReaction, ignoreCase: true, out FeedbackReactionType reaction)
        && Enum.IsDefined(reaction) && reaction != FeedbackReactionType.__UnknownValue ? reaction : FeedbackReactionType.NONE;

    /// <summary>A short press on like: likes, or takes back whatever reaction the viewer gave.</summary>
    public static void ToggleLike(IMediaFields? media)
    {
        FeedbackReactionType next = ViewerReaction(media) == FeedbackReactionType.NONE ? FeedbackReactionType.LIKE : FeedbackReactionType.NONE;
        React(media, next);
    }

    public static void React(IMediaFields? media, FeedbackReactionType reaction)
    {
        if ((media as MediaFieldsModel)?.Feedback?.Id is not { Length: > 0 } feedbackId)
        {
            Lumberjack.W(TAG, "No feedback to react on for ", media?.Id);
            return;
        }
        KlintDispatch.Instance.Dispatch(new MediaStore.Dispatchables.React(media, reaction));
        ReactionWheelStore.SendReaction(feedbackId, reaction);
    }

    /// <summary>Saves or unsaves; the media store changes the record on the UI thread, which re-renders its readers.</summary>
    public static void ToggleSave(IMediaFields? media)
    {
        if (media is not MediaFieldsModel { Id.Length: > 0 } model) return;
        bool saved = !model.ViewerSaved;
        KlintDispatch.Instance.Dispatch(new MediaStore.Dispatchables.Save(model, saved));
        var input = new StoryInput { MediaId = model.Id };
        Mutate("save:" + model.Id, saved ? new FeedStorySaveMutation { Input = input } : new FeedStoryUnsaveMutation { Input = input });
    }

    public static void ToggleHide(IMediaFields? media)
    {
        if (media is not MediaFieldsModel { Id.Length: > 0 } model) return;
        bool hidden = !model.ViewerHidden;
        KlintDispatch.Instance.Dispatch(new MediaStore.Dispatchables.Hide(model, hidden));
        var input = new StoryInput { MediaId = model.Id };
        Mutate("hide:" + model.Id, hidden ? new HideStoryMutation { Input = input } : new UnhideStoryMutation { Input = input });
    }

    /// <summary>The link a share copies: "media/" and the id, which the app opens as a deep link.</summary>
    public static string? ShareLink(IMediaFields? media) => media?.Id is { Length: > 0 } id ? SHARE_LINK_PREFIX + id : null;

    public static void Share(IMediaFields? media)
    {
        if (ShareLink(media) is not { } link) return;
        CopyText(link);
        StoreFactory.Instance.Get<MediaStore>()?.sharedUrls.TryAdd(media!.Id!, 0);
        Toasts.Show(LINK_COPIED_TEXT);
    }
}
