/*
 * Checks that one self reaction reaches the local player as one animation. The store has its own
 * dispatch and gets the event directly, while the animation comes back through the static
 * AnimateLocalPlayer hook, which is pointed at a list here and restored on dispose.
 */
using Ostrel.Avatar;
using Ostrel.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.Screens.Rooms;

public sealed class RoomSelfReactionTests : IDisposable
{
    private readonly UITestHarness harness = new();
    private readonly RoomStore store = new(new KlintDispatch());
    private readonly List<AvatarAnimationName> played = new();
    private readonly Action<AvatarAnimationName>? previous = RoomStore.AnimateLocalPlayer;

    public RoomSelfReactionTests()
    {
        harness.StartUI();
        RoomStore.AnimateLocalPlayer = played.Add;
    }

    public void Dispose()
    {
        RoomStore.AnimateLocalPlayer = previous;
        store.DetachFromDispatch();
        KlintUISystem.ExistingInstance?.StopSystemThread();
        harness.Dispose();
    }

    [Fact]
    public void TakingTheOwnReactionPlaysItsAnimationOnTheLocalPlayerOnce()
    {
        store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(new RoomStore.Dispatchables.SetSelfReaction(FeedbackReactionType.LOVE)));
        Assert.Equal(FeedbackReactionType.LOVE, store.PollSelfReaction());
        Assert.Null(store.PollSelfReaction());
        harness.StepUntil(() => played.Count > 0);
        // StepUntil stops at the first animation, so the extra frames give a repeated one time to
        // show up.
        harness.StepFrames(5);
        Assert.Equal([AvatarAnimationName.Love], played);
    }
}
