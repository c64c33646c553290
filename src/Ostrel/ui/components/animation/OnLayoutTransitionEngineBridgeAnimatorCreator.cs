/*
 * Picks an animator for an element's next rect, or returns null.
 */
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

public delegate IEngineBridgeAnimator? OnLayoutTransitionEngineBridgeAnimatorCreator(KlintUIElement element,
    KlintUIRectTransform nextRectTransform);
