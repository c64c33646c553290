namespace Ostrel.Engine;

/// <summary>The component callbacks the engine calls one at a time, contained.</summary>
internal enum ComponentCallback
{
    Awake,
    OnEnable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    OnDisable,
    OnDestroy,
    OnApplicationQuit,
    OnTransformParentChanged,
    OnTransformChildrenChanged,
}
