using System.Numerics;

namespace Ostrel.Engine;

/// <summary>The offsets of a blend shape at one weight.</summary>
internal sealed record BlendShapeFrame(float Weight, Vector3[] DeltaVertices, Vector3[]? DeltaNormals, Vector3[]? DeltaTangents);
