/*
 * Feeds seven strings through TextSource into a vertical PagerComponent and pages it from button
 * releases. The pager asks the source for an item, and RenderItem turns it into a text element
 * that carries the release handler. OnClickUp converts the button to a step and walks up from the
 * released element to find the pager, so the items need no reference to it.
 */
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>A vertical pager of seven text items, starting at the second; the d-pad pages it.</summary>
public sealed class PagerSceneInitialization : BaseTestSceneInitialization<PagerSceneInitialization>
{
    public const string PAGER_ELEM_NAME = "Pager";
    public static readonly IReadOnlyList<string> Items = ["0", "1", "2", "3", "4", "5", "6"];

    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    /// <summary>The scene's seven texts; none outside the list.</summary>
    public sealed class TextSource : PagerComponent<string>.IDataSource
    {
        public int Count => Items.Count;

        /// <summary>
        /// Outside 0 to 6 the result is null in spite of the non-null return type; RenderItem takes
        /// a nullable text and handles that case.
        /// </summary>
        public string GetItem(int index) => index >= 0 && index < Items.Count ? Items[index] : null!;
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props)
        {
            // Each item is 100 long and starts at index times 100, so item 1, the first shown,
            // begins at 100. The seven items make 700 units, of which the 400-long pager shows
            // four.
            var pager = new PagerComponent<string>.Props
            {
                flexStyle = TestSceneElements.AbsoluteBox(400f, 400f),
                dataSource = new TextSource(),
                getItemLayout = (_, i) => new PagerComponent<string>.ItemLayout { length = 100f, z = 0f, index = i, offset = i * 100f },
                renderItem = (text, i, _, _, _) => RenderItem(text, i),
                horizontal = false,
                stretchCrossAxis = true,
                initialScrollIndex = 1,
                length = 400f,
            };
            return [KlintUISystem.CreateElement<PagerComponent<string>>(PAGER_ELEM_NAME, pager)];
        }

        private static KlintUIElement RenderItem(string? text, int index)
        {
            // A missing text still has to yield an element, so an empty container stands in. It is
            // named by its index, for example "7", which does not clash with the texts "0" to "6"
            // that name the real items.
            if (string.IsNullOrEmpty(text))
            {
                return KlintUISystem.CreateElement<KlintUIContainerComponent>(index.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    new KlintUIContainerComponent.Props());
            }
            KlintUITextMeshComponent.Props props = TestSceneElements.ListItemText(text);
            // The items fill the pager, so a release anywhere on it lands on one of them.
            props.collidable = true;
            props.clickUpEvent = (element, args) => OnClickUp(element, args.Button);
            return KlintUISystem.CreateElement<KlintUITextMeshComponent>(text, props);
        }
    }

    /// <summary>Pages the pager holding the released element by the button's step.</summary>
    public static void OnClickUp(KlintUIElement element, VirtualButtons button)
    {
        int step = TestSceneElements.ScrollStep(button);
        // A step of 0 means the button does not page, and without a pager among the ancestors the
        // call does nothing either.
        if (step != 0)
        {
            TestSceneElements.FindAncestor<PagerComponent<string>>(element)?.ScrollItems(step, null, null);
        }
    }
}
