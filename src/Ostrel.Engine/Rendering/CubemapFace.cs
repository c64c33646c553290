/*
 * Numbers the faces 0 to 5, the order Cubemap indexes its arrays by.
 */
namespace Ostrel.Engine;

public enum CubemapFace
{
    PositiveX,
    NegativeX,
    PositiveY,
    NegativeY,
    PositiveZ,
    NegativeZ,
}
