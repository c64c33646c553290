/*
 * Tests the plain, round and feedback buttons: the parts they render, their reaction to hover and
 * click, and the reticle settings of their colliders. Mount puts a button under a container root
 * and steps until its collider is mounted; Collider and Parts then look into the current tree.
 * Tests call the handlers in the collider's props directly instead of simulating a pointer. Since
 * re-renders and animations take frames, results are either polled with StepUntil or read after a
 * set number of steps.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Screens;

public sealed class ButtonComponentTests : IDisposable
{
    /// <summary>
    /// Gives the tests a public way to switch the controller state that the feedback button
    /// consults.
    /// </summary>
    private sealed class TestVrController : BaseVrController
    {
        public void SetActive(bool active) => SetControllerActive(active);
    }

    private readonly UITestHarness harness = new();
    private KlintUISystem.KlintUISystemRenderTree? tree;

    public ButtonComponentTests()
    {
        harness.StartUI();
        // Scene singletons the main scene creates at boot, before any screen renders.
        _ = Textures.Instance;
        _ = Materials.Instance;
    }

    public void Dispose()
    {
        // Done before the harness goes, while the controller can still be found, so that an active
        // controller does not carry over into the next test.
        if (EngineRuntime.FindObjectsByType<TestVrController>().FirstOrDefault() is { } vr) vr.SetActive(false);
        harness.Dispose();
    }

    /// <summary>
    /// Renders the component as Subject below a container root. The component must have a child
    /// named Container, or the wait cannot succeed; the feedback button has none and is mounted by
    /// its test instead.
    /// </summary>
    private Element Mount<T>(KlintUIBaseComponent.Props props) where T : KlintUIBaseComponent, new()
    {
        tree = harness.System.CreateRenderTree(new SceneNode("UI root"));
        var rootProps = new KlintUIContainerComponent.Props();
        rootProps.children.Add(KlintUISystem.CreateElement<T>("Subject", props));
        harness.System.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps));
        harness.StepUntil(() => Collider() is { state: Element.State.MOUNTED });
        // The wait covers the collider alone, so the parts below it get a few more frames.
        harness.StepFrames(3);
        return Subject()!;
    }

    private Element? Subject() => tree?.currentRoot?.GetChild("Subject") as Element;

    /// <summary>
    /// Walked anew at each call, as a re-render can replace the element. Null until the subject has
    /// rendered its Container.
    /// </summary>
    private Element? Collider() => Racing.Read(() => Subject()?.GetChild("Container") as Element);

    /// <summary>
    /// Names of the collider's direct children in render order, which the tests compare exactly.
    /// </summary>
    private string[] Parts() => Racing.Read(() => Collider()!.GetChildren().Select(c => c.GetName()).ToArray());

    /// <summary>
    /// The handlers under test do not need the event details, so empty ones are passed.
    /// </summary>
    private static HoverEventArgs Hover() => new(null, default);

    private static ButtonEventArgs Click() => new(null, null);

    [Theory]
    [InlineData(false, "", new[] { "Background" })]
    [InlineData(true, "", new[] { "Background", "Icon" })]
    [InlineData(false, "Play", new[] { "Background", "Text" })]
    [InlineData(true, "Play", new[] { "Background", "Icon", "Text" })]
    public void A_button_renders_its_background_then_icon_and_label_when_given(bool icon, string text, string[] parts)
    {
        // Each optional part depends on its own prop: a null icon or an empty text leaves that
        // part out, and the order of the others stays the same.
        Mount<ButtonComponent>(new ButtonComponent.Props { icon = icon ? Texture2D.WhiteTexture : null, text = text });
        Assert.Equal(parts, Parts());
    }

    [Fact]
    public void An_inactive_button_ignores_hover_and_clicks()
    {
        var calls = new List<string>();
        var props = new ButtonComponent.Props
        {
            active = false,
            hoverOnEvent = (_, _) => calls.Add("hover"),
            clickUpEvent = (_, _) => calls.Add("click"),
        };
        Mount<ButtonComponent>(props);
        // These props are kept for the whole test, so the handlers called before and after the
        // switch are the same ones.
        var collider = Collider()!.props!;
        collider.hoverOnEvent!(Collider()!, Hover());
        collider.clickUpEvent!(Collider()!, Click());
        harness.StepFrames(5);
        Assert.Empty(calls);
        // The ignored hover must not have started an overlay animation, so the background has no
        // engine bridge.
        Assert.Null(Collider()!.GetChild("Background")!.GetComponent()!.GetEngineBridge());

        // Changed in place with no re-render, so the handlers have to check active when they are
        // called, not when they are created.
        props.active = true;
        collider.hoverOnEvent!(Collider()!, Hover());
        collider.clickUpEvent!(Collider()!, Click());
        Assert.Equal(["hover", "click"], calls);
    }

    [Fact]
    public void Hovering_off_fades_the_overlay_from_where_it_stands_and_then_resets_the_progress()
    {
        var props = new ButtonComponent.Props { progressHoverDurationSeconds = 1f };
        // Built here just to compare names: showing and hiding must use the same animation name.
        MaterialPropertiesAnimator show = ButtonComponent.ShowOverlay(props);
        MaterialPropertiesAnimator hide = ButtonComponent.HideOverlay(props);
        Assert.Equal(ButtonComponent.PROGRESS_ANIM_NAME, show.GetName());
        Assert.Equal(ButtonComponent.PROGRESS_ANIM_NAME, hide.GetName());

        Mount<ButtonComponent>(props);
        var background = Collider()!.GetChild("Background")!.GetComponent()!.GetSceneNode()!;
        var mesh = background.GetComponent<ImageMesh>()!;
        int progress = MaterialPropertyUtils.GetPropertyId(ButtonComponent.PROGRESS_PROPERTY);
        int overlay = MaterialPropertyUtils.GetPropertyId(ButtonComponent.COLOR_PROPERTY);
        var collider = Collider()!.props!;
        collider.hoverOnEvent!(Collider()!, Hover());
        harness.StepFrames(25); // half of the one-second fill
        // The property block is fetched afresh for each reading, as the animation goes on changing
        // it between steps.
        float halfway = mesh.GetPropertyBlock()!.GetFloat(progress);
        // The range is wide because the exact progress after 25 frames depends on when the
        // animation started.
        Assert.InRange(halfway, 0.2f, 0.8f);

        collider.hoverOffEvent!(Collider()!, Hover());
        harness.StepFrames(5);
        // The lower bound catches a fill that drops back to 0 at once; the overlay is meant to
        // fade out first.
        Assert.InRange(mesh.GetPropertyBlock()!.GetFloat(progress), halfway - 0.01f, 1f); // the fill stays where it was
        // Progress returns to exactly 0 at the end, which leaves the next hover an empty fill to
        // start from.
        harness.StepUntil(() => mesh.GetPropertyBlock()!.GetFloat(progress) == 0f);
        Assert.Equal(ButtonComponent.PROGRESS_OVERLAY_COLOR_NONE, mesh.GetPropertyBlock()!.GetColor(overlay));
    }

    [Fact]
    public void A_round_button_without_idle_text_shows_its_label_only_while_hovered()
    {
        Mount<RoundButtonComponent>(new RoundButtonComponent.Props { text = "Next", showTextOnIdle = false });
        // The round button has an Icon part although no icon was given, unlike the plain button.
        Assert.Equal(["Background", "Icon"], Parts());
        Collider()!.props!.hoverOnEvent!(Collider()!, Hover());
        // The label comes with a re-render after the hover, so the number of parts is polled
        // before the names are compared.
        harness.StepUntil(() => Parts().Length == 3);
        Assert.Equal(["Background", "Icon", "Text"], Parts());
        // The collider is looked up again because the re-render that added the label may have
        // replaced its props.
        Collider()!.props!.hoverOffEvent!(Collider()!, Hover());
        harness.StepUntil(() => Parts().Length == 2);
    }

    [Fact]
    public void Reticle_settings_of_the_three_colliders()
    {
        Mount<ButtonComponent>(new ButtonComponent.Props { cornerRadius = 16, text = "OK" });
        // Read before the next Mount replaces the tree, after which Collider finds the round
        // button.
        ReticleConfiguration rect = ((IReticleTarget)Collider()!.GetComponent()!).reticleConfiguration;

        var round = Mount<RoundButtonComponent>(new RoundButtonComponent.Props { sizeDelta = new Vector2(80, 80) });
        var roundNode = Collider()!.GetComponent()!.GetSceneNode()!;
        ReticleConfiguration roundConfig = ((IReticleTarget)Collider()!.GetComponent()!).reticleConfiguration;
        // The size after layout, not the requested 80 by 80, is what the radius is computed from.
        var laidOut = ((RectTransform)roundNode.Transform).Rect.Size;

        Assert.Equal(16f, rect.reticleRadius);
        Assert.True(rect.fitTargetSize);
        Assert.False(rect.fillOnLock);
        Assert.Equal(0f, rect.reticleWeight);
        // The round collider follows the laid-out button, 1.5 times its larger side.
        Assert.True(laidOut.X > 0);
        // A larger side of 80 would give a radius of 120. The check above matters because a button
        // with no size yet would satisfy this with 0 on both sides.
        Assert.Equal(1.5f * MathF.Max(laidOut.X, laidOut.Y), roundConfig.reticleRadius);
        Assert.False(roundConfig.fitTargetSize);
        // Both colliders share these settings; a long gaze has its timing set but no action, so
        // holding the gaze does nothing.
        foreach (var config in new[] { rect, roundConfig })
        {
            Assert.NotNull(config.onReticleWillLock);
            Assert.NotNull(config.onReticleDidLock);
            Assert.NotNull(config.onReticleWillUnlock);
            Assert.Null(config.onLongGaze);
            Assert.Equal(1.5f, config.longGazeDurationSeconds);
            Assert.Equal(0.2f, config.longGazeDelaySeconds);
            Assert.True(config.allowSwipeWhenLocked);
            Assert.True(config.reticleLockEnabled);
        }
        // Two reads give different instances, so a configuration kept from earlier must not be
        // taken for the current one.
        Assert.NotSame(roundConfig, ((IReticleTarget)Collider()!.GetComponent()!).reticleConfiguration);
    }

    /// <summary>
    /// The gaze acts when no controller is active or when the permission is set; the one refused
    /// case is an active controller without it.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)] // a tracked controller needs the explicit permission
    [InlineData(true, true, true)]
    public void A_feedback_button_long_gaze_depends_on_the_controller(bool controllerActive, bool allowed, bool acts)
    {
        var gazed = new List<string>();
        tree = harness.System.CreateRenderTree(new SceneNode("UI root"));
        var rootProps = new KlintUIContainerComponent.Props();
        // Here the element itself is the reticle target, so it sits directly below the root with
        // no Container in between.
        rootProps.children.Add(KlintUISystem.CreateElement<RvqButtonColliderComponent>("Like", new RvqButtonColliderComponent.Props
        {
            onLongGazeAction = (_, node) => gazed.Add(node.Name),
            longGazeWithShellVrController = allowed,
        }));
        harness.System.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps));
        harness.StepUntil(() => tree.currentRoot?.GetChild("Like") is Element { state: Element.State.MOUNTED });
        // Set after mounting and before the configuration is read, so the result has to follow the
        // controller's state at that moment.
        new SceneNode("Controller").AddComponent<TestVrController>().SetActive(controllerActive);

        var config = ((IReticleTarget)tree.currentRoot!.GetChild("Like")!.GetComponent()!).reticleConfiguration;
        Assert.Equal(44f, config.reticleRadius);
        Assert.Equal(0.1f, config.reticleWeight);
        Assert.True(config.fillOnLock);
        Assert.NotNull(config.onReticleDidLock); // the lock sounds play either way
        // A refused long gaze is expressed as a null action, not as an action that does nothing.
        Assert.Equal(acts, config.onLongGaze is not null);
        config.onLongGaze?.Invoke();
        // The action receives the button's scene node, which bears the element's name, Like. In
        // the refused case nothing was invoked and the list stays empty.
        Assert.Equal(acts ? ["Like"] : [], gazed);
    }
}
