using System.Numerics;

namespace Ostrel.Engine;

/// <summary>
/// One named blend shape of a mesh: frames of per-vertex offsets, each reached at its frame weight. Between frames
/// (and from 0 to the first) the offsets are interpolated linearly; past the last frame they are extrapolated.
/// </summary>
internal sealed class BlendShape
{
    public BlendShape(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<BlendShapeFrame> Frames { get; } = new();

    /// <summary>Adds the offsets of this shape at <paramref name="weight"/> onto the positions and normals.</summary>
    public void Apply(float weight, Span<Vector3> positions, Span<Vector3> normals)
    {
        if (weight == 0f || Frames.Count == 0)
        {
            return;
        }

        // Find the two frames around the weight; below the first frame blend from the rest shape.
        BlendShapeFrame upper = Frames[^1];
        BlendShapeFrame? lower = Frames.Count > 1 ? Frames[^2] : null;
        for (int i = 0; i < Frames.Count; i++)
        {
            if (weight <= Frames[i].Weight)
            {
                upper = Frames[i];
                lower = i > 0 ? Frames[i - 1] : null;
                break;
            }
        }

        float lowerWeight = lower?.Weight ?? 0f;
        float span = upper.Weight - lowerWeight;
        float t = span != 0f ? (weight - lowerWeight) / span : 1f;
        Accumulate(upper.DeltaVertices, t, positions);
        Accumulate(upper.DeltaNormals, t, normals);
        if (lower is not null)
        {
            Accumulate(lower.DeltaVertices, 1f - t, positions);
            Accumulate(lower.DeltaNormals, 1f - t, normals);
        }
    }

    private static void Accumulate(Vector3[]? deltas, float factor, Span<Vector3> target)
    {
        if (deltas is null || factor == 0f || deltas.Length != target.Length)
        {
            return;
        }

        for (int i = 0; i < target.Length; i++)
        {
            target[i] += deltas[i] * factor;
        }
    }
}

