/*
 * Lists three texture filtering choices, numbered from 0 in declaration order.
 */
namespace Ostrel.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
