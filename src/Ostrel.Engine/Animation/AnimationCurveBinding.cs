namespace Ostrel.Engine;

/// <summary>
/// One animated value: a float field of a component (a field of a struct field allowed: "blob.value") on the node at
/// <see cref="Path"/> below the animator's node ("" the node itself). A stepped curve holds each key's value until the next.
/// </summary>
public sealed record AnimationCurveBinding(string Path, string ComponentType, string FieldPath, AnimationCurve Curve, bool Stepped);
