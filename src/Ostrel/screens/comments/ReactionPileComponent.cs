/*
 * Turns a map of reaction counts into one flex row of image elements. Render hands the counts to
 * Shown, which filters, orders and cuts them, and then builds one sprite element for each key that
 * comes back. Nothing is kept between renders, so the row depends only on the props and the shared
 * sprite table.
 */
using System.Numerics;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The most given reactions of something, as a small overlapping row of reaction sprites, most given first.</summary>
public sealed class ReactionPileComponent : KlintUICompositeComponent
{
    public const int MAX_ICONS = 3;
    /// <summary>
    /// A share of the icon's width: at the default size of 24 each icon after the first moves 6 to
    /// the left, so three icons span 24 + 18 + 18 = 60.
    /// </summary>
    public const float OVERLAP = 0.25f;

    public new sealed class Props : KlintUIBaseComponent.Props
    {
        /// <summary>
        /// Null counts as no reactions and gives an empty row.
        /// </summary>
        public IReadOnlyDictionary<FeedbackReactionType, int>? reactions;
        public float iconSize = 24f;
        public int renderQueue = 3001;
    }

    /// <summary>The reactions shown: those with a sprite and a positive count, most given first, at most three.</summary>
    public static IReadOnlyList<FeedbackReactionType> Shown(IReadOnlyDictionary<FeedbackReactionType, int>? reactions) =>
        (reactions ?? new Dictionary<FeedbackReactionType, int>())
            .Where(r => r.Value > 0 && Textures.REACTION_SPRITES.ContainsKey(r.Key))
            .OrderByDescending(r => r.Value).ThenBy(r => (int)r.Key)
            .Take(MAX_ICONS).Select(r => r.Key).ToArray();

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        // Shown keeps only keys found in REACTION_SPRITES, which is what lets the loop index that
        // table without a check. Equal counts fall back to the enum's numeric order, so ties do
        // not depend on the dictionary's order.
        IReadOnlyList<FeedbackReactionType> shown = Shown(props.reactions);
        var row = new KlintUIContainerComponent.Props
        {
            flexStyle = new TesselNode { FlexDirection = TesselFlexDirection.Row, AlignItems = TesselAlign.Center },
        };
        for (int i = 0; i < shown.Count; i++)
        {
            var style = new TesselNode
            {
                Width = TesselValue.Point(props.iconSize),
                Height = TesselValue.Point(props.iconSize),
                MarginLeft = TesselValue.Point(i == 0 ? 0f : -props.iconSize * OVERLAP),
            };
            // The keys come from a dictionary and so are distinct, which gives each icon in the
            // row its own element name.
            row.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Reaction" + shown[i], new KlintUIImageMeshComponent.Props
            {
                flexStyle = style,
                material = Materials.Instance.SimpleTexture,
                texture = Textures.REACTION_SPRITES[shown[i]],
                // Later icons lie under the earlier ones.
                renderQueue = props.renderQueue,
                anchoredPosition3D = new Vector3(0f, 0f, i * 0.5f),
            }));
        }
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>("Pile", row)];
    }
}
