/*
 * Draws the ring of reactions and turns gaze and clicks into dispatches for ReactionWheelStore.
 * Render builds everything from the props and from State.hovered; hover events reach SetHovered,
 * which changes that field, tells the store and asks for a new render. A click or a held gaze
 * reaches Select, which accepts one choice per state block, dispatches it and then calls
 * dismissAction. The modal doesn't destroy itself: closing goes through dismissAction, which the
 * store supplies.
 */
using System.Numerics;
using Ostrel.Audio;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Six reactions on a ring around the node the reticle was locked on. Gazing at one lifts it and names it; a click
/// or a held gaze chooses it; looking away from the wheel or BACK closes it.
/// </summary>
public sealed partial class ReactionWheelModal : ModalStore.ModalBaseComponent
{
    public const string WHEEL_ELEM_NAME = "ReactionWheel";
    public const string AREA_ELEM_NAME = "WheelArea";
    public const string BACKGROUND_ELEM_NAME = "WheelBackground";
    public const string REACTION_ELEM_PREFIX = "Reaction";
    public const string ICON_ELEM_NAME = "Icon";
    public const string LABEL_ELEM_NAME = "Label";
    public const string LABEL_BACKGROUND_ELEM_NAME = "LabelBackground";
    /// <summary>
    /// Read by each item's reticle configuration as its long gaze duration.
    /// </summary>
    public const float SELECT_GAZE_SECONDS = 1f;
    /// <summary>
    /// The disc uses the back layer, the icons and the label's plate share the middle one, and the
    /// label's text uses the front one, so that text isn't hidden by its own plate.
    /// </summary>
    public const int BACKGROUND_QUEUE = (int)RenderLayer.MODAL_BACK;
    public const int ICON_QUEUE = (int)RenderLayer.MODAL_MIDDLE;
    public const int LABEL_QUEUE = (int)RenderLayer.MODAL_FRONT;

    /// <summary>The wheel's reactions, clockwise from the top.</summary>
    public static readonly IReadOnlyList<FeedbackReactionType> REACTIONS =
    [
        FeedbackReactionType.LIKE, FeedbackReactionType.LOVE, FeedbackReactionType.HAHA,
        FeedbackReactionType.WOW, FeedbackReactionType.SORRY, FeedbackReactionType.ANGER,
    ];

    /// <summary>
    /// False for NONE and for any value outside the ring; the store uses it to refuse such a choice
    /// before anything is sent.
    /// </summary>
    public static bool IsWheelReaction(FeedbackReactionType reaction) => REACTIONS.Contains(reaction);

    /// <summary>
    /// The text serves both as the visible label and as the end of the item's element name. A
    /// reaction added to REACTIONS needs its own case here, or it shows an empty label and its
    /// element is named just "Reaction".
    /// </summary>
    public static string Label(FeedbackReactionType reaction) => reaction switch
    {
        FeedbackReactionType.LIKE => "Like",
        FeedbackReactionType.LOVE => "Love",
        FeedbackReactionType.HAHA => "Haha",
        FeedbackReactionType.WOW => "Wow",
        FeedbackReactionType.SORRY => "Sad",
        FeedbackReactionType.ANGER => "Angry",
        _ => "",
    };

    /// <summary>
    /// A reaction without a case falls back to the wheel's general sound source, so hover and
    /// choice still have a source to play from.
    /// </summary>
    public static SFXSourceObject SoundSource(FeedbackReactionType reaction) => reaction switch
    {
        FeedbackReactionType.LIKE => SFXSourceObject.ReactionWheelLike,
        FeedbackReactionType.LOVE => SFXSourceObject.ReactionWheelLove,
        FeedbackReactionType.HAHA => SFXSourceObject.ReactionWheelHaha,
        FeedbackReactionType.WOW => SFXSourceObject.ReactionWheelWow,
        FeedbackReactionType.SORRY => SFXSourceObject.ReactionWheelSad,
        FeedbackReactionType.ANGER => SFXSourceObject.ReactionWheelAngry,
        _ => SFXSourceObject.ReactionWheel,
    };

    /// <summary>Where the centre of reaction i sits, in wheel pixels from the wheel's centre (y up).</summary>
    public static Vector2 ReactionOffset(int index)
    {
        // Index 0 starts at 90 degrees, the top, and subtracting the step goes clockwise. With six
        // reactions the step is 60 degrees: index 1 sits at 30 degrees, about (0.87, 0.5) times
        // the radius, and index 3 at -90, the bottom. The step follows REACTIONS.Count, so a
        // longer list stays evenly spread.
        float angle = MathF.PI / 2f - index * (2f * MathF.PI / REACTIONS.Count);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * StylesOstrel.REACTION_WHEEL_RADIUS;
    }

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        // The props must be this class's own Props and not null, as the placement is read without
        // a check.
        var props = (Props)baseProps!;
        FeedbackReactionType hovered = (GetState() as State)?.hovered ?? FeedbackReactionType.NONE;
        Vector2 size = StylesOstrel.REACTION_COLLIDER_SIZE;
        // The root takes the target's recorded pose. The depth offset is turned by the target's
        // rotation and multiplied by its scale, so it follows the way the target faces: with no
        // rotation and a scale of 2, the wheel moves by twice REACTION_WHEEL_Z along z.
        var wheel = new KlintUIContainerComponent.Props
        {
            anchoredPosition3D = props.placement.position + Vector3.Transform(new Vector3(0f, 0f, StylesOstrel.REACTION_WHEEL_Z), props.placement.rotation) * props.placement.scale,
            localRotation = props.placement.rotation,
            localScale = props.placement.scale,
            sizeDelta = size,
            enableCurvingShader = props.placement.curved,
        };
        // This collider covers no reaction of its own; it exists to notice the gaze leaving the
        // wheel, and its hover-off asks for the dismissal.
        wheel.children.Add(KlintUISystem.CreateElement<KlintUIColliderComponent>(AREA_ELEM_NAME, new KlintUIContainerComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            collidable = true,
            hoverOffEvent = (_, _) => props.dismissAction?.Invoke(),
        }));
        // The disc's diameter. An unscaled item reaches half its width beyond the ring's radius,
        // and three quarters are allowed, which leaves a quarter as margin. For a radius of 100
        // and items 40 wide, the disc is 260 across: its edge is at 130 and the items end at 120.
        float ring = 2f * (StylesOstrel.REACTION_WHEEL_RADIUS + StylesOstrel.REACTION_SIZE.X * 0.75f);
        wheel.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>(BACKGROUND_ELEM_NAME, new KlintUIImageMeshComponent.Props
        {
            sizeDelta = new Vector2(ring, ring),
            material = Materials.Instance.SimpleTexture,
            texture = Textures.Instance.circleBg,
            renderQueue = BACKGROUND_QUEUE,
            color = Colors.BLACK.Alpha(0.6f),
        }));
        for (int i = 0; i < REACTIONS.Count; i++)
        {
            wheel.children.Add(ReactionItem(REACTIONS[i], i, hovered == REACTIONS[i]));
        }
        // The label exists only while a reaction is hovered, so it comes and goes with the
        // re-render that SetHovered requests.
        if (props.shouldShowLabel && hovered != FeedbackReactionType.NONE)
        {
            wheel.children.AddRange(LabelElements(hovered));
        }
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>(WHEEL_ELEM_NAME, wheel)];
    }

    private KlintUIElement ReactionItem(FeedbackReactionType reaction, int index, bool hovered)
    {
        // A held gaze arrives through onSelect and a click through clickUpEvent. Both call Select,
        // whose guard keeps the two from choosing twice; other buttons are ignored.
        var item = new ReactionItemColliderComponent.Props
        {
            anchoredPosition3D = new Vector3(ReactionOffset(index), -1f),
            sizeDelta = StylesOstrel.REACTION_SIZE,
            localScale = hovered ? StylesOstrel.REACTION_HOVER_ON_SCALE : Vector3.One,
            collidable = true,
            reaction = reaction,
            onSelect = () => Select(reaction),
            hoverOnEvent = (_, _) => SetHovered(reaction, true),
            hoverOffEvent = (_, _) => SetHovered(reaction, false),
            clickUpEvent = (_, e) =>
            {
                if (e.Button == VirtualButtons.SELECT) Select(reaction);
            },
        };
        // A reaction missing from the sprite table leaves sprite null, and the icon is then drawn
        // with the plain white texture.
        Textures.REACTION_SPRITES.TryGetValue(reaction, out Texture2D? sprite);
        item.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>(ICON_ELEM_NAME, new KlintUIImageMeshComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            material = Materials.Instance.SimpleTexture,
            texture = sprite ?? Texture2D.WhiteTexture,
            renderQueue = ICON_QUEUE,
        }));
        return KlintUISystem.CreateElement<ReactionItemColliderComponent>(REACTION_ELEM_PREFIX + Label(reaction), item);
    }

    private static IEnumerable<KlintUIElement> LabelElements(FeedbackReactionType reaction)
    {
        // Centred above the top reaction, one item height plus 30 beyond the ring's radius. With a
        // radius of 100 and items 40 high that is y = 170, while the unscaled top item ends at
        // 120.
        var centre = new Vector2(0f, StylesOstrel.REACTION_WHEEL_RADIUS + StylesOstrel.REACTION_SIZE.Y + 30f);
        yield return KlintUISystem.CreateElement<KlintUIImageMeshComponent>(LABEL_BACKGROUND_ELEM_NAME, new KlintUIImageMeshComponent.Props
        {
            anchoredPosition3D = new Vector3(centre, -2f),
            sizeDelta = StylesOstrel.REACTION_LABEL_BACKGROUND_SIZE,
            material = Materials.Instance.SimpleTexture,
            texture = Textures.Instance.nineSliceBg,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(20f, 20f),
            renderQueue = ICON_QUEUE,
            color = Colors.BLACK.Alpha(0.8f),
        });
        yield return KlintUISystem.CreateElement<KlintUITextMeshComponent>(LABEL_ELEM_NAME, new KlintUITextMeshComponent.Props
        {
            anchoredPosition3D = new Vector3(centre, -3f),
            sizeDelta = StylesOstrel.REACTION_LABEL_BACKGROUND_SIZE,
            localizedText = LocalizedText.CreateUnlocalized(Label(reaction)),
            fontSize = StylesOstrel.REACTION_LABEL_FONT_SIZE,
            fontStyle = FontStyles.Bold,
            alignment = TextAlignment.Center,
            wordWrapEnabled = false,
            renderQueue = LABEL_QUEUE,
        });
    }

    private void SetHovered(FeedbackReactionType reaction, bool on)
    {
        // A hover event that finds no state block or no element has nothing to update or redraw,
        // so it is dropped.
        if (GetState() is not State state || Element is not { } element) return;
        if (on)
        {
            state.hovered = reaction;
            KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.HoverOnReaction(reaction));
            SoundUtils.PlayClipOnMainThread(SFXGroup.ReactionWheel, SFXSubGroup.ReactionWheelUI, SFXEventType.HighlightOn,
                SoundSource(reaction), null);
        }
        else if (state.hovered == reaction)
        {
            // Only the reaction still recorded may clear the hover. If the gaze moves from LIKE to
            // LOVE and LOVE's hover-on arrives first, the late hover-off of LIKE leaves LOVE
            // lifted. The dispatch sits under the same test because the store clears its hover
            // whichever reaction is named.
            state.hovered = FeedbackReactionType.NONE;
            KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.HoverOffReaction(reaction));
        }
        element.ReRender();
    }

    private void Select(FeedbackReactionType reaction)
    {
        if (GetState() is not State state || state.selected || GetProps() is not Props props) return;
        // Set before the sound and the dispatches, so a click that follows a completed gaze, or
        // the reverse, returns at the guard above.
        state.selected = true;
        SoundUtils.PlayClipOnMainThread(SFXGroup.ReactionWheel, SFXSubGroup.ReactionWheelSelect, SFXEventType.SelectOn,
            SoundSource(reaction), null);
        // The choice must go out before the dismissal: the store reads its media to handle the
        // choice, and dismissing sets that media to null.
        KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.SelectReaction(reaction));
        props.dismissAction?.Invoke();
    }
}
