/*
 * Draws the play button and the seekable progress bar under a video, and turns clicks on them into
 * playback calls. Render picks the button's action from the paused flag and the pause origin, and
 * adds the bar only for videos that are not live. The moving parts are not driven by rendering:
 * after mounting and after each update, AttachFollower hands the fill, knob and time label to a
 * PlaybackProgressFollower on the bar's node, which moves them every frame. A click on the bar
 * goes the other way, from the pointer's hit point to a fraction of the width and on to a seek.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>Play, pause or play again, and for videos a progress bar that a click seeks along, with the time.</summary>
public sealed class PlaybackControlsComponent : KlintUICompositeComponent
{
    public const string PLAY_BUTTON_ELEM_NAME = "PlayPause";
    public const string BAR_ELEM_NAME = "ProgressBar";
    public const string BAR_FILL_ELEM_NAME = "ProgressFill";
    public const string BAR_KNOB_ELEM_NAME = "ProgressKnob";
    public const string TIME_ELEM_NAME = "Time";
    public const float BUTTON_SIZE = 88f;
    public const float BAR_HEIGHT = 10f;
    /// <summary>
    /// Height of the clickable container. The visible track is only BAR_HEIGHT tall, so the pointer
    /// may miss it by 19 above or below and still hit the bar.
    /// </summary>
    public const float BAR_HIT_HEIGHT = 48f;

    public enum ButtonKind
    {
        PAUSE,
        RESUME,
        RESTART,
    }

    /// <summary>
    /// Only media, isPaused and pauseOrigin decide what is shown. barWidth and playInFullscreen
    /// keep their defaults unless the parent sets them.
    /// </summary>
    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public IMediaFields? media;
        public bool isPaused;
        public string? pauseOrigin;
        public float barWidth = 760f;
        public bool playInFullscreen;
    }

    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    /// <summary>What the button does: a video that ran out plays again, a paused one goes on, a playing one pauses.</summary>
    public static ButtonKind KindOf(bool isPaused, string? pauseOrigin) =>
        !isPaused ? ButtonKind.PAUSE : pauseOrigin == PlaybackOrigins.TIMER_EXPIRED ? ButtonKind.RESTART : ButtonKind.RESUME;

    /// <summary>
    /// The fullscreen flag matters only to a restart; pausing and resuming ignore it.
    /// </summary>
    public static void Press(ButtonKind kind, bool playInFullscreen)
    {
        switch (kind)
        {
            case ButtonKind.PAUSE:
                PlaybackHelper.Pause(PlaybackOrigins.PLAY);
                break;
            case ButtonKind.RESUME:
                PlaybackHelper.Resume(PlaybackOrigins.PLAY);
                break;
            default:
                PlaybackHelper.Restart(playInFullscreen, PlaybackOrigins.PLAY);
                break;
        }
    }

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        // Worked out once per render and captured by the click handler, so a press does what the
        // icon shows.
        ButtonKind kind = KindOf(props.isPaused, props.pauseOrigin);
        Textures textures = Textures.Instance;
        bool video = MediaUtil.IsVideo(props.media);
        bool live = MediaUtil.IsLive(props.media);
        var children = new List<KlintUIElement>();
        if (video)
        {
            // Left edge of button, gap of 40 and bar taken as one centred group. With a bar of 760
            // it is -(760 + 88 + 40) / 2 = -444, which puts the button's centre at -400 and the
            // bar's at 64, so the bar ends at 444.
            float left = -(props.barWidth + BUTTON_SIZE + 40f) / 2f;
            children.Add(KlintUISystem.CreateElement<RoundButtonComponent>(PLAY_BUTTON_ELEM_NAME, new RoundButtonComponent.Props
            {
                anchoredPosition3D = new Vector3(left + BUTTON_SIZE / 2f, 0f, 0f),
                sizeDelta = new Vector2(BUTTON_SIZE, BUTTON_SIZE),
                icon = kind switch { ButtonKind.PAUSE => textures.pauseButton, ButtonKind.RESUME => textures.playButton, _ => textures.replayButton },
                iconSize = 44f,
                clickUpEvent = (_, e) =>
                {
                    if (e.Button == VirtualButtons.SELECT) Press(kind, props.playInFullscreen);
                },
            }));
            // A live video keeps the button in the same place and has no bar, so AttachFollower
            // finds nothing to attach to.
            if (!live)
            {
                children.Add(Bar(props, new Vector3(left + BUTTON_SIZE + 40f + props.barWidth / 2f, 0f, 0f)));
            }
        }
        return children;
    }

    private KlintUIElement Bar(Props props, Vector3 centre)
    {
        float width = props.barWidth;
        var bar = new KlintUIContainerComponent.Props
        {
            anchoredPosition3D = centre,
            sizeDelta = new Vector2(width, BAR_HIT_HEIGHT),
            collidable = true,
            blocksRaycast = true,
            clickUpEvent = (element, e) =>
            {
                if (e.Button != VirtualButtons.SELECT) return;
                // The scene node and the hit point are read when the queued action runs. A node
                // that is gone by then, or a point off the bar, yields null and no seek.
                KlintUISystem.RunOnMainThread(() =>
                {
                    if (element.GetComponent()?.GetSceneNode() is { } node && FractionAtPointer(node) is { } fraction)
                    {
                        PlaybackHelper.Seek(fraction, true, PlaybackOrigins.PROGRESS_BAR_CLICK);
                    }
                });
            },
        };
        bar.children.Add(BarImage("ProgressTrack", new Vector2(width, BAR_HEIGHT), Vector3.Zero, new Vector2(0.5f, 0.5f), new Color(1f, 1f, 1f, 0.3f)));
        // Pivoted at its left edge and placed at the bar's left end, so the follower only has to
        // change its width for it to grow rightward from zero.
        bar.children.Add(BarImage(BAR_FILL_ELEM_NAME, new Vector2(0f, BAR_HEIGHT), new Vector3(-width / 2f, 0f, -0.5f), new Vector2(0f, 0.5f), Colors.Blue.HIGHLIGHT));
        // Pivoted at its centre, so its position is the progress point itself. BarImage gives
        // every image the white texture, which is replaced here before the knob is mounted.
        KlintUIElement knob = BarImage(BAR_KNOB_ELEM_NAME, new Vector2(28f, 28f), new Vector3(-width / 2f, 0f, -1f), new Vector2(0.5f, 0.5f), Color.White);
        ((KlintUIImageMeshComponent.Props)knob.GetProps()!).texture = Textures.Instance.scrubberKnob;
        bar.children.Add(knob);
        // Starts as "0:00 / 0:00". With updateText off, a re-render leaves the follower's text
        // alone; the follower writes only when a shown second changes, so a reset label could stay
        // wrong for a while.
        bar.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>(TIME_ELEM_NAME, new KlintUITextMeshComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, -40f, 0f),
            sizeDelta = new Vector2(width, 36f),
            localizedText = LocalizedText.CreateUnlocalized(PlaybackProgressFollower.TimeText(0, 0)),
            fontSize = 24f,
            alignment = TextAlignment.Right,
            color = new Color(1f, 1f, 1f, 0.8f),
            updateText = false,
            renderQueue = 3001,
        }));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(BAR_ELEM_NAME, bar);
    }

    private static KlintUIElement BarImage(string name, Vector2 size, Vector3 position, Vector2 pivot, Color color) =>
        KlintUISystem.CreateElement<KlintUIImageMeshComponent>(name, new KlintUIImageMeshComponent.Props
        {
            sizeDelta = size,
            anchoredPosition3D = position,
            pivot = pivot,
            // The follower moves these every frame; a re-render must not put them back.
            updateRectTransform = false,
            material = Materials.Instance.SimpleTexture,
            texture = Texture2D.WhiteTexture,
            color = color,
            renderQueue = 3001,
        });

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        AttachFollower();
    }

    /// <summary>
    /// An update can bring in a bar that was not there at mount, for instance when the media
    /// changes from a photo to a video, so attaching is tried again.
    /// </summary>
    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        AttachFollower();
    }

    /// <summary>Puts the follower on the bar once its nodes exist; re-renders keep the one there.</summary>
    public void AttachFollower()
    {
        KlintUIElement? bar = Element?.GetChild(BAR_ELEM_NAME);
        if (bar?.GetComponent()?.GetSceneNode() is not { } node || GetProps() is not Props props) return;
        // Reusing the component makes repeated calls harmless: a second follower would move the
        // same parts. Its width and references are still refreshed each time, and the follower
        // skips a part that is null or no longer alive.
        PlaybackProgressFollower follower = node.GetComponent<PlaybackProgressFollower>() ?? node.AddComponent<PlaybackProgressFollower>();
        follower.width = props.barWidth;
        follower.fill = bar.GetChild(BAR_FILL_ELEM_NAME)?.GetComponent()?.GetSceneNode()?.GetComponent<RectTransform>();
        follower.knob = bar.GetChild(BAR_KNOB_ELEM_NAME)?.GetComponent()?.GetSceneNode()?.GetComponent<RectTransform>();
        follower.timeLabel = bar.GetChild(TIME_ELEM_NAME)?.GetComponent()?.GetSceneNode()?.GetComponent<TextMeshRenderer>();
    }

    /// <summary>Where along the bar the pointer's last hit lies, 0 at its left end to 1 at its right; null off the bar.</summary>
    public static float? FractionAtPointer(SceneNode bar)
    {
        GazeInputProvider? gaze = InputFactory.Instance.Get<GazeInputProvider>();
        if (gaze is null || bar.GetComponent<RectTransform>() is not { } rect) return null;
        return FractionAt(rect, gaze.lastClosestHitPoint);
    }

    /// <summary>
    /// Maps a world point to the bar's own space and uses only X. On a rect from -380 to 380, X =
    /// 190 gives 570 / 760 = 0.75. One unit of slack is allowed at each end, so 380.5 is clamped to
    /// 1 while 382 gives null. The width check comes first and also keeps the division from
    /// dividing by zero.
    /// </summary>
    public static float? FractionAt(RectTransform bar, Vector3 worldPoint)
    {
        Vector3 local = bar.InverseTransformPoint(worldPoint);
        Rect r = bar.Rect;
        if (r.Width <= 0f || local.X < r.XMin - 1f || local.X > r.XMax + 1f) return null;
        return Math.Clamp((local.X - r.XMin) / r.Width, 0f, 1f);
    }
}
