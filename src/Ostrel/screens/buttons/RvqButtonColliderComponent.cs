/*
 * Gives a button collider a reticle of fixed size that fills on lock, with sounds and an optional
 * long-gaze action. The configuration is built anew at each read of the property, so its sounds
 * and its long-gaze action go with the node, props and controller state of that moment.
 * LongGazeAction decides whether there is an action at all and binds it to its element and node.
 */
using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The collider of the feedback bar's buttons (like, save, share, hide): a small round lock that fills.</summary>
public class RvqButtonColliderComponent : KlintUIColliderComponent, IReticleTarget
{
    public const float RETICLE_RADIUS = 44f;
    public const float RETICLE_WEIGHT = 0.1f;

    public new class Props : KlintUIContainerComponent.Props
    {
        public Action<KlintUIElement, SceneNode>? onLongGazeAction;
        /// <summary>Allow the long-gaze action while a tracked controller is in use.</summary>
        public bool longGazeWithShellVrController;

        public Props()
        {
        }

        /// <summary>
        /// The base constructor copies the inherited settings and the body copies the two declared
        /// here. A field added to this class must be added here as well, or copies will lose it.
        /// </summary>
        public Props(Props copy) : base(copy)
        {
            onLongGazeAction = copy.onLongGazeAction;
            longGazeWithShellVrController = copy.longGazeWithShellVrController;
        }
    }

    public ReticleConfiguration reticleConfiguration
    {
        get
        {
            SceneNode? node = GetSceneNode();
            return new ReticleConfiguration(
                reticleRadius: RETICLE_RADIUS,
                fitTargetRect: false,
                reticleWeight: RETICLE_WEIGHT,
                showReticleProgress: false,
                onReticleWillLock: ReticleSounds.WillLock(SFXSourceObject.StoryCard, node),
                onReticleDidLock: ReticleSounds.StoryCardDidLock(node),
                onReticleWillUnlock: ReticleSounds.WillUnlock(SFXSourceObject.StoryCard, node),
                onLongGaze: LongGazeAction(node),
                fillOnLock: true);
        }
    }

    /// <summary>
    /// Returns null, meaning no long-gaze action, when the props carry no handler, when the element
    /// or node is missing, or when a controller is active and the props do not allow that.
    /// </summary>
    private Action? LongGazeAction(SceneNode? node)
    {
        if (GetProps() is not Props props || props.onLongGazeAction is not { } action) return null;
        if (BaseVrController.isControllerActive && !props.longGazeWithShellVrController) return null;
        // Held in a local so that the returned Action keeps the element that was checked, instead
        // of reading a property that may have changed by the time it runs.
        KlintUIElement? element = Element;
        if (element is null || node is null) return null;
        return () => action(element, node);
    }
}
