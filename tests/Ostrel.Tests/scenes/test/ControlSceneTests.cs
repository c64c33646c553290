/*
 * Tests the button scene and the reaction wheel scene through the handlers their input would
 * reach. The constructor listens to the engine log and to the dispatcher, and the tests compare
 * what arrived in the two queues. TestSceneRig starts a scene and steps it; the wheel tests then
 * call OnHoldRepeat and wait for a Show dispatch, or step on to see that none comes.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Scenes.Test;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.Scenes.Test;

public sealed class ControlSceneTests : IDisposable
{
    private readonly TestSceneRig rig = new();
    /// <summary>
    /// The queues are concurrent because the log event is the threaded one and the test polls the
    /// dispatches while the UI works.
    /// </summary>
    private readonly ConcurrentQueue<string> debugLog = new();
    private readonly ConcurrentQueue<ReactionWheelStore.Dispatchables.Show> shows = new();

    public ControlSceneTests()
    {
        EngineRuntime.LogMessageReceivedThreaded += (message, _, kind) =>
        {
            // Keeps plain messages and drops other kinds, so a warning cannot disturb the exact
            // comparison of lines.
            if (kind == LogKind.Message) debugLog.Enqueue(message);
        };
        KlintDispatch.Instance.OnDispatch += RecordShow;
    }

    public void Dispose()
    {
        // The dispatcher is a shared instance that outlives the test, so the handler has to come
        // off or it would go on recording for later tests.
        KlintDispatch.Instance.OnDispatch -= RecordShow;
        rig.Dispose();
    }

    private void RecordShow(KlintDispatch.KlintDispatchEventArgs args)
    {
        if (args.Dispatchable is ReactionWheelStore.Dispatchables.Show show) shows.Enqueue(show);
    }

    [Theory]
    [InlineData(VirtualButtons.SELECT, true)]
    [InlineData(VirtualButtons.BACK, false)]
    [InlineData(VirtualButtons.UP, false)]
    [InlineData(VirtualButtons.NONE, false)]
    public void Only_a_select_release_writes_the_buttons_line(VirtualButtons button, bool logs)
    {
        ButtonSceneInitialization.LogSelectRelease(button, ButtonSceneInitialization.BUTTON_CLICKED);
        ButtonSceneInitialization.LogSelectRelease(button, ButtonSceneInitialization.ROUND_BUTTON_CLICKED);
        // Both lines are expected in call order for select, and none for any other button listed.
        string[] expected = logs ? ["Button Clicked", "RoundButton Clicked"] : [];
        Assert.Equal(expected, debugLog.ToArray());
    }

    [Fact]
    public void The_button_scene_holds_a_button_and_a_round_button_with_their_select_handlers()
    {
        ButtonSceneInitialization scene = rig.Start<ButtonSceneInitialization>();
        var button = rig.Find(scene, "Button");
        var round = rig.Find(scene, "RoundButton");
        Assert.IsType<ButtonComponent>(button.component);
        Assert.IsType<RoundButtonComponent>(round.component);
        Assert.Equal("Like", ((ButtonComponent.Props)button.props!).text);
        Assert.Equal(new Vector3(0f, -100f, 0f), round.props!.anchoredPosition3D);
    }

    [Fact]
    public void A_first_hold_over_nothing_opens_the_wheel_once_for_an_empty_media_record()
    {
        ReactionWheelSceneInitialization scene = rig.Start<ReactionWheelSceneInitialization>();
        // The first hold is over empty space, which is what opens the wheel; the second one below
        // must be ignored.
        scene.OnHoldRepeat(hitsItem: false);
        rig.Harness.StepUntil(() => !shows.IsEmpty);
        scene.OnHoldRepeat(hitsItem: false);
        // Gives a wrong second Show ten frames to arrive before the queue is checked for exactly
        // one.
        rig.Harness.StepFrames(10);

        ReactionWheelStore.Dispatchables.Show show = Assert.Single(shows);
        MediaFieldsModel media = Assert.IsType<MediaFieldsModel>(show.media);
        // The record is present but carries no id, since no item was under the hold.
        Assert.Null(media.Id);
        Assert.Equal(ReactionWheelSceneInitialization.ANCHOR_NODE_NAME, show.lockTarget!.Name);
        // The anchor's distance from the world origin is compared to three decimals, whatever its
        // direction.
        Assert.Equal(StylesOstrel.UIMiddlegroundDistanceMeters, show.lockTarget.Transform.Position.Length(), 3);
        // The dispatch is seen before the modal is in the tree, so the wheel element has to be
        // waited for.
        rig.Harness.StepUntil(() => Count(TestSceneRig.Root(scene), ReactionWheelModal.WHEEL_ELEM_NAME) == 1);

    }

    // The UI thread may change the tree while it is counted from here: counted again until one pass gets through.
    private static int Count(KlintUIElement? element, string name) => Ostrel.Tests.Screens.Racing.Read(() => CountIn(element, name));

    /// <summary>
    /// Counts the element itself and everything below it; a null element counts as 0, which covers
    /// a root that is not there yet.
    /// </summary>
    private static int CountIn(KlintUIElement? element, string name) =>
        element is null ? 0 : (element.GetName() == name ? 1 : 0) + element.GetChildren().Sum(c => CountIn(c, name));

    [Fact]
    public void A_first_hold_over_an_item_never_opens_the_wheel_and_later_holds_do_nothing()
    {
        ReactionWheelSceneInitialization scene = rig.Start<ReactionWheelSceneInitialization>();
        // The order matters: the hold over an item uses up the press, so the following hold over
        // nothing must not open the wheel although it would have done so as the first.
        scene.OnHoldRepeat(hitsItem: true);
        scene.OnHoldRepeat(hitsItem: false);
        rig.Harness.StepFrames(10);
        Assert.Empty(shows);
        Assert.True(scene.LongPressHandled);
    }
}
