using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The screens' animator helpers.</summary>
public static class OstrelAnimationFactory
{
    /// <summary>Starts the animator on the element's component; nothing when any of them is missing.</summary>
    public static void RunAnimation(KlintUIElement? element, IEngineBridgeAnimator? animator)
    {
        if (element?.GetComponent() is not { } component || animator == null) return;
        component.AnimateOnEngineBridge(animator, null);
    }

    /// <summary>The fade in on mount and the fade out on unmount of a screen.</summary>
    public static (IEngineBridgeAnimator Mount, IEngineBridgeAnimator Unmount) CreateMountAlphaAnimator(string name, float durationInSeconds) =>
        (new AlphaAnimator(name, new AlphaAnimator.Props { durationInSeconds = durationInSeconds, startValue = 0f, endValue = 1f }),
         new AlphaAnimator(name, new AlphaAnimator.Props { durationInSeconds = durationInSeconds, startFromCurrent = true, endValue = 0f }));

    /// <summary>A props-update hook fading an element's alpha to the alpha of its new props.</summary>
    public static OnUpdateEngineBridgeAnimatorCreator OnUpdateAlphaEngineBridgeAnimatorCreator(string name, float durationInSeconds = 0.2f) =>
        (_, prevProps, nextProps) => prevProps == null || nextProps == null || prevProps.alpha == nextProps.alpha
            ? null
            : new AlphaAnimator(name, new AlphaAnimator.Props { durationInSeconds = durationInSeconds, startFromCurrent = true, endValue = nextProps.alpha });
}
