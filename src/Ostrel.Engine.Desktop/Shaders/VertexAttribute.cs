/*
 * Pairs each vertex attribute location, 0 to 6, with its shader input name.
 */
namespace Ostrel.Engine.Desktop;

/// <summary>Fixed attribute locations shared by every program and vertex array.</summary>
internal static class VertexAttribute
{
    public const uint Position = 0;
    public const uint Color = 1;
    public const uint Uv0 = 2;
    public const uint Uv1 = 3;
    public const uint Uv2 = 4;
    public const uint Uv3 = 5;
    public const uint Normal = 6;

    /// <summary>
    /// Nothing derives this table from the constants, so a new location has to be added in both
    /// places.
    /// </summary>
    public static readonly (uint Location, string Name)[] All =
    [
        (Position, "aPosition"),
        (Color, "aColor"),
        (Uv0, "aUv0"),
        (Uv1, "aUv1"),
        (Uv2, "aUv2"),
        (Uv3, "aUv3"),
        (Normal, "aNormal"),
    ];
}
