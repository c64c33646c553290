/*
 * Mounting starts a looping animation that drives a single material property from -1 to 1, and a
 * static factory builds that animator, so the same settings can be had without mounting the
 * component.
 */
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>A card's background that, while mounted, lets a band of light run across it every other second.</summary>
public sealed class LoadingBackgroundComponent : KlintUIImageMeshComponent
{
    public const string LOADING_ANIMATION_NAME = "LoadingAnimation";
    /// <summary>
    /// Keys both the start and the end values in the animator, so the two dictionaries cannot drift
    /// apart when the property is renamed here.
    /// </summary>
    public const string HIGHLIGHT_PROGRESS_PROPERTY = "_HighlightProgress";
    public const float DURATION_SECONDS = 1f;
    public const float DELAY_SECONDS = 1f;

    public static MaterialPropertiesAnimator CreateLoadingAnimator() => new(LOADING_ANIMATION_NAME, new MaterialPropertiesAnimator.Props
    {
        durationInSeconds = DURATION_SECONDS,
        delayInSeconds = DELAY_SECONDS,
        curve = StylesOstrel.Instance.QUADRATIC_IN_OUT_CURVE,
        loop = true,
        startValues = new Dictionary<string, object> { [HIGHLIGHT_PROGRESS_PROPERTY] = -1f },
        endValues = new Dictionary<string, object> { [HIGHLIGHT_PROGRESS_PROPERTY] = 1f },
    });

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        AnimateOnEngineBridge(CreateLoadingAnimator(), null);
    }
}
