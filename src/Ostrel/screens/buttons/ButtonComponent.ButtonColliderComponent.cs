/*
 * Extends the UI collider for rectangular buttons with a reticle configuration, built afresh on
 * each read from the current props and scene node, so that the reticle fits the button and its
 * lock sounds are tied to that node.
 */
using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

public partial class ButtonComponent
{
    /// <summary>The rectangular button's collider: the reticle fits the button, with its corner radius.</summary>
    public class ButtonColliderComponent : KlintUIColliderComponent, IReticleTarget
    {
        public new class Props : KlintUIContainerComponent.Props
        {
            public float reticleRadius;
        }

        public ReticleConfiguration reticleConfiguration
        {
            get
            {
                SceneNode? node = GetSceneNode();
                // The radius falls back to 0 when the props are missing or of another type.
                return new ReticleConfiguration(
                    reticleRadius: (GetProps() as Props)?.reticleRadius ?? 0f,
                    fitTargetRect: true,
                    reticleWeight: 0f,
                    showReticleProgress: false,
                    onReticleWillLock: ReticleSounds.WillLock(SFXSourceObject.StoryCard, node),
                    onReticleDidLock: ReticleSounds.StoryCardDidLock(node),
                    onReticleWillUnlock: ReticleSounds.WillUnlock(SFXSourceObject.StoryCard, node),
                    fillOnLock: false);
            }
        }
    }
}
