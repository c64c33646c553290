/*
 * Checks that the reaction wheel opens once per long gaze, sends a held reaction once and closes
 * on a choice or on back. The constructor records sent reactions, starts the UI and mounts a panel
 * with a single "Like" collider, whose scene node is the lock target of each Show. The tests
 * dispatch store payloads or call an item's handlers directly, step the harness until the tree or
 * the store has caught up, and then read the wheel count and the two queues.
 */
using System.Collections.Concurrent;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Screens;

public sealed class ReactionWheelTests : IDisposable
{
    private readonly FreshStores stores = new();
    private readonly UITestHarness harness = new();
    private readonly ConcurrentQueue<string> sent = new();
    private readonly ConcurrentQueue<string> dismissed = new();
    /// <summary>
    /// Has feedback by default, which sending needs; the second test removes it before opening the
    /// wheel.
    /// </summary>
    private readonly MediaFieldsModel media = new() { Id = "m1", Feedback = new FeedbackModel { Id = "f1" } };
    private KlintUISystem.KlintUISystemRenderTree? tree;
    /// <summary>
    /// Filled in by MountPanel at the end of the constructor, so tests can rely on it.
    /// </summary>
    private SceneNode likeButton = null!;

    public ReactionWheelTests()
    {
        // Replaced before the UI starts, so no reaction can get past the recorder.
        ReactionWheelStore.SendReaction = (feedback, reaction) => sent.Enqueue($"{feedback} {reaction}");
        stores.Modals.SetAppContext(new OstrelAppContext());
        FreshStores.Apply(stores.Routing, FreshStores.Go("/player"));
        harness.StartUI();
        _ = Textures.Instance;
        _ = Materials.Instance;
        _ = ReactionWheelStore.Instance;
        StoreFactory.Instance.Get<MediaStore>()!.PutMedia(media);
        MountPanel();
    }

    public void Dispose()
    {
        // The hook is static, so it is reset to an empty action and no longer holds this test's
        // queue.
        ReactionWheelStore.SendReaction = (_, _) => { };
        harness.Dispose();
        stores.Dispose();
    }

    private void MountPanel()
    {
        var panel = new SceneNode("Panel");
        panel.Transform.Position = new System.Numerics.Vector3(0f, 0f, 6f);
        panel.Transform.LocalScale = System.Numerics.Vector3.One / 200f;
        tree = harness.System.CreateRenderTree(new SceneNode("UI root"));
        var root = new KlintUIContainerComponent.Props();
        root.children.Add(KlintUISystem.CreateElement<KlintUIColliderComponent>("Like",
            new KlintUIContainerComponent.Props { collidable = true, sizeDelta = new(44, 44) }));
        harness.System.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", root));
        // The component and scene node read on the next line are there only once the element is
        // mounted.
        harness.StepUntil(() => Find("Like") is Element { state: Element.State.MOUNTED });
        likeButton = Find("Like")!.GetComponent()!.GetSceneNode()!;
    }

    private KlintUIElement? Find(string name) => Racing.Read(() => Find(tree?.currentRoot, name));

    /// <summary>
    /// Depth first, the element before its children; the first match wins and null means absent.
    /// </summary>
    private static KlintUIElement? Find(KlintUIElement? element, string name)
    {
        if (element is null) return null;
        if (element.GetName() == name) return element;
        foreach (KlintUIElement child in element.GetChildren())
        {
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Every call uses the same media and lock target, so a second Show stands for gazing on at the
    /// same button. Each dismissal adds one entry to the queue.
    /// </summary>
    private void Show() => KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.Show
    {
        media = media,
        shouldShowLabel = true,
        lockTarget = likeButton,
        onDismissed = () => dismissed.Enqueue("dismissed"),
    });

    /// <summary>
    /// Counts instead of finding, because Find stops at the first match and would not notice a
    /// second wheel.
    /// </summary>
    private int WheelCount() => Racing.Read(() => Count(tree?.currentRoot, ReactionWheelModal.WHEEL_ELEM_NAME));

    private static int Count(KlintUIElement? element, string name) =>
        element is null ? 0 : (element.GetName() == name ? 1 : 0) + element.GetChildren().Sum(c => Count(c, name));

    /// <summary>
    /// Call it only once the wheel is open; otherwise the result is null despite its type.
    /// </summary>
    private Element Reaction(string label) => (Element)Find(ReactionWheelModal.REACTION_ELEM_PREFIX + label)!;

    [Fact]
    public void A_long_gaze_opens_one_wheel_and_a_held_reaction_is_sent_once_without_reopening_it()
    {
        Show();
        Show(); // a second long gaze while the first wheel opens
        harness.StepUntil(() => Find(ReactionWheelModal.REACTION_ELEM_PREFIX + "Angry") is Element { state: Element.State.MOUNTED });
        // Gives the second Show time to take effect, so that a wrongly opened second wheel would
        // be counted.
        harness.StepUntilUIThreadCaughtUp();
        harness.StepFrames(5);
        Assert.Equal(1, WheelCount());
        Assert.Equal(6, ReactionWheelModal.REACTIONS.Select(r => Find(ReactionWheelModal.REACTION_ELEM_PREFIX + ReactionWheelModal.Label(r))).Count(e => e is not null));

        Element love = Reaction("Love");
        love.GetProps()!.hoverOnEvent!(love, new HoverEventArgs(null, default));
        harness.StepUntil(() => Find(ReactionWheelModal.LABEL_ELEM_NAME) is not null);
        Assert.Equal(FeedbackReactionType.LOVE, ReactionWheelStore.Instance.hoveredReaction);

        // The held gaze fires the item's long-gaze action; the gaze then falls back onto the like button.
        var item = (ReactionItemColliderComponent)Reaction("Love").component!;
        // Taken before the first call, since choosing a reaction closes the wheel and its item
        // with it. The second call then checks that holding on does not send again.
        Action hold = item.reticleConfiguration.onLongGaze!;
        hold();
        hold();
        harness.StepUntil(() => WheelCount() == 0 && dismissed.Count == 1);
        Show();
        harness.StepUntilUIThreadCaughtUp();
        // Nothing is expected to happen, so there is no condition to wait for; 20 frames give an
        // unwanted wheel the chance to appear.
        harness.StepFrames(20);

        Assert.Equal(0, WheelCount());
        Assert.Equal(["f1 LOVE"], sent);
        Assert.Equal("LOVE", media.Feedback!.ViewerReaction);
        Assert.Equal(FeedbackReactionType.NONE, ReactionWheelStore.Instance.hoveredReaction);
        Assert.Null(ReactionWheelStore.Instance.media);

        // Once the gaze has left the button, a new long gaze opens the wheel again.
        KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.LockTargetLeft(likeButton));
        Show();
        harness.StepUntil(() => WheelCount() == 1);
    }

    [Fact]
    public void Back_closes_the_wheel_and_a_reaction_on_media_without_feedback_only_clears_the_hover()
    {
        // Removed before Show, so the wheel opens on media that has no feedback id to send a
        // reaction to.
        media.Feedback = null;
        Show();
        harness.StepUntil(() => Find(ReactionWheelModal.REACTION_ELEM_PREFIX + "Wow") is not null);
        var wheel = ReactionWheelStore.Instance;
        KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.HoverOnReaction(FeedbackReactionType.WOW));
        harness.StepUntil(() => wheel.hoveredReaction == FeedbackReactionType.WOW);
        KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.SelectReaction(FeedbackReactionType.WOW));
        // 99 is no named reaction, but C# allows the cast; handling it must neither send anything
        // nor stop later payloads.
        KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.SelectReaction((FeedbackReactionType)99));
        harness.StepUntil(() => wheel.hoveredReaction == FeedbackReactionType.NONE);
        // Payloads are handled in order: once this hover shows, both selections are done.
        KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.HoverOnReaction(FeedbackReactionType.LOVE));
        harness.StepUntil(() => wheel.hoveredReaction == FeedbackReactionType.LOVE);
        Assert.Empty(sent);

        // Runs the back action of the modal registered on the route, as the back button would.
        stores.Modals.GetCurrentModalOnRoute("/player").Props!.backAction!.Run();
        // A single dismissal in all shows that the selections above did not close the wheel; only
        // back did.
        harness.StepUntil(() => WheelCount() == 0 && dismissed.Count == 1);
    }
}
