/*
 * Checks how TesselValue joins a number to a unit, and how such values compare. The first test
 * goes through the factories, casts and extension methods; the next two tie equality to hashing,
 * so that values work as set keys. The last covers the plain float comparison in TesselNode, where
 * NaN equals NaN.
 */
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class TesselValueTests
{
    [Fact]
    public void FactoriesGiveTheDocumentedUnits()
    {
        Assert.Equal(TesselUnit.Undefined, TesselValue.Point(float.NaN).Unit);
        Assert.Equal(TesselUnit.Undefined, TesselValue.Percent(float.NaN).Unit);
        Assert.Equal(new TesselValue(0, TesselUnit.Auto), TesselValue.Auto());
        Assert.True(float.IsNaN(TesselValue.Undefined().Value));
        Assert.Equal(TesselValue.Point(3), (TesselValue)3f);
        Assert.Equal(TesselValue.Percent(7), 7.Percent());
        Assert.Equal(TesselValue.Point(2.5f), 2.5f.Pt());
        Assert.True(TesselConstants.IsUndefined(TesselValue.Undefined()));
        Assert.True(TesselConstants.IsUndefined(TesselConstants.Undefined));
    }

    [Fact]
    public void EqualityIgnoresTheNumberOfUndefinedValuesOnly()
    {
        // With the Undefined unit the number drops out of the comparison, so NaN equals 5; under
        // Point, 1 and 2 stay different.
        Assert.Equal(new TesselValue(float.NaN, TesselUnit.Undefined), new TesselValue(5, TesselUnit.Undefined));
        Assert.NotEqual(TesselValue.Point(1), TesselValue.Percent(1));
        Assert.NotEqual(TesselValue.Point(1), TesselValue.Point(2));
        Assert.True(TesselValue.Point(4) == 4.Pt());
        Assert.Equal((1f.GetHashCode() * 397) ^ (int)TesselUnit.Point, TesselValue.Point(1).GetHashCode());
    }

    [Fact]
    public void EqualUndefinedValuesHashAlike()
    {
        // Three spellings of undefined must share a hash as well as be equal, or the set would
        // keep more than one entry.
        var values = new HashSet<TesselValue> { TesselValue.Undefined(), new TesselValue(5, TesselUnit.Undefined), TesselValue.Point(float.NaN) };
        Assert.Single(values);
    }

    /// <summary>
    /// The comparison has no tolerance: 1.0000001f is the next float above 1f and already counts as
    /// different.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, float.NaN, true)]
    [InlineData(float.NaN, 0f, false)]
    [InlineData(1f, 1.0000001f, false)]
    [InlineData(2f, 2f, true)]
    public void ValuesEqualTreatsNaNAsEqualOnlyToNaN(float a, float b, bool expected) =>
        Assert.Equal(expected, TesselNode.ValuesEqual(a, b));
}
