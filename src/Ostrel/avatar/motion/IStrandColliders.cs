using System.Numerics;

namespace Ostrel.Avatar.Motion;

/// <summary>The colliders a strand pass pushes its nodes out of.</summary>
internal interface IStrandColliders
{
    /// <summary>Adds each collider's push-out on a node at <paramref name="position"/> to the force, in order.</summary>
    void Push(Vector3 position, float force, ref Vector3 total);
}
