namespace Ostrel.Engine;

/// <summary>
/// The link between one source on the main thread and its voice on the mixer thread. The main thread writes the play
/// request; the mixer keeps the voice's position and gains and reports the position played and the request finished.
/// </summary>
internal sealed class VoiceSlot
{
    // Main thread.
    public int Token;
    public bool Requested;
    public long StartDspFrame = -1;
    public int StartPosition;

    // Mixer thread.
    public int MixToken = -1;
    public double MixPosition;
    public bool MixStarted;
    public bool MixFinished;
    public float GainLeft;
    public float GainRight;

    // Mixer thread writes, main thread reads.
    private long playedPosition;
    private int finishedToken = -1;
    private int startedToken = -1;

    public long PlayedPosition => Volatile.Read(ref playedPosition);

    public int FinishedToken => Volatile.Read(ref finishedToken);

    public int StartedToken => Volatile.Read(ref startedToken);

    public void ReportPosition(long position) => Volatile.Write(ref playedPosition, position);

    public void ReportStarted(int token) => Volatile.Write(ref startedToken, token);

    public void ReportFinished(int token) => Volatile.Write(ref finishedToken, token);
}
