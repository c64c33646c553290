/*
 * Runs the swipe hint, an arrow icon and an action icon, on a manual clock and checks how long it
 * stays, how it fades and which textures it shows. Run advances the clock and the engine together
 * in steps of 0.05 s, so the hint's timing depends on nothing but the steps taken. The engine is
 * reset before and after each test because its state is shared.
 */
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.UI.Components;

namespace Ostrel.Tests.Screens;

public sealed class SwipeUIControllerTests : IDisposable
{
    private const double Frame = 0.05;
    private readonly ManualClock clock = new();

    public SwipeUIControllerTests() => EngineRuntime.Reset(clock);

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    private void Run(double seconds)
    {
        // Rounds before the cast, since a quotient such as 0.95 / 0.05 can come out just under 19
        // and truncation would lose a frame.
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            clock.Advance(Frame);
            EngineRuntime.Step();
        }
    }

    private static float IconAlpha(SwipeUIController hint) => hint.SwipeIcon!.GetComponent<AlphaWrapper>()!.alpha;

    [Fact]
    public void A_second_swipe_restarts_the_hold_and_the_hint_goes_two_and_a_half_seconds_after_it()
    {
        SwipeUIController hint = SwipeUIController.Create();
        Assert.False(hint.SwipeIcon!.ActiveSelf);
        Assert.Equal(SwipeUIController.RENDER_QUEUE, hint.SwipeIcon.GetComponent<ImageMesh>()!.renderQueue);

        hint.Swipe(null, null);
        Run(0.5);
        // Comes 0.5 s into the first hold. If the hold did not restart, the icon would already be
        // fading at the check below, 1.45 s after the first swipe.
        hint.Swipe(null, null);
        Run(0.95);
        Assert.Equal(0.7f, IconAlpha(hint)); // a full second at 0.7 after the second swipe
        Assert.Equal(0.7f, hint.ActionIcon!.GetComponent<AlphaWrapper>()!.alpha);
        Run(0.8);
        // Now 1.75 s after the second swipe, halfway between the end of the hold at 1 s and the
        // end of the fade at 2.5 s; a linear fade from 0.7 would be near 0.35.
        Assert.InRange(IconAlpha(hint), 0.2f, 0.5f);
        Assert.True(hint.SwipeIcon.ActiveSelf);
        Run(0.85); // 2.6 s after the second swipe: faded at 2.5 s, hidden the frame after
        Assert.False(hint.SwipeIcon.ActiveSelf);
        Assert.False(hint.ActionIcon.ActiveSelf);
    }

    [Fact]
    public void Each_direction_pairs_its_arrow_with_its_action()
    {
        SwipeUIController hint = SwipeUIController.Create();
        Textures t = Textures.Instance;
        var cases = new (Action swipe, Texture arrow, Texture action)[]
        {
            (hint.SwipeLeft, t.swipeLeft, t.prev), (hint.SwipeRight, t.swipeRight, t.next),
            (hint.SwipeUp, t.swipeUp, t.zoomOut), (hint.SwipeDown, t.swipeDown, t.zoomIn),
        };
        // One hint serves all four cases with no frames in between, so a swipe has to replace the
        // previous textures at once, even while the hint is still showing.
        foreach (var (swipe, arrow, action) in cases)
        {
            swipe();
            Assert.Same(arrow, hint.SwipeIcon!.GetComponent<ImageMesh>()!.GetTexture());
            Assert.Same(action, hint.ActionIcon!.GetComponent<ImageMesh>()!.GetTexture());
        }
    }
}
