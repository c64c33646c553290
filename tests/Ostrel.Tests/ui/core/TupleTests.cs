/*
 * Pins down the equality and the exact hash formula of the UI's own three-item Tuple.
 */
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Core;

public class TupleTests
{
    [Fact]
    public void EqualsByItemsAndHashesAsAgreed()
    {
        var key = new Ostrel.UI.Core.Tuple<string, string, bool>("/grid", "/grid/1", true);

        Assert.Equal(key, new Ostrel.UI.Core.Tuple<string, string, bool>("/grid", "/grid/1", true));
        Assert.NotEqual(key, new Ostrel.UI.Core.Tuple<string, string, bool>("/grid", "/GRID/1", true));
        Assert.NotEqual(key, new Ostrel.UI.Core.Tuple<string, string, bool>("/grid", "/grid/1", false));
        // True and 1 have the same hash code, so only the item type tells these two apart.
        Assert.False(key.Equals(new Ostrel.UI.Core.Tuple<string, string, int>("/grid", "/grid/1", 1)));
        Assert.False(key.Equals(null));

        // Computed at run time because .NET string hashes differ between processes; the final 1 is
        // the hash of true, and unchecked lets the products wrap.
        int expected = unchecked((((("/grid".GetHashCode() ^ 2105) * 421) ^ "/grid/1".GetHashCode()) * 421) ^ 1);
        Assert.Equal(expected, key.GetHashCode());
    }
}
