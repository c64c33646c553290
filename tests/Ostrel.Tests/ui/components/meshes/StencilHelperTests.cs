/*
 * Tests how mask names are mapped to stencil ids from 1 to 255, and what is returned and logged
 * once the ids run out. The ids live in static state, so the test resets them first and relies on
 * the exact order of its calls.
 */
using Ostrel.Engine;
using Ostrel.Tests.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class StencilHelperTests
{
    [Fact]
    public void NamesKeepTheirIdsUntilTheyRunOut()
    {
        StencilHelper.Reset();

        int scroll = StencilHelper.GetStencilId("scroll");
        Assert.Equal(1, scroll);
        Assert.Equal(2, StencilHelper.GetStencilId("textbox"));
        Assert.Equal(scroll, StencilHelper.GetStencilId("scroll"));
        Assert.Equal(new StencilParams(1f, StencilCompare.Always, StencilOperation.Replace), StencilHelper.GetMaskParams("scroll"));
        Assert.Equal(new StencilParams(2f, StencilCompare.Equal, StencilOperation.Keep), StencilHelper.GetElemParams("textbox"));

        // Ids 1 and 2 are taken by the names above, so these 253 new names use up the rest.
        for (int i = 3; i <= 255; i++)
        {
            Assert.Equal(i, StencilHelper.GetStencilId("mask " + i));
        }
        using var log = new LogCapture();
        Assert.Equal(-1, StencilHelper.GetStencilId("one too many"));
        Assert.Equal(-1, StencilHelper.GetStencilId("one too many"));
        Assert.Equal(-1f, StencilHelper.GetElemParams("one too many").stencilId);
        // Three lookups of the same failing name, one of them through GetElemParams, log a single
        // message; a second failing name logs its own. Names that already hold an id still
        // resolve.
        Assert.Single(log.Texts, text => text.StartsWith("[Stencil ID exceeds maximum of 255.] "));
        Assert.Equal(-1, StencilHelper.GetStencilId("another"));
        Assert.Equal(2, log.Texts.Count(text => text.StartsWith("[Stencil ID exceeds maximum of 255.] ")));
        Assert.Equal(255, StencilHelper.GetStencilId("mask 255"));
    }
}
