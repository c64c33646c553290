/*
 * Makes one reaction of the wheel a target the reticle can lock on, and turns a held gaze into the
 * props' onSelect call. The wheel modal creates one per reaction and supplies that callback.
 */
using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>One reaction of the wheel: a round lock that, held, chooses the reaction.</summary>
public sealed class ReactionItemColliderComponent : KlintUIColliderComponent, IReticleTarget
{
    public new sealed class Props : KlintUIContainerComponent.Props
    {
        public FeedbackReactionType reaction = FeedbackReactionType.NONE;
        public Action? onSelect;
    }

    public ReticleConfiguration reticleConfiguration
    {
        get
        {
            // The configuration is rebuilt at each read, so it carries the onSelect of the current
            // props. Without props of this class's own type, select is null and the long gaze has
            // no action.
            SceneNode? node = GetSceneNode();
            Action? select = (GetProps() as Props)?.onSelect;
            return new ReticleConfiguration(
                reticleRadius: StylesOstrel.RETICLE_SIZE_REACTION / 2f,
                reticleWeight: StylesOstrel.RETICLE_WEIGHT_REACTION,
                onReticleWillLock: ReticleSounds.WillLock(SFXSourceObject.ReactionWheel, node),
                onReticleWillUnlock: ReticleSounds.WillUnlock(SFXSourceObject.ReactionWheel, node),
                onLongGaze: select,
                longGazeDurationSeconds: ReactionWheelModal.SELECT_GAZE_SECONDS,
                fillOnLock: true);
        }
    }
}
