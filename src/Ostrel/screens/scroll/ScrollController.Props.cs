/*
 * Holds the settings a caller hands to ScrollController.Init: the container to move, the bounds,
 * the speed functions and the callbacks.
 */
using Ostrel.Engine;

namespace Ostrel.Screens;

public sealed partial class ScrollController
{
    public sealed class Props
    {
        public RectTransform? rectTransform;
        public SceneNode? owner;
        public bool enableTouch;
        public bool enableOnModal;
        public bool xScroll;
        public bool limitDirection;
        /// <summary>An infinite bound is derived from the extent of the children.</summary>
        public float minOffset = float.NegativeInfinity;
        public float maxOffset = float.PositiveInfinity;
        /// <summary>
        /// Compared with both the speed per step and the distance left to a snap goal.
        /// </summary>
        public float speedCutoff = OFFSET_DELTA_CUTOFF;
        public ScrollSpeedFunction? scrollSpeed;
        public ScrollSpeedFunction? inertiaSpeed;
        /// <summary>
        /// When null, a snap ends on its first step, jumping straight to any ScrollTo target.
        /// </summary>
        public ScrollSnapFunction? snapSpeed;
        public ScrollCallback? scrollStartCallback;
        public ScrollCallback? scrollEndCallback;
        public ScrollCallback? inertiaStartCallback;
        public ScrollCallback? snapStartCallback;
        public ScrollCallback? updateCallback;
    }
}
