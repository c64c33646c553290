using System.Runtime.CompilerServices;

namespace Ostrel.UI.Components;

public partial class TesselNode
{
    /// <summary>True when every style property of both nodes is the same; children, functions and results are not compared.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool HasSameStyleAs(TesselNode other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Tessel.Tsl.TslNodeStyleEquals(Engine, other.Engine);
    }
}
