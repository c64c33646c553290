/*
 * Checks the toast queue from request to screen: order, fades, box size, text cutting, and
 * requests made without a controller or from another thread. Toasts.Show only hands in a request;
 * a ToastController must exist first, and the scene must be stepped before the toast appears. The
 * tests either sample the controller's nodes frame by frame with Record or run the scene to a
 * chosen moment. ToastController.ToastShown is static, so its hook is replaced for a test and put
 * back on disposal.
 */
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Tests.Audio;
using Ostrel.UI.Components;

namespace Ostrel.Tests.Screens;

public sealed class ToastTests : IDisposable
{
    private const double Frame = 0.05;
    private readonly AudioSceneHarness scene = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the hook as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly Action<string, Texture2D?>? shownHook = ToastController.ToastShown;
    private readonly List<string> shown = new();

    public ToastTests() => ToastController.ToastShown = (text, _) => shown.Add(text);

    public void Dispose()
    {
        ToastController.ToastShown = shownHook;
        scene.Dispose();
    }

    private sealed record Sample(double Time, bool Active, float Alpha, string Text);

    /// <summary>
    /// Steps the scene and takes one sample after each frame, so a sample's time is the end of its
    /// frame. Text is read as empty while the text node is inactive.
    /// </summary>
    private static List<Sample> Record(AudioSceneHarness scene, ToastController controller, double seconds)
    {
        var samples = new List<Sample>();
        // Adding 0.05 repeatedly drifts a little; the tolerance keeps the last frame from being
        // lost when the sum lands just above the limit.
        for (double t = Frame; t <= seconds + 1e-9; t += Frame)
        {
            scene.Step(Frame);
            SceneNode toast = controller.ToastNode!;
            string text = controller.TextNode!.ActiveSelf ? controller.TextNode.GetComponent<TextMeshRenderer>()!.Text : "";
            samples.Add(new Sample(Math.Round(t, 3), toast.ActiveSelf, toast.GetComponent<AlphaWrapper>()!.alpha, text));
        }
        return samples;
    }

    [Fact]
    public void Toasts_requested_together_show_one_after_the_other_with_their_fades_and_durations()
    {
        ToastController controller = ToastController.Create();
        Toasts.Show("first");
        // Fades in over 0.3 s, holds for 5 s and fades out over 1 s. It is requested before any
        // frame runs, so it has to wait for the first toast.
        Toasts.Show("second", null, 0.3f, 5f, 1f);
        List<Sample> timeline = Record(scene, controller, 11);

        // First sample at or after the time; the tolerance lets a sample that falls on that very
        // time match.
        Sample At(double t) => timeline.First(s => s.Time >= t - 1e-9);
        Assert.True(At(0.1).Active);
        Assert.Equal("first", At(0.1).Text);
        Assert.True(At(0.1).Alpha < 1f);
        Assert.Equal(1f, At(0.5).Alpha);
        Assert.Equal(1f, At(3.3).Alpha); // 3 s at full alpha after the 0.3 s fade-in
        // The fade-out runs from about 3.3 s to 4.3 s, so at 3.9 s roughly 0.4 is left.
        Assert.InRange(At(3.9).Alpha, 0.2f, 0.8f);
        // Looking only after 1 s skips an inactive sample from before the first toast came up.
        Sample hidden = timeline.First(s => s.Time > 1 && !s.Active);
        Assert.InRange(hidden.Time, 4.3, 4.55);
        Sample next = timeline.First(s => s.Time > hidden.Time && s.Active);
        Assert.Equal(hidden.Time + Frame, next.Time, 3); // the frame after the first was hidden
        Assert.Equal("second", next.Text);
        Assert.Equal(1f, At(next.Time + 5.3).Alpha); // the longer toast stays 5 s
        // Hold and fade-in end 5.3 s after the start, so at 5.9 s the toast is well into its
        // fade-out.
        Assert.True(At(next.Time + 5.9).Alpha < 1f);
        Assert.Equal(["first", "second"], shown);
    }

    [Fact]
    public void An_empty_toast_still_shows_its_box_and_runs_its_fades()
    {
        ToastController controller = ToastController.Create();
        Toasts.Show(null);
        List<Sample> timeline = Record(scene, controller, 5);
        Assert.Contains(timeline, s => s.Active && s.Alpha == 1f);
        Assert.False(controller.TextNode!.ActiveSelf);
        Assert.False(controller.IconNode!.ActiveSelf);
        Assert.False(timeline[^1].Active);
        var box = (RectTransform)controller.ToastNode!.Transform;
        // With neither text nor icon only the padding on both sides remains, and no gap is added
        // for an absent icon.
        Assert.Equal(2 * ToastLayoutHelper.PADDING, box.SizeDelta.X);
    }

    [Fact]
    public void The_box_fits_icon_and_text_and_long_text_is_cut_with_an_ellipsis()
    {
        ToastController controller = ToastController.Create();
        Toasts.Show("Short", Textures.Instance.serverTimeoutIcon);
        // Queued behind the short toast. A hundred words with 99 spaces make 599 characters, more
        // than a toast may hold.
        Toasts.Show(string.Join(' ', Enumerable.Repeat("words", 100)));
        scene.Run(0.2, Frame);
        var box = (RectTransform)controller.ToastNode!.Transform;
        Assert.True(controller.IconNode!.ActiveSelf);
        float shortWidth = box.SizeDelta.X;
        // The extra 1 in the lower bound makes sure the text itself adds width to the icon, the
        // gap and the padding.
        Assert.InRange(shortWidth, 2 * ToastLayoutHelper.PADDING + ToastLayoutHelper.ICON_SIZE + ToastLayoutHelper.ICON_GAP + 1, ToastLayoutHelper.TOAST_BOX_MAX_WIDTH);

        // The first toast takes about 4.3 s in all, so at 5.2 s the long one is on screen.
        scene.Run(5, Frame);
        string longText = controller.TextNode!.GetComponent<TextMeshRenderer>()!.Text;
        // The ellipsis counts towards the limit: the cut text including it is exactly the maximum
        // length.
        Assert.Equal(Toasts.MAX_TEXT_LENGTH, longText.Length);
        Assert.EndsWith("…", longText);
        Assert.True(box.SizeDelta.X <= ToastLayoutHelper.TOAST_BOX_MAX_WIDTH);
        Assert.True(box.SizeDelta.Y > 2 * ToastLayoutHelper.PADDING + 2 * 24, $"the long text wraps onto several lines: {box.SizeDelta}");
    }

    [Fact]
    public void A_toast_without_a_controller_is_logged_and_dropped()
    {
        Toasts.Show("nobody listens");
        scene.Run(0.2, Frame);
        Assert.Contains(scene.Errors, e => e.Contains("No toast controller in this scene; toast dropped: nobody listens"));
        // A controller created later must not pick up the dropped request, which is why nothing is
        // showing after another half second.
        ToastController controller = ToastController.Create();
        scene.Run(0.5, Frame);
        Assert.False(controller.IsShowing);
    }

    [Fact]
    public void Toasts_can_be_requested_from_another_thread()
    {
        ToastController controller = ToastController.Create();
        scene.Step(Frame);
        var worker = new Thread(() => Toasts.Show("from a worker"));
        worker.Start();
        // The bounded wait turns a Show that blocks on the main thread into a failed test rather
        // than a hang, as no frames are stepped meanwhile.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        scene.Run(0.2, Frame);
        Assert.True(controller.IsShowing);
        Assert.Equal(["from a worker"], shown);
    }
}
