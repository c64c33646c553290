using System.Numerics;

namespace Ostrel.Engine;

/// <summary>A coloured development line in world space, drawn over or among the scene until it expires.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, bool DepthTest, float ExpiresAt);
