namespace Ostrel.FingerPoseTool;

/// <summary>
/// The finger tables: per hand model, finger and reference state (lift, open, closed) each joint's local position and
/// Euler angles, and per model and pose each joint's pose. Thumb and index rows of the male hand are measured; the
/// other fingers curl by our own angles, and a female hand is a little smaller and curls a little less.
/// </summary>
public static class FingerPoseTableBuilder
{
    public const int Models = 4, Fingers = 5, States = 3, Poses = 11;
    public const int Lift = 0, Open = 1, Closed = 2;

    // Joint positions (metres) of a male hand, base to tip, per finger.
    private static readonly float[][] MalePositions =
    [
        [0.02000f, -0.01500f, 0.03000f, 0.02500f, 0f, 0f, 0.02500f, 0f, 0f],
        [0.05529f, -0.02551f, 0.00587f, 0.03000f, 0f, 0f, 0.03000f, 0f, 0f],
        [0.05600f, -0.00800f, 0.00600f, 0.03000f, 0f, 0f, 0.03000f, 0f, 0f],
        [0.05500f, 0.00800f, 0.00600f, 0.03000f, 0f, 0f, 0.03000f, 0f, 0f],
        [0.05200f, 0.02400f, 0.00500f, 0.03000f, 0f, 0f, 0.03000f, 0f, 0f],
    ];

    // Euler angles (degrees) of a male hand per finger and state, base to tip; thumb and index are the measured rows.
    private static readonly float[][][] MaleAngles =
    [
        [
            [-27.6232f, -71.5939f, 21.7597f, 0f, 0f, -10.5654f, 0f, 0f, -8.9067f],
            [-48.5757f, -50.6141f, 32.9864f, 0f, 0f, 4.2316f, 0f, 0f, 17.2528f],
            [-41.7604f, -51.6834f, 50.2573f, -18.962f, -5.0029f, 73.329f, 0f, 0f, 58.9357f],
        ],
        [
            [-6.7352f, 8.168f, -6.2681f, 0f, 0f, 8.0146f, 0f, 0f, 0.2741f],
            [-6.7352f, 8.168f, 3.1408f, 0f, 0f, 20.4794f, 0f, 0f, 11.8604f],
            [-5.8046f, 9.3344f, 52.5835f, 0f, 0f, 95.6738f, 0f, 0f, 82.3936f],
        ],
        Curls(2f, 0f, 24f, 22f, 90f, 98f, 70f),
        Curls(-2f, -4f, 26f, 25f, 88f, 100f, 68f),
        Curls(-5f, -9f, 30f, 28f, 85f, 101f, 66f),
    ];

    private static float[][] Curls(float baseX, float baseY, float openBase, float openMid, float closedBase, float closedMid, float closedTip) =>
    [
        [baseX, baseY, -5f, 0f, 0f, 6f, 0f, 0f, 1f],
        [baseX, baseY, openBase * 0.2f, 0f, 0f, openMid, 0f, 0f, openMid * 0.6f],
        [baseX, baseY, closedBase * 0.6f, 0f, 0f, closedMid, 0f, 0f, closedTip],
    ];

    public static float[,,,] BuildFingerData()
    {
        var data = new float[Models, Fingers, States, 18];
        for (int m = 0; m < Models; m++)
        {
            bool female = m >= 2;
            for (int f = 0; f < Fingers; f++)
            {
                for (int s = 0; s < States; s++)
                {
                    for (int j = 0; j < 3; j++)
                    {
                        for (int k = 0; k < 3; k++)
                        {
                            // A female hand is a little smaller and curls a little less.
                            data[m, f, s, 6 * j + k] = MalePositions[f][3 * j + k] * (female ? 0.92f : 1f);
                            data[m, f, s, 6 * j + 3 + k] = MaleAngles[f][s][3 * j + k] * (female ? 0.94f : 1f);
                        }
                    }
                }
            }
        }

        return data;
    }

    // Per pose (Fist … ChessPiece) and finger: the reference state it takes, or a blend of open and closed by half (−1).
    private static readonly int[][] PoseStates =
    [
        [Closed, Closed, Closed, Closed, Closed],
        [Closed, Lift, Closed, Closed, Closed],
        [Lift, Closed, Closed, Closed, Closed],
        [-1, -1, Lift, Lift, Lift],
        [Open, Open, Open, Open, Open],
        [Lift, Lift, Lift, Lift, Lift],
        [Closed, Closed, Closed, Closed, Closed],
        [Open, Open, Open, Open, Open],
        [-1, -1, Closed, Closed, Closed],
        [-1, -1, Open, Open, Open],
    ];

    public static float[] BuildPoseData()
    {
        float[,,,] fingers = BuildFingerData();
        var data = new float[Models * Poses * Fingers * 3 * 6];
        for (int m = 0; m < Models; m++)
        {
            for (int p = 1; p < Poses; p++)
            {
                for (int f = 0; f < Fingers; f++)
                {
                    int state = PoseStates[p - 1][f];
                    for (int j = 0; j < 3; j++)
                    {
                        int row = (p + m * Poses) * 90 + 18 * f + 6 * j;
                        for (int k = 0; k < 6; k++)
                        {
                            data[row + k] = state >= 0
                                ? fingers[m, f, state, 6 * j + k]
                                : (fingers[m, f, Open, 6 * j + k] + fingers[m, f, Closed, 6 * j + k]) * 0.5f;
                        }
                    }
                }
            }
        }

        return data;
    }
}
