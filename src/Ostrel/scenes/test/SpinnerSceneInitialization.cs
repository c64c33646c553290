/*
 * Shows a spinner over the pager scene's texts and turns it with button releases. The spinner asks
 * TextSource for the text at a key plus an offset, and RenderItem turns that text into an element.
 * A release on an item goes to OnClickUp, which finds the spinner above the element and asks it to
 * scroll, with CanScroll supplied as the rule for the ends.
 */
using System.Globalization;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>A spinner of seven text items keyed by index, starting at the second; the d-pad turns it, never past either end.</summary>
public sealed class SpinnerSceneInitialization : BaseTestSceneInitialization<SpinnerSceneInitialization>
{
    public const string SPINNER_ELEM_NAME = "Spinner";

    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    /// <summary>The scene's seven texts around a key; none past either end.</summary>
    public sealed class TextSource : SpinnerComponent<string, int>.IDataSource
    {
        /// <summary>
        /// The key is itself an index into the items. With seven items, key 1 and offset 5 give the
        /// last one, index 6, while key 1 and offset -2 give -1 and so null.
        /// </summary>
        public string? GetItem(int selectedKey, int indexOffset)
        {
            int index = selectedKey + indexOffset;
            return index >= 0 && index < PagerSceneInitialization.Items.Count ? PagerSceneInitialization.Items[index] : null;
        }
    }

    /// <summary>A move to the key plus the offset, allowed while it stays within the seven items.</summary>
    public static bool CanScroll(int selectedKey, int indexOffset, out int newSelectedKey)
    {
        // The new key is written even when the move is refused: from key 6 a step of 1 leaves 7
        // here and returns false, so a caller must check the result before using it.
        newSelectedKey = selectedKey + indexOffset;
        return newSelectedKey >= 0 && newSelectedKey < PagerSceneInitialization.Items.Count;
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props)
        {
            // Each item is 100 long and placed at 100 times its offset, so the 400 box spans four
            // item lengths. Starting at key 1 leaves one step back before the first item.
            var spinner = new SpinnerComponent<string, int>.Props
            {
                flexStyle = TestSceneElements.AbsoluteBox(400f, 400f),
                dataSource = new TextSource(),
                getItemLayout = (_, _, offset) => new SpinnerComponent<string, int>.ItemLayout { length = 100f, z = 0f, offset = offset * 100f },
                renderItem = (text, key, offset, _) => RenderItem(text, key + offset),
                canScroll = CanScroll,
                numToBuffer = 2,
                initialSelectedKey = 1,
                stretchCrossAxis = true,
                scrollDurationInSeconds = 0.2f,
                scrollCurve = StylesOstrel.Instance.EXPO_OUT_CURVE,
            };
            return [KlintUISystem.CreateElement<SpinnerComponent<string, int>>(SPINNER_ELEM_NAME, spinner)];
        }

        private static KlintUIElement RenderItem(string? text, int index)
        {
            // TextSource gives null past either end. Such a place gets an empty container named by
            // its index, such as "-1" or "7", as there is no text to name it by.
            if (string.IsNullOrEmpty(text))
            {
                return KlintUISystem.CreateElement<KlintUIContainerComponent>(index.ToString(CultureInfo.InvariantCulture), new KlintUIContainerComponent.Props());
            }
            KlintUITextMeshComponent.Props props = TestSceneElements.ListItemText(text);
            props.collidable = true;
            props.clickUpEvent = (element, args) => OnClickUp(element, args.Button);
            return KlintUISystem.CreateElement<KlintUITextMeshComponent>(text, props);
        }
    }

    /// <summary>Turns the spinner holding the released element by the button's step.</summary>
    public static void OnClickUp(KlintUIElement element, VirtualButtons button)
    {
        // Zero stands for a button that is not a direction, and the release is then ignored.
        int step = TestSceneElements.ScrollStep(button);
        if (step != 0)
        {
            // The handler is given only the released element, so the spinner is looked up through
            // its parents; if none is found, nothing happens.
            TestSceneElements.FindAncestor<SpinnerComponent<string, int>>(element)?.ScrollItems(step, null, null);
        }
    }
}
