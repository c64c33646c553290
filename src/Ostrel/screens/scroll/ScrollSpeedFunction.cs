namespace Ostrel.Screens;

/// <summary>Offset change for this frame while touching or coasting.</summary>
public delegate float ScrollSpeedFunction(float offset, float scrollDelta, float timeElapsed, float scrollSpeed);

/// <summary>Offset change for this frame while snapping towards a target.</summary>
public delegate float ScrollSnapFunction(float currentOffset, float targetOffset, float scrollDelta, float timeElapsed,
    float scrollSpeed);

/// <summary>A scroll notification: the offset, the current delta, the time since the scroll started and the speed.</summary>
public delegate void ScrollCallback(float offset, float scrollDelta, float timeElapsedSeconds, float scrollSpeed);
