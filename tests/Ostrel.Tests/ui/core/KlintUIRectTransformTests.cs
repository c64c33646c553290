/*
 * Checks KlintUIRectTransform, the plain record of a rect's placement, against real RectTransforms
 * and against other records. The tests cover writing selected parts to a rect, copying and
 * comparing, interpolating between two records, and taking over a finished layout. In most of them
 * the target starts with values that differ from the source, so a field that should have been left
 * alone shows up when it is overwritten.
 */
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
        // Takes sibling index 0 first, so that node starts at index 1 and a written zOrdering of 0
        // becomes visible as a move to the front.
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
        // The record says (0, 1), but the mask names only the size, so the rect keeps its default
        // anchors.
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.AnchorMin);

        record.FillRectTransform(rect, KlintUIRectTransform.TransformMask.LAYOUT);
        // LAYOUT writes anchors, pivot and position yet leaves the sibling order alone; only ALL
        // below moves the node to index 0.
        Assert.Equal(1, rect.SiblingIndex);
        Assert.Equal(new Vector3(5, -6, 7), rect.AnchoredPosition3D);
        Assert.Equal(new Vector2(0, 1), rect.Pivot);

        record.FillRectTransform(rect, KlintUIRectTransform.TransformMask.ALL);
        Assert.Equal(0, rect.SiblingIndex);

        var copy = new KlintUIRectTransform(record);
        Assert.Equal(0, copy.zOrdering);
        Assert.True(copy.IsSame(record));
        // A difference of one unit in one field is enough for the records to count as different.
        copy.sizeDelta = new Vector2(31, 40);
        Assert.False(copy.IsSame(record));
        var fromRect = new KlintUIRectTransform(rect);
        Assert.Equal(rect.SizeDelta, fromRect.sizeDelta);
        Assert.True(fromRect.IsSame(rect));
    }

    [Fact]
    public void LerpMovesOnlyTheFieldsOnWhichTheEndsDisagree()
    {
        var a = new KlintUIRectTransform { sizeDelta = new Vector2(0, 10), anchoredPosition3D = new Vector3(1, 2, 3) };
        var b = new KlintUIRectTransform { sizeDelta = new Vector2(100, 30), anchoredPosition3D = new Vector3(1, 2, 3) };
        b.localRotation = EngineMath.EulerToQuaternion(0, 90, 0);
        // Position and pivot are equal in a and b, so the values set here must survive the
        // interpolation.
        var target = new KlintUIRectTransform { anchoredPosition3D = new Vector3(9, 9, 9), pivot = new Vector2(0.1f, 0.2f) };

        target.Lerp(a, b, 0.25f);

        // A quarter of the way: 0 + 0.25 x 100 = 25 and 10 + 0.25 x 20 = 15. The 90 degree turn
        // likewise gives 22.5.
        Assert.Equal(new Vector2(25, 15), target.sizeDelta);
        Assert.Equal(new Vector3(9, 9, 9), target.anchoredPosition3D);
        Assert.Equal(new Vector2(0.1f, 0.2f), target.pivot);
        Assert.True(EngineMath.Approximately(EngineMath.EulerToQuaternion(0, 22.5f, 0), target.localRotation));
        // A factor above 1 is clamped, so 7 lands on b instead of overshooting.
        target.Lerp(a, b, 7f);
        Assert.Equal(b.sizeDelta, target.sizeDelta);
    }

    /// <summary>
    /// From 350 to 10 is +20, so halfway is 360, and the result is not wrapped back to 0. From 0 to
    /// 270 is -90, which the full factor returns as -90. A factor of -1 is clamped to the start.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 180f, 0.5f, 90f)]
    [InlineData(0f, 270f, 1f, -90f)]
    [InlineData(20f, 40f, -1f, 20f)]
    public void EulerAnglesInterpolateTheShorterWayRound(float from, float to, float t, float expected)
    {
        var result = KlintUIRectTransform.LerpEulerAngles(new Vector3(from, 0, from), new Vector3(to, 0, to), t);
        Assert.Equal(expected, result.X, 3);
        Assert.Equal(expected, result.Z, 3);
        Assert.Equal(0f, result.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CopyLayoutFromTakesTheSizeAlwaysAndThePlacementOnlyWhenRelative(bool relative)
    {
        var laidOut = new KlintUIRectTransform
        {
            anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), pivot = new Vector2(0, 1),
            anchoredPosition3D = new Vector3(5, -6, 7), sizeDelta = new Vector2(80, 20),
        };
        // Depth 3 differs from the laid-out 7, which shows that z is kept in both cases: a
        // relative copy gives (5, -6, 3).
        var fresh = new KlintUIRectTransform { anchoredPosition3D = new Vector3(0, 0, 3) };

        fresh.CopyLayoutFrom(laidOut, relative);

        Assert.Equal(new Vector2(80, 20), fresh.sizeDelta);
        Assert.Equal(relative ? new Vector3(5, -6, 3) : new Vector3(0, 0, 3), fresh.anchoredPosition3D);
        Assert.Equal(relative ? new Vector2(0, 1) : KlintUIRectTransform.DEFAULT_ANCHOR, fresh.pivot);
        Assert.Equal(relative ? new Vector2(0, 1) : KlintUIRectTransform.DEFAULT_ANCHOR, fresh.anchorMin);
    }
}
