namespace Ostrel.Avatar.IK;

/// <summary>The baked finger tables in the shapes the hand rig reads, made once per process.</summary>
public static class FingerPoseTables
{
    public const int Models = 4, Fingers = 5, States = 3;

    private static readonly Lazy<float[,,,]> FingerData = new(() =>
    {
        var table = new float[Models, Fingers, States, 18];
        Buffer.BlockCopy(FingerPoseData.Fingers, 0, table, 0, FingerPoseData.Fingers.Length * sizeof(float));
        return table;
    });

    public static float[,,,] FingerDataTable => FingerData.Value;

    public static float[] PoseDataTable => FingerPoseData.Poses;
}
