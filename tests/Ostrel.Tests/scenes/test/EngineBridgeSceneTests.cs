/*
 * Checks how a store change outside the UI tree reaches the rendered images of the engine bridge
 * scene. Toggle flips the store, the scene re-renders, and the test steps the engine until the
 * main image's colour and the conditional image's alpha show it. A second test drives a TestStore
 * directly through HandleDispatch and Reset, without rendering.
 */
using Ostrel.Engine;
using Ostrel.Scenes.Test;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Scenes.Test;

public sealed class EngineBridgeSceneTests : IDisposable
{
    private readonly TestSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    private static AlphaWrapper Alpha(Element element) => element.component!.GetSceneNode()!.GetComponent<AlphaWrapper>()!;

    [Fact]
    public void A_click_shows_the_conditional_image_fading_in_and_the_main_image_white_and_a_second_click_fades_it_out_from_where_it_was()
    {
        // The references are placed after the component is added and before the first step, so
        // they exist when the scene starts.
        EngineBridgeSceneInitialization scene = rig.Start<EngineBridgeSceneInitialization>(_ => EngineBridgeSceneBuilder.PlaceReferences());
        Element main = rig.Find(scene, EngineBridgeSceneInitialization.MAIN_IMAGE);
        Assert.Equal(Color.Black, ((KlintUIImageMeshComponent.Props)main.props!).color);
        Assert.Null(TestSceneRig.Root(scene)!.GetChild(EngineBridgeSceneInitialization.CONDITIONAL_IMAGE));

        EngineBridgeSceneInitialization.Toggle();
        Element conditional = rig.Find(scene, EngineBridgeSceneInitialization.CONDITIONAL_IMAGE);
        // The element is looked up on every poll because the new colour arrives with a re-render.
        rig.Harness.StepUntil(() => ((KlintUIImageMeshComponent.Props)rig.Find(scene, EngineBridgeSceneInitialization.MAIN_IMAGE).props!).color == Color.White);
        AlphaWrapper fading = Alpha(conditional);
        SceneNode node = conditional.component!.GetSceneNode()!;

        // Half-way into the 2 s fade-in, the second click starts the fade-out from the alpha reached.
        rig.Harness.StepUntil(() => fading.alpha < 0.2f);
        // The wait above for an alpha under 0.2 keeps an image that is still opaque from passing
        // this one before its fade has begun.
        rig.Harness.StepUntil(() => fading.alpha >= 0.5f);
        float reached = fading.alpha;
        // Over 2 s the alpha gains 0.5 a second, so the first frame at or above 0.5 lies just past
        // it; a jump to full alpha would fail here.
        Assert.True(reached < 0.6f, $"the fade-in runs 2 s; alpha {reached}");
        EngineBridgeSceneInitialization.Toggle();
        rig.Harness.StepUntil(() => fading.alpha < reached - 0.02f);
        // From a reached alpha of 0.52, say, the wait ends below 0.50 and the value must still
        // exceed 0.42. A fade-out that started from 0 would fail.
        Assert.True(fading.alpha > reached - 0.1f, $"the fade-out starts from {reached}, now {fading.alpha}");
        // The image may be destroyed, deactivated or merely transparent once the fade ends, and
        // each counts as gone.
        rig.Harness.StepUntil(() => node.IsDestroyed || !node.ActiveInHierarchy || fading.alpha <= 0.01f);
        Assert.False(EngineBridgeSceneInitialization.Store.IsActive);
    }

    [Fact]
    public void The_store_changes_only_on_set_active_and_starts_off_in_each_run()
    {
        var store = new EngineBridgeSceneInitialization.TestStore();
        // The return value tells whether the store changed, so an unrelated action has to give
        // false.
        Assert.False(store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(new Actions.GoBack())));
        Assert.True(store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(new EngineBridgeSceneInitialization.TestStore.SetActive(true))));
        Assert.True(store.IsActive);
        store.Reset();
        Assert.False(store.IsActive);
    }
}
