namespace Ostrel.Services;

/// <summary>
/// Carries "your session expired" across a sign-out: sign-out tears down the scene and its main-thread queue, so a
/// toast queued before it would be lost. The sign-in scene takes the notice and shows the toast itself.
/// </summary>
public static class SessionExpiredNotice
{
    private static int pending;

    public static void MarkPending() => Volatile.Write(ref pending, 1);

    /// <summary>True once after <see cref="MarkPending"/>.</summary>
    public static bool TakePending() => Interlocked.Exchange(ref pending, 0) != 0;
}
