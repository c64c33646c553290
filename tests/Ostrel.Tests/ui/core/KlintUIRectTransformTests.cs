using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

public class KlintUIRectTransformTests
{
    [Fact]
    public void FillingARectWritesTheMaskedPartsAndTheSiblingIndexOnlyWithAll()
    {
        using var harness = new UITestHarness();
        var parent = new SceneNode("parent");
        var first = new SceneNode("first");
        first.Transform.SetParent(parent.Transform, false);
        var node = new SceneNode("node");
        var rect = node.AddComponent<RectTransform>();
        rect.SetParent(parent.Transform, false);
        var record = new KlintUIRectTransform
        {
            anchorMin = new Vector2(0, 1),
            anchorMax = new Vector2(0, 1),
            pivot = new Vector2(0, 1),
            sizeDelta = new Vector2(30, 40),
            anchoredPosition3D = new Vector3(5, -6, 7),
            localScale = new Vector3(2, 2, 2),
            zOrdering = 0,
        };

        record.FillRectTransform(rect, KlintUIRectTransform.TransformMask.SIZE_DELTA);
        Assert.Equal(new Vector2(30, 40), rect.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);

        record.FillRectTransform(rect, KlintUIRectTransform.TransformMask.LAYOUT);
        Assert.Equal(1, rect.SiblingIndex);
        Assert.Equal(new Vector3(5, -6, 7), rect.AnchoredPosition3D);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);

        record.FillRectTransform(rect, KlintUIRectTransform.TransformMask.ALL);
        Assert.Equal(0, rect.SiblingIndex);

        var copy = new KlintUIRectTransform(record);
        Assert.Equal(0, copy.zOrdering);
        Assert.True(copy.IsSame(record));
        copy.sizeDelta = new Vector2(31, 40);
        Assert.False(copy.IsSame(record));
        var fromRect = new KlintUIRectTransform(rect);
        Assert.Equal(rect.SizeDelta, fromRect.sizeDelta);
        Assert.True(fromRect.IsSame(rect));
    }
}
