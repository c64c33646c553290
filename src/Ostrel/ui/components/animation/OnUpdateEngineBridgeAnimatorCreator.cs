/*
 * Picks an animator from an element's old and new props, or null.
 */
using Ostrel.UI.Core;

namespace Ostrel.UI.Components;

public delegate IEngineBridgeAnimator? OnUpdateEngineBridgeAnimatorCreator(KlintUIElement element,
    KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps);
