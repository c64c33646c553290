/*
 * Holds what the wheel needs to draw itself: the caller's callbacks and placement in Props, and
 * the gaze's progress in State, which the modal writes and then renders from.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

public sealed partial class ReactionWheelModal
{
    /// <summary>Where the wheel opens: the lock target's world pose, and whether its panel curves.</summary>
    public readonly record struct Placement(Vector3 position, Quaternion rotation, Vector3 scale, bool curved)
    {
        public static Placement Of(SceneNode target)
        {
            Transform t = target.Transform;
            // A missing UI system, element or props gives null, and null == true is false, so such
            // a target gets a flat wheel.
            bool curved = KlintUISystem.ExistingInstance?.GetElementForSceneNode(target)?.GetProps()?.enableCurvingShader == true;
            return new Placement(t.Position, t.Rotation, t.LossyScale, curved);
        }
    }

    public new sealed class Props : ModalStore.ModalBaseComponent.Props
    {
        public Action? dismissAction;
        public Action? onDismissed;
        public bool shouldShowLabel;
        public Placement placement = new(Vector3.Zero, Quaternion.Identity, Vector3.One, false);
    }

    public new sealed class State : KlintUIBaseComponent.State
    {
        /// <summary>
        /// The hover handlers write this before asking for a re-render, and Render reads it to
        /// choose the lifted icon and the label.
        /// </summary>
        public volatile FeedbackReactionType hovered = FeedbackReactionType.NONE;
        public volatile bool selected;
    }
}
