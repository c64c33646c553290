/*
 * Opens and closes the reaction wheel in answer to dispatches and passes the chosen reaction on.
 * Show records the request and claims the wheel under the lock, then OpenOnMainThread creates the
 * modal. The modal answers with hover, select and dismiss dispatches; Dismiss takes the modal
 * back, clears the request and runs the opener's callback on the main thread. The modal reference
 * and the held target are read and written under gate, since dispatches and main-thread jobs both
 * touch them.
 */
using System.Numerics;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The reaction wheel's state: what is being reacted to, where the wheel opened and which reaction the gaze is on.
/// One wheel at a time; after a wheel closed, its lock target opens no new one until the gaze has left it.
/// </summary>
public sealed partial class ReactionWheelStore : KlintStore
{
    public const string REACTION_WHEEL_MODAL_NAME = "Reaction wheel";
    public const float RETICLE_RELEASE_SECONDS = 0.2f;
    private const string TAG = "ReactionWheel";

    /// <summary>Runs a job on the main thread; tests run it in place.</summary>
    public static Action<Action> RunOnMainThread { get; set; } = static job => KlintUISystem.RunOnMainThread(() => job());

    /// <summary>Sends the chosen reaction to the service; the default runs the reaction mutation.</summary>
    public static Action<string, FeedbackReactionType> SendReaction { get; set; } = MutateReaction;

    /// <summary>The app's wheel store, subscribed to the dispatcher from its first use.</summary>
    public static ReactionWheelStore Instance => StoreFactory.Instance.Get<ReactionWheelStore>()!;

    private readonly object gate = new();
    /// <summary>
    /// Not null means open or opening. It first holds a placeholder reference made by HandleShow,
    /// then the one for the created modal.
    /// </summary>
    private ModalStore.ModalReference? modal;
    /// <summary>
    /// The node that last opened a wheel. Dismiss leaves it set, so a gaze still resting on node A
    /// can't reopen the wheel there; LockTargetLeft for A, a Show for another node or Reset
    /// releases it.
    /// </summary>
    private object? heldTarget;

    public IMediaFields? media { get; private set; }
    public long videoPlaybackTimestampMs { get; private set; }
    public bool shouldShowLabel { get; private set; }
    public Engine.SceneNode? lockTarget { get; private set; }
    public Action? onDismissed { get; private set; }
    public FeedbackReactionType hoveredReaction { get; private set; } = FeedbackReactionType.NONE;

    /// <summary>Whether a wheel is open (or opening).</summary>
    public bool IsShowing
    {
        get
        {
            lock (gate)
            {
                return modal is not null;
            }
        }
    }

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        switch (eventArgs.Dispatchable)
        {
            case Dispatchables.Show show:
                HandleShow(show);
                return false;
            case Dispatchables.HoverOnReaction on:
                hoveredReaction = on.reaction;
                return true;
            case Dispatchables.HoverOffReaction:
                // Clears the hover without comparing reactions; the modal sends this only for the
                // reaction it still has as hovered.
                hoveredReaction = FeedbackReactionType.NONE;
                return true;
            case Dispatchables.SelectReaction select:
                HandleSelect(select.reaction);
                return false;
            case Dispatchables.Dismiss:
                Dismiss();
                return true;
            case Dispatchables.LockTargetLeft left:
                lock (gate)
                {
                    // Compared by reference, so a late report about an earlier node doesn't
                    // release the current one.
                    if (ReferenceEquals(heldTarget, left.lockTarget)) heldTarget = null;
                }
                return false;
            default:
                return false;
        }
    }

    private void HandleShow(Dispatchables.Show show)
    {
        lock (gate)
        {
            // Refuses a Show while a wheel is open or opening, without a node to open around, or
            // for the node still held. Nothing has been changed at this point, so the open wheel's
            // media and callback survive a refused request.
            if (modal is not null || show.lockTarget is null || ReferenceEquals(heldTarget, show.lockTarget))
            {
                return;
            }
            heldTarget = show.lockTarget;
            media = show.media;
            videoPlaybackTimestampMs = show.videoPlaybackTimestampMs;
            shouldShowLabel = show.shouldShowLabel;
            lockTarget = show.lockTarget;
            onDismissed = show.onDismissed;
            hoveredReaction = FeedbackReactionType.NONE;
            // Claimed now so a second long gaze before the main thread runs opens nothing.
            modal = new ModalStore.ModalReference(typeof(ReactionWheelModal), REACTION_WHEEL_MODAL_NAME,
                OstrelAppContext.MAIN_SECTION_MASK, ModalStore.BASE_PATH, true, false);
        }
        Engine.SceneNode target = show.lockTarget;
        RunOnMainThread(() => OpenOnMainThread(target));
    }

    private void OpenOnMainThread(Engine.SceneNode target)
    {
        // The reticle is released from its target before the wheel appears; without a reticle
        // controller in the scene this step is skipped.
        Engine.EngineRuntime.FindObjectsByType<ReticleController>().FirstOrDefault()?.RemoveLockTarget(RETICLE_RELEASE_SECONDS);
        // The node can be destroyed between the Show and this job. Dropping the claim matters: a
        // modal left non-null would keep IsShowing true and turn away further Shows until a
        // Dismiss or Reset.
        if (target.IsDestroyed)
        {
            lock (gate) modal = null;
            return;
        }
        var props = new ReactionWheelModal.Props
        {
            dismissAction = () => KlintDispatch.Instance.Dispatch(new Dispatchables.Dismiss()),
            onDismissed = onDismissed,
            shouldShowLabel = shouldShowLabel,
            placement = ReactionWheelModal.Placement.Of(target),
        };
        // BACK sends the same Dismiss as looking away or choosing, so these ways of closing all
        // run the same cleanup.
        props.backAction = new EventRunnableAction(() => KlintDispatch.Instance.Dispatch(new Dispatchables.Dismiss()));
        ModalStore? modals = StoreFactory.Instance.Get<ModalStore>();
        if (modals is null)
        {
            lock (gate) modal = null;
            return;
        }
        ModalStore.ModalReference created = modals.CreatePersistantModal<ReactionWheelModal>(REACTION_WHEEL_MODAL_NAME,
            OstrelAppContext.MAIN_SECTION_MASK, props);
        // Replaces the placeholder, so that Dismiss destroys the modal that is really on screen.
        // IsShowing stays true across the swap.
        lock (gate) modal = created;
        created.ShowModal(foremost: true);
        SoundUtils.PlayClipOnMainThread(Audio.SFXGroup.ReactionWheel, Audio.SFXSubGroup.ReactionWheelUI,
            Audio.SFXEventType.Appear, Audio.SFXSourceObject.ReactionWheel, target);
    }

    private void HandleSelect(FeedbackReactionType reaction)
    {
        hoveredReaction = FeedbackReactionType.NONE;
        if (!ReactionWheelModal.IsWheelReaction(reaction))
        {
            Lumberjack.W(TAG, "Not a reaction of the wheel: ", reaction);
            return;
        }
        IMediaFields? target = media;
        // Without a non-empty feedback id there is nothing to react to, and the choice is dropped
        // without a message. The wheel still closes, because the modal asks for that itself.
        if ((target as MediaFieldsModel)?.Feedback?.Id is { Length: > 0 } feedbackId)
        {
            // The media store hears of the reaction first, without waiting for the service's
            // answer.
            klintDispatch.Dispatch(new MediaStore.Dispatchables.React(target, reaction));
            SendReaction(feedbackId, reaction);
        }
    }

    /// <summary>Closes the wheel (if open), forgets it and tells whoever opened it.</summary>
    private void Dismiss()
    {
        ModalStore.ModalReference? open;
        Action? callback;
        lock (gate)
        {
            // Taking the reference and setting it to null in one locked step means a second
            // Dismiss finds null and returns below, so the wheel is destroyed and the callback run
            // once.
            open = modal;
            modal = null;
            callback = onDismissed;
        }
        // Read before ClearWheel sets it to null, as the closing sound plays from this node.
        Engine.SceneNode? node = lockTarget;
        ClearWheel();
        if (open is null) return;
        RunOnMainThread(() =>
        {
            // The opener's callback comes last, after the modal has been destroyed.
            open.DestroyModal();
            SoundUtils.PlayClipOnMainThread(Audio.SFXGroup.ReactionWheel, Audio.SFXSubGroup.ReactionWheelUI,
                Audio.SFXEventType.Away, Audio.SFXSourceObject.ReactionWheel, node);
            callback?.Invoke();
        });
    }

    public override void Reset()
    {
        lock (gate)
        {
            modal = null;
            // Dismiss keeps the held target, but a reset forgets it too, so the same node may open
            // a wheel again at once.
            heldTarget = null;
        }
        ClearWheel();
        base.Reset();
    }

    /// <summary>Forgets the media, the lock target and the callback; the hover returns to none.</summary>
    private void ClearWheel()
    {
        // The timestamp and the label flag keep their old values; HandleShow overwrites both
        // before the next wheel opens.
        media = null;
        lockTarget = null;
        onDismissed = null;
        hoveredReaction = FeedbackReactionType.NONE;
    }

    private static void MutateReaction(string feedbackId, FeedbackReactionType reaction)
    {
        var mutation = new FeedbackReactMutation { Input = new FeedbackReactInput { FeedbackId = feedbackId, ReactionType = reaction } };
        // The string depends on the feedback and not on the reaction: LIKE and then LOVE on id 42
        // both pass "react:42".
        RequestHelper.Mutate(new GraphQLMutationRequest(mutation), "react:" + feedbackId, null, null, shouldShowToast: true);
    }
}
