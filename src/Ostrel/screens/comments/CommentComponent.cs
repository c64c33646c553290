/*
 * Lays out one comment card from sizes its parent has already worked out; nothing is measured
 * here. Render adds a background over the whole card, then a container with the text and the
 * footer strip, then the author's picture. The container and picture are placed by anchors at the
 * card's top left corner, and the strip likewise within the container, so the numbers here must
 * agree with the insets CommentsComponent uses for text width and card height. SocialStrip builds
 * the footer from the reaction icons and FooterText.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>One comment card: the author's round picture, a bubble with the text and a footer of reactions and age.</summary>
public sealed partial class CommentComponent : KlintUICompositeComponent
{
    public const string PROFILE_PICTURE_ELEM_NAME = "ProfilePicture";
    public const string COMMENT_CONTAINER_ELEM_NAME = "CommentContainer";
    public const string COMMENT_BACKGROUND_ELEM_NAME = "CommentBackground";
    public const string COMMENT_TEXT_ELEM_NAME = "CommentText";
    public const string COMMENT_SOCIAL_STRIP_ELEM_NAME = "CommentSocialStrip";
    public const string COMMENT_REACTION_ICONS_ELEM_NAME = "CommentReactionIcons";
    public const string COMMENT_FOOTER_ELEM_NAME = "CommentFooterText";
    public const float SOCIAL_STRIP_HEIGHT = 24f;
    public const float SOCIAL_STRIP_WIDTH = 416f;
    public const float FOOTER_FONT_SIZE = 20f;
    public const float INSET = 12f;
    public static readonly Color COMMENT_SOCIAL_STRIP_TEXT_COLOR = new(0.6f, 0.6f, 0.6f, 1f);
    /// <summary>
    /// Used as both anchors and as pivot, so positions count from the parent's top left corner:
    /// positive x goes right and negative y goes down.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);

    /// <summary>
    /// Re-renders whatever the next props are, so the footer's age and reaction count are worked
    /// out again each time the parent renders.
    /// </summary>
    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    /// <summary>The footer's text: the shortened reaction count and " · " when there are reactions, then the age.</summary>
    public static string FooterText(Comment comment)
    {
        // A comment without reactions gives the age alone, with no separator in front.
        // Upper-casing applies to the shortened count only, so a letter in it becomes a capital
        // while the age keeps its own casing.
        string age = TimeFormatUtils.GetRelativeTimeText(comment.timestamp);
        return comment.reactionCount > 0
            ? NumberTruncationUtils.Textify(comment.reactionCount).ToUpperInvariant() + " · " + age
            : age;
    }

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        // Without a comment there is nothing to draw, and the card renders no children, not even
        // its background.
        if (props.comment is not { } comment) return null;
        var children = new List<KlintUIElement>
        {
            KlintUISystem.CreateElement<KlintUIImageMeshComponent>(COMMENT_BACKGROUND_ELEM_NAME, new KlintUIImageMeshComponent.Props
            {
                flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
                material = Materials.Instance.SimpleTexture,
                renderQueue = 2801,
                texture = Textures.Instance.nineSliceBg,
                sliceRect = Textures.NINE_SLICE_BG_RECT,
                border = StylesOstrel.Instance.SocialBubbleBorder,
                alpha = StylesOstrel.SOCIAL_BUBBLE_BG_ALPHA,
                color = Colors.Spectrum.BLUE_GRAY.Shade(0.3f),
            }),
        };
        // The footer strip lives in the same container as the text, so without text props both are
        // left out and only the background and the picture remain.
        if (props.textProps is { } textProps)
        {
            // The bubble starts to the right of the picture: a picture 48 wide and a spacing of 12
            // put it at x = 60. CommentsComponent takes the same 60 off the bubble's width.
            var container = new KlintUIContainerComponent.Props
            {
                anchorMin = TopLeft,
                anchorMax = TopLeft,
                pivot = TopLeft,
                anchoredPosition3D = new Vector3(props.profilePictureSizeDelta.X + props.spacing, 0f, 0f),
                sizeDelta = props.commentBubbleSizeDelta,
            };
            container.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>(COMMENT_TEXT_ELEM_NAME, textProps));
            container.children.Add(SocialStrip(comment, props.commentBubbleSizeDelta.Y));
            children.Add(KlintUISystem.CreateElement<KlintUIContainerComponent>(COMMENT_CONTAINER_ELEM_NAME, container));
        }
        // Without an author the picture is left out, but the bubble stays where it is, because its
        // offset comes from the props and not from the picture element.
        if (comment.author is { } author)
        {
            children.Add(KlintUISystem.CreateElement<CreatorProfilePictureComponent>(PROFILE_PICTURE_ELEM_NAME, new CreatorProfilePictureComponent.Props
            {
                anchorMin = TopLeft,
                anchorMax = TopLeft,
                pivot = TopLeft,
                anchoredPosition3D = new Vector3(INSET, -INSET, 0f),
                sizeDelta = props.profilePictureSizeDelta,
                uri = CreatorUtil.GetProfileImageUriForCreator(author),
            }));
        }
        return children;
    }

    /// <summary>
    /// Places the strip from the bubble's top, with its upper edge 36 above the bubble's bottom: 24
    /// for the strip and 12 of space below it. For a bubble 112 high, y is 36 - 112 = -76, so the
    /// strip covers -76 to -100 and leaves 12 free.
    /// </summary>
    private static KlintUIElement SocialStrip(Comment comment, float bubbleHeight)
    {
        var strip = new KlintUIContainerComponent.Props
        {
            flexStyle = new TesselNode
            {
                PositionType = TesselPositionType.Absolute,
                FlexDirection = TesselFlexDirection.Row,
                AlignItems = TesselAlign.Center,
                Width = TesselValue.Point(SOCIAL_STRIP_WIDTH),
                Height = TesselValue.Point(SOCIAL_STRIP_HEIGHT),
            },
            anchorMin = TopLeft,
            anchorMax = TopLeft,
            pivot = TopLeft,
            anchoredPosition3D = new Vector3(INSET, 36f - bubbleHeight, 0f),
        };
        // The same condition as in FooterText, so the icons and the count appear together or not
        // at all. With no icons the row starts with the age.
        if (comment.reactionCount >= 1)
        {
            strip.children.Add(KlintUISystem.CreateElement<ReactionPileComponent>(COMMENT_REACTION_ICONS_ELEM_NAME, new ReactionPileComponent.Props
            {
                flexStyle = new TesselNode { MarginRight = TesselValue.Point(6f) },
                reactions = comment.topReactions,
                iconSize = 24f,
                renderQueue = 3001,
            }));
        }
        // The text takes its preferred size on both axes and does not wrap, so the footer stays on
        // one line after the icons.
        strip.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>(COMMENT_FOOTER_ELEM_NAME, new KlintUITextMeshComponent.Props
        {
            flexStyle = new TesselNode(),
            localizedText = LocalizedText.CreateUnlocalized(FooterText(comment)),
            fontSize = FOOTER_FONT_SIZE,
            color = COMMENT_SOCIAL_STRIP_TEXT_COLOR,
            alignment = TextAlignment.Left,
            horizontalFitMode = FitMode.PreferredSize,
            verticalFitMode = FitMode.PreferredSize,
            wordWrapEnabled = false,
            renderQueue = 3001,
        }));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(COMMENT_SOCIAL_STRIP_ELEM_NAME, strip);
    }
}
