namespace Ostrel.Platform.Native;

/// <summary>
/// The app's own native library. Each area adds its entry points in a file of its own
/// (OstrelAppLib.&lt;Area&gt;.cs), spelled as the app calls them.
/// </summary>
public static partial class OstrelAppLib
{
    /// <summary>Hands one text to the crash reporter; isException is 1 when the text reports an exception.</summary>
    public static void ACRA_Send(int isException, string log) => CrashReporter.Send(isException != 0, log);
}
