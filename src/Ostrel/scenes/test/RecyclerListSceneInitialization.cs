/*
 * Mounts a horizontal recycler list of six cards as the root of a test scene. SceneStartup sets
 * the run's colours and then renders AppRootViewComponent, whose Render gives the list a callback,
 * Card, rather than finished items. Card reads the static Colors by index, so the colours have to
 * be in place before the root is rendered.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Foundation;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>A recycler list of six coloured, numbered cards scrolling along x over a translucent green band.</summary>
public sealed class RecyclerListSceneInitialization : BaseTestSceneInitialization<RecyclerListSceneInitialization>
{
    public const string LIST_ELEM_NAME = "RecyclerList";

    /// <summary>The colours of this run of the scene.</summary>
    public static CardColors Colors { get; private set; } = new(new Random());

    protected override void SceneStartup()
    {
        base.SceneStartup();
        // Set before RenderRoot, so that the cards of this run take their colours from one new
        // object rather than the one left in the static.
        Colors = new CardColors(new Random());
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props)
        {
            // Cards are 300 wide and step by 345, which leaves gaps of 45. Six of them span 5 *
            // 345 + 300 = 2025, more than the 1500 of the list, so there is something to scroll.
            var list = new RecyclerListComponent<KlintUIContainerComponent>.Props
            {
                sizeDelta = new Vector2(1500f, 200f),
                isHorizontal = true,
                itemOffset = 345f,
                numItems = 6,
                getItemProps = Card,
            };
            // The shared style is copied into a new node because the height is changed next.
            // Setting it on AbsoluteZeroPositionStyle itself would also reach the card images,
            // which use that object directly.
            var backgroundStyle = new TesselNode();
            backgroundStyle.CopyStyle(StylesOstrel.AbsoluteZeroPositionStyle);
            backgroundStyle.Height = TesselValue.Percent(120f);
            // Queue 2601 comes before the cards' 2801 and their numbers' 3001, so the band is
            // drawn behind them although it is the later child. The colour is written with its
            // full namespace because a bare Colors here means the scene's own property.
            var background = new KlintUIImageMeshComponent.Props
            {
                material = Materials.Instance.SimpleTexture,
                flexStyle = backgroundStyle,
                renderQueue = 2601,
                color = Ostrel.UI.Components.Colors.Green.POSITIVE.Alpha(0.5f),
            };
            return
            [
                TestSceneElements.Container("Containerrr", new KlintUIContainerComponent.Props { sizeDelta = new Vector2(1500f, 200f) },
                    KlintUISystem.CreateElement<RecyclerListComponent<KlintUIContainerComponent>>(LIST_ELEM_NAME, list),
                    KlintUISystem.CreateElement<KlintUIImageMeshComponent>("BG", background)),
            ];
        }

        private static KlintUIBaseComponent.Props Card(int index)
        {
            var card = new KlintUIContainerComponent.Props { sizeDelta = new Vector2(300f, 200f), updateRectTransform = false };
            card.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Image", new KlintUIImageMeshComponent.Props
            {
                material = Materials.Instance.SimpleTexture,
                flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
                renderQueue = 2801,
                color = Colors.Get(index),
            }));
            card.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>("Text", new KlintUITextMeshComponent.Props
            {
                localizedText = LocalizedText.CreateUnlocalized(index.ToString(CultureInfo.InvariantCulture)),
                fontSize = 60f,
                color = Ostrel.Engine.Color.White,
                renderQueue = 3001,
            }));
            return card;
        }
    }
}
