using System.Numerics;

namespace Ostrel.Screens;

/// <summary>One frame of a touch gesture, in touch-pad units.</summary>
public struct TouchState
{
    public Vector2 startPosition;
    public Vector2 prevPosition;
    public Vector2 currPosition;
    public Vector2 delta;
    public Vector2 travel;
    public float timeElapsedSeconds;
    public ScrollDirection preferredDirection;
}
