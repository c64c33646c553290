namespace Ostrel.ServiceContract;

/// <summary>A cube-strip photo holds its six faces side by side, left to right, in this order.</summary>
public static class CubeStripFaces
{
    public static readonly IReadOnlyList<string> Order = ["right", "left", "up", "down", "front", "back"];
    public const int Count = 6;
}
