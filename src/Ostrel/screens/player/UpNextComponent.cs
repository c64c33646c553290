/*
 * Shows a card naming the next item, with a countdown and buttons to play now or cancel. Render
 * only lays the card out, with the countdown text at its starting value. Once the card is mounted,
 * MainThread_DidMount puts an UpNextCountdown on its node and hands it the next item and the
 * label. Play now goes through PlayNext, while Cancel only calls the parent's onCancel, which has
 * to take the card away.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>When a video has ended and something follows it: a card that counts down five seconds, then plays it.</summary>
public sealed class UpNextComponent : KlintUICompositeComponent
{
    public const float COUNTDOWN_SECONDS = 5f;
    public const string CARD_ELEM_NAME = "UpNextCard";
    public const string COUNTDOWN_ELEM_NAME = "Countdown";
    public const string CANCEL_ELEM_NAME = "Cancel";
    public const string PLAY_NOW_ELEM_NAME = "PlayNow";
    public static readonly Vector2 CARD_SIZE = new(640f, 300f);

    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public IMediaFields? next;
        public Action? onCancel;
    }

    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    /// <summary>
    /// Rounds up, so a started second still counts: 5 and 4.2 both read "Playing in 5", and 0.3
    /// reads "Playing in 1". Zero or less reads "Playing in 0".
    /// </summary>
    public static string CountdownText(float secondsLeft) =>
        "Playing in " + Math.Max(0, (int)MathF.Ceiling(secondsLeft)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays what follows as the countdown's end would.</summary>
    public static void PlayNext(IMediaFields? next) =>
        PlaybackHelper.PlayNext(true, next?.IsSpherical == true, PlaybackOrigins.UP_NEXT);

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        // Without a next item there is no card, and MainThread_DidMount then finds no node and
        // starts no countdown.
        if (props.next is not { } next) return null;
        // Moved 20 along negative Z, toward the viewer, since the player's root sits at a positive
        // distance.
        var card = new KlintUIContainerComponent.Props { sizeDelta = CARD_SIZE, anchoredPosition3D = new Vector3(0f, 0f, -20f) };
        // The card's render queues rise from background 3201 through button backgrounds 3401 to
        // text 3601, so each layer is drawn over the one before. All are above the 3001 that the
        // player's title and progress bar use.
        card.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Background", new KlintUIImageMeshComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            material = Materials.Instance.SimpleTexture,
            texture = Textures.Instance.nineSliceBg,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(20f, 20f),
            color = Colors.BLACK.Alpha(0.85f),
            renderQueue = 3201,
        }));
        card.children.Add(Text("Label", "Up next", new Vector3(0f, 100f, -1f), 28f, FontStyles.Normal, new Color(1f, 1f, 1f, 0.7f), false));
        // The only rich text on the card, because the title has passed through GetRichTextString;
        // the other lines are plain strings.
        card.children.Add(Text("Title", TextFormatUtils.GetRichTextString((next as MediaFieldsModel)?.Title), new Vector3(0f, 50f, -1f), 36f,
            FontStyles.Bold, Color.White, true));
        card.children.Add(Text(COUNTDOWN_ELEM_NAME, CountdownText(COUNTDOWN_SECONDS), new Vector3(0f, -5f, -1f), 28f, FontStyles.Normal,
            new Color(1f, 1f, 1f, 0.85f), false));
        // Centred at -110 and 200 wide, it spans -210 to -10. Cancel mirrors it from 10 to 210,
        // which leaves a gap of 20 between them.
        card.children.Add(KlintUISystem.CreateElement<ButtonComponent>(PLAY_NOW_ELEM_NAME, new ButtonComponent.Props
        {
            anchoredPosition3D = new Vector3(-110f, -90f, -1f),
            sizeDelta = new Vector2(200f, 64f),
            text = "Play now",
            fontSize = 28f,
            backgroundHoverColor = Colors.Blue.HIGHLIGHT,
            backgroundRenderQueue = 3401,
            iconRenderQueue = 3601,
            textRenderQueue = 3601,
            clickUpEvent = (_, e) =>
            {
                if (e.Button == VirtualButtons.SELECT) PlayNext(next);
            },
        }));
        card.children.Add(KlintUISystem.CreateElement<ButtonComponent>(CANCEL_ELEM_NAME, new ButtonComponent.Props
        {
            anchoredPosition3D = new Vector3(110f, -90f, -1f),
            sizeDelta = new Vector2(200f, 64f),
            text = "Cancel",
            fontSize = 28f,
            backgroundHoverColor = Colors.Spectrum.BLUE_GRAY.Tint(0.3f),
            backgroundRenderQueue = 3401,
            iconRenderQueue = 3601,
            textRenderQueue = 3601,
            clickUpEvent = (_, e) =>
            {
                // With no onCancel set, the click does nothing.
                if (e.Button == VirtualButtons.SELECT) props.onCancel?.Invoke();
            },
        }));
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>(CARD_ELEM_NAME, card)];
    }

    /// <summary>
    /// Lines are 640 - 60 = 580 wide. Text updates are switched off for the countdown label alone:
    /// a re-render builds it with the full five seconds again and would overwrite the running
    /// count. The title still follows new props.
    /// </summary>
    private static KlintUIElement Text(string name, string text, Vector3 position, float size, FontStyles style, Color color, bool rich) =>
        KlintUISystem.CreateElement<KlintUITextMeshComponent>(name, new KlintUITextMeshComponent.Props
        {
            anchoredPosition3D = position,
            sizeDelta = new Vector2(CARD_SIZE.X - 60f, size * 1.4f),
            localizedText = LocalizedText.CreateUnlocalized(text),
            richText = rich,
            fontSize = size,
            fontStyle = style,
            color = color,
            alignment = TextAlignment.Center,
            overflowMode = TextOverflowMode.Ellipsis,
            wordWrapEnabled = false,
            updateText = name != COUNTDOWN_ELEM_NAME,
            renderQueue = 3601,
        });

    /// <summary>
    /// Beginning at mount and not on updates keeps a re-render from restarting the count. It also
    /// means the countdown holds the next item from the props at mount.
    /// </summary>
    public override void MainThread_DidMount(KlintUIBaseComponent.Props? props)
    {
        base.MainThread_DidMount(props);
        if (Element?.GetChild(CARD_ELEM_NAME)?.GetComponent()?.GetSceneNode() is not { } node || props is not Props own) return;
        UpNextCountdown countdown = node.GetComponent<UpNextCountdown>() ?? node.AddComponent<UpNextCountdown>();
        // Each step to the label may yield null, in which case Begin is still called, with a null
        // label.
        countdown.Begin(own.next, Element.GetChild(CARD_ELEM_NAME)?.GetChild(COUNTDOWN_ELEM_NAME)?.GetComponent()?.GetSceneNode()?.GetComponent<TextMeshRenderer>());
    }
}
