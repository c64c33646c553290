/*
 * Checks when two sets of props count as describing the same element. With a flex style, the
 * position and size in the rectangle are ignored because the layout pass writes them; without one
 * they are part of the description. The table of cases changes one thing at a time on a freshly
 * built row, and a separate test covers the rectangle without flex.
 */
using System.Numerics;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Components;

public class PropsComparisonTests
{
    public sealed class LabelProps : KlintUIBaseComponent.Props
    {
        public string label = "";
    }

    /// <summary>
    /// One shared delegate, so that two rows compare equal in their handler unless a case replaces
    /// it.
    /// </summary>
    private static readonly Action<KlintUIElement, ButtonEventArgs> SharedClick = static (_, _) => { };

    /// <summary>
    /// Builds new props and a new flex node on each call, so equal results come from comparing
    /// values and not from shared instances.
    /// </summary>
    private static LabelProps Row(Action<LabelProps>? change = null)
    {
        var props = new LabelProps
        {
            label = "first",
            flexStyle = new TesselNode { Height = 20, MarginLeft = 4 },
            clickUpEvent = SharedClick,
        };
        change?.Invoke(props);
        return props;
    }

    public static TheoryData<string, Action<LabelProps>, bool> Changes => new()
    {
        { "nothing", _ => { }, true },
        { "a position the layout pass writes", p => p.rectTransform.anchoredPosition3D = new Vector3(3, -40, 0), true },
        { "a size the layout pass writes", p => p.rectTransform.sizeDelta = new Vector2(800, 20), true },
        { "the depth, which layout leaves alone", p => p.rectTransform.anchoredPosition3D = new Vector3(0, 0, 2), false },
        { "a subclass field", p => p.label = "second", false },
        { "a flex length", p => p.flexStyle!.Height = 21, false },
        { "a margin edge", p => p.flexStyle!.MarginLeft = 5, false },
        { "a handler of another closure", p => p.clickUpEvent = (_, _) => p.label += "", false },
        { "alpha", p => p.alpha = 0.5f, false },
        { "no flex style", p => p.flexStyle = null, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void PropsDescribeTheSameElementUnlessADescribedFieldDiffers(string what, Action<LabelProps> change, bool same)
    {
        // The case's text serves as the failure message and tells which change was judged wrongly.
        Assert.True(Row().DescribesSameAs(Row(change)) == same, what);
    }

    [Fact]
    public void WithoutAFlexStyleTheRectIsPartOfTheDescription()
    {
        var shown = new KlintUIBaseComponent.Props { sizeDelta = new Vector2(400, 600) };
        Assert.True(shown.DescribesSameAs(new KlintUIBaseComponent.Props { sizeDelta = new Vector2(400, 600) }));
        Assert.False(shown.DescribesSameAs(new KlintUIBaseComponent.Props { sizeDelta = new Vector2(400, 601) }));
        Assert.False(shown.DescribesSameAs(new KlintUIBaseComponent.Props { sizeDelta = new Vector2(400, 600), anchorMin = Vector2.Zero }));
        // The rectangles match, but the other props are of a subclass, so the types differ and the
        // answer is no.
        Assert.False(shown.DescribesSameAs(new LabelProps { sizeDelta = new Vector2(400, 600) }));
    }
}
