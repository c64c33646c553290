namespace Ostrel.Platform.Video;

/// <summary>
/// First-order ambisonics (ACN order W, Y, Z, X; SN3D) to stereo for a listener turned by a rotation matrix: the
/// sound field is turned into the head's frame and heard by two virtual cardioids pointing left and right.
/// </summary>
internal sealed class AmbisonicDecoder
{
    private float[] rotation = Identity();

    /// <summary>The head's rotation, 16 floats row by row (System.Numerics layout, world x right, y up, z forward).</summary>
    public void SetListenerRotation(float[] matrix, int length)
    {
        if (matrix == null || length < 16 || matrix.Length < 16) return;
        var copy = new float[16];
        Array.Copy(matrix, copy, 16);
        Volatile.Write(ref rotation, copy);
    }

    /// <summary>Turns <paramref name="frames"/> frames of four channels into interleaved stereo.</summary>
    public void Decode(ReadOnlySpan<float> ambisonic, Span<float> stereo, int frames)
    {
        float[] m = Volatile.Read(ref rotation);
        for (int i = 0; i < frames; i++)
        {
            float w = ambisonic[4 * i], y = ambisonic[4 * i + 1], z = ambisonic[4 * i + 2], x = ambisonic[4 * i + 3];
            // Ambisonic axes (x front, y left, z up) in world axes: (-y, z, x); the head's right axis is the matrix's first row.
            float right = m[0] * -y + m[1] * z + m[2] * x;
            stereo[2 * i] = 0.5f * (w - right);
            stereo[2 * i + 1] = 0.5f * (w + right);
        }
    }

    private static float[] Identity() => [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];
}
