/*
 * Drives two images from one flag in TestStore. A click on either image calls Toggle, which
 * dispatches SetActive; the store takes the new value, and Render reads it to pick the main
 * image's colour and to add or leave out the conditional image. Hover does not touch the store:
 * its handlers start animators directly on the component behind the element. The material comes
 * from EngineBridgeSceneReferences.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>
/// Engine-bridge animators: a main image that fades on hover and switches the store's flag on click, and, while the
/// flag is on, a second image that fades in on mount, out on unmount, and grows and shrinks on hover.
/// </summary>
public sealed partial class EngineBridgeSceneInitialization : BaseTestSceneInitialization<EngineBridgeSceneInitialization>
{
    public const string ALPHA_ANIMATOR = "AlphaAnimator";
    public const string RECT_TRANSFORM_ANIMATOR = "RectTransformAnimator";
    public const string HOVER_ANIMATOR = "HoverAnimator";
    public const string CONDITIONAL_IMAGE = "ConditionalImage";
    public const string MAIN_IMAGE = "MainImage";

    /// <summary>The root element, kept by the start-up.</summary>
    public KlintUIElement? Root { get; private set; }

    public static TestStore Store => StoreFactory.Instance.Get<TestStore>()!;

    protected override void SceneStartup()
    {
        base.SceneStartup();
        _ = EngineBridgeSceneReferences.Instance;
        TestStore store = Store;
        // Reset has to come before RenderRoot: it turns the flag off and also drops the store's
        // subscribers, so a later call would cut off the tree just rendered.
        store.Reset();
        Root = KlintUISystem.CreateElement<AppRootViewComponent>(new KlintUIBaseComponent.Props());
        RenderRoot(Root);
    }

    /// <summary>Fades from the current alpha.</summary>
    public static AlphaAnimator CreateAlphaAnimator(float endAlpha, float durationInSeconds) =>
        new(ALPHA_ANIMATOR, new AlphaAnimator.Props { startFromCurrent = true, endValue = endAlpha, durationInSeconds = durationInSeconds });

    /// <summary>Moves from the current rect transform; only the size delta is written.</summary>
    public static RectTransformAnimator CreateRectTransformAnimator(KlintUIRectTransform endRectTransform, float durationInSeconds) =>
        new(RECT_TRANSFORM_ANIMATOR, new RectTransformAnimator.Props
        {
            startFromCurrent = true,
            endValue = endRectTransform,
            durationInSeconds = durationInSeconds,
            transformMask = KlintUIRectTransform.TransformMask.SIZE_DELTA,
        });

    /// <summary>
    /// Sends the opposite of the flag as it stands now, so off leads to SetActive(true). The flag
    /// itself is written only when the store handles the dispatch.
    /// </summary>
    public static void Toggle() => KlintDispatch.Instance.Dispatch(new TestStore.SetActive(!Store.IsActive));

    /// <summary>
    /// Works on a new rect made from the given one, so the size kept in the props stays as it was
    /// and can serve the next hover.
    /// </summary>
    private static KlintUIRectTransform WithSize(KlintUIRectTransform rect, float size) =>
        new(rect) { sizeDelta = new Vector2(size, size) };

    /// <summary>
    /// An element without a component has nothing to animate, and the call is then dropped
    /// silently.
    /// </summary>
    private static void Animate(KlintUIElement element, IEngineBridgeAnimator animator) =>
        element.GetComponent()?.AnimateOnEngineBridge(animator, null);

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        /// <summary>
        /// Render reads this store's flag, so the store has to be listed here for the view to
        /// follow its changes.
        /// </summary>
        public override List<IKlintStore> RequiredStores => [Store];

        public override List<KlintUIElement>? Render(Props? props)
        {
            bool active = Store.IsActive;
            Material? material = EngineBridgeSceneReferences.Instance.SimpleTextureMaterial;
            var elements = new List<KlintUIElement>();
            if (active)
            {
                // The mount fade names its start value, 0, since a new image has no earlier fade
                // to go on from. The unmount fade starts from the current alpha, so an image that
                // is half faded by a hover does not jump.
                var conditional = new KlintUIImageMeshComponent.Props
                {
                    material = material,
                    anchoredPosition3D = new Vector3(0f, 1f, 6f),
                    localScale = StylesOstrel.UIMiddlegroundScale,
                    collidable = true,
                    onMountEngineBridgeAnimator = new AlphaAnimator(ALPHA_ANIMATOR,
                        new AlphaAnimator.Props { startValue = 0f, endValue = 1f, durationInSeconds = 2f }),
                    onUnmountEngineBridgeAnimator = CreateAlphaAnimator(0f, 2f),
                    clickUpEvent = (_, _) => Toggle(),
                };
                // The hover handlers are assigned after the initialiser because they capture the
                // conditional variable, which C# does not let its own initialiser use. Hovering on
                // runs in series: 2 s of fading, then 1 s of growing to 150, 3 s in all.
                conditional.hoverOnEvent = (element, _) => Animate(element, new CompositeSeriesAnimator(HOVER_ANIMATOR,
                    new CompositeSeriesAnimator.Props(),
                    [CreateAlphaAnimator(1f, 2f), CreateRectTransformAnimator(WithSize(conditional.rectTransform, 150f), 1f)]));
                // Hovering off runs both at once, so it takes 2 s, the longer of the two: the size
                // is back at 100 after 1 s while the fade goes on.
                conditional.hoverOffEvent = (element, _) => Animate(element, new CompositeParallelAnimator(HOVER_ANIMATOR,
                    new CompositeParallelAnimator.Props(),
                    [CreateRectTransformAnimator(WithSize(conditional.rectTransform, 100f), 1f), CreateAlphaAnimator(0f, 2f)]));
                elements.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>(CONDITIONAL_IMAGE, conditional));
            }
            // The main image is added whatever the flag says, so there is something to click when
            // the conditional image is gone.
            elements.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>(MAIN_IMAGE, new KlintUIImageMeshComponent.Props
            {
                material = material,
                color = active ? Color.White : Color.Black,
                anchoredPosition3D = StylesOstrel.UIMiddlegroundAnchor,
                localScale = StylesOstrel.UIMiddlegroundScale,
                collidable = true,
                hoverOnEvent = (element, _) => Animate(element, CreateAlphaAnimator(1f, 2f)),
                hoverOffEvent = (element, _) => Animate(element, CreateAlphaAnimator(0f, 2f)),
                clickUpEvent = (_, _) => Toggle(),
            }));
            return elements;
        }
    }
}
