/*
 * Checks the easing step that moves a remote player towards a target pose, and the filtering of
 * incoming pose data. EaseStep is static and is tested on plain values; OnSerializeRead runs on a
 * component, where HasReceivedPose tells whether a payload was taken.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Screens;

namespace Ostrel.Tests.Screens.Rooms;

public sealed class RemotePlayerPoseTests : IDisposable
{
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    public RemotePlayerPoseTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-2f, 0f)]
    public void AnEaseStepMovesAClampedFractionAndKeepsTheRotationUnitLength(float t, float expectedFraction)
    {
        (Vector3 position, Quaternion rotation) = RemotePlayerController.EaseStep(Vector3.Zero, Quaternion.Identity, new Vector3(4f, 0f, 0f), Turned, t);
        // With a target at X = 4, t = 0.25 gives 1, t = 3 is held to 1 and gives 4, and t = -2 is
        // held to 0 and gives 0.
        Assert.Equal(4f * expectedFraction, position.X, 4);
        Assert.Equal(1f, rotation.Length(), 5);
        if (expectedFraction == 1f)
        {
            Assert.True(EngineMath.Approximately(Turned, rotation));
        }
    }

    [Fact]
    public void PosesThatCannotBeReadOrComeFromAnotherPlayerAreDropped()
    {
        RemotePlayerController remote = new SceneNode("remote").AddComponent<RemotePlayerController>();
        // Three position and rotation pairs, the head first.
        object?[] good = [Vector3.One, Turned, Vector3.UnitX, Quaternion.Identity, -Vector3.UnitX, Quaternion.Identity];
        object?[] nan = [new Vector3(float.NaN, 0, 0), Turned, Vector3.UnitX, Quaternion.Identity, -Vector3.UnitX, Quaternion.Identity];
        object?[] zero = [Vector3.One, default(Quaternion), Vector3.UnitX, Quaternion.Identity, -Vector3.UnitX, Quaternion.Identity];

        // One value short, a NaN position, a zero length rotation, wrong types, and a good payload
        // from the wrong sender: one accepted payload would fail the assertion.
        remote.OnSerializeRead(good[..5], senderId: 0);
        remote.OnSerializeRead(nan, senderId: 0);
        remote.OnSerializeRead(zero, senderId: 0);
        remote.OnSerializeRead(["x", 1, 2, 3, 4, 5], senderId: 0);
        remote.OnSerializeRead(good, senderId: 9);
        Assert.False(remote.HasReceivedPose);

        remote.OnSerializeRead(good, senderId: 0);
        Assert.True(remote.HasReceivedPose);
        Assert.Equal(Vector3.One, remote.ReceivedHead.Position);
    }
}
