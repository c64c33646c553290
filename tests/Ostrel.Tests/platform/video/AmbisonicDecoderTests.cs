/*
 * Decodes a single ambisonic frame under three head rotations and compares the two ears. The sound
 * comes from the left, so it stays left at 0 degrees, moves right at 180 and is equal in both ears
 * at 90, when it lies straight ahead or behind.
 */
using System.Numerics;
using Ostrel.Platform.Video;

namespace Ostrel.Tests.Platform.Video;

public sealed class AmbisonicDecoderTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    [InlineData(90f, null)]
    public void ASourceOnTheLeftIsHeardOnTheSideTheHeadTurnsItTo(float yawDegrees, bool? leftLouder)
    {
        // A plane wave from the listener's left at rest: W and the left-pointing Y component only.
        float[] field = [1f, 1f, 0f, 0f];
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        var decoder = new AmbisonicDecoder();
        // The matrix is passed row by row as 16 floats.
        decoder.SetListenerRotation([m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44], 16);
        var stereo = new float[2];
        decoder.Decode(field, stereo, 1);
        // Null stands for equal ears, to three decimals; a true case needs the left ear ahead by
        // more than 0.5.
        if (leftLouder is null) Assert.Equal(stereo[0], stereo[1], 3);
        else Assert.Equal(leftLouder.Value, stereo[0] > stereo[1] + 0.5f);
    }
}
