namespace Ostrel.Platform;

/// <summary>
/// Where the web service is and what the phone would have handed the app, as the command line gives them.
/// Set once at start-up, before the first scene loads; read from any thread.
/// </summary>
public static class ServiceSettings
{
    private static volatile Uri? serviceUri;
    private static volatile string? certificateAuthorityFile;
    private static volatile string? phoneAccountFile;
    private static volatile string? launchDetails;
    private static int phoneApp = -1;
    private static int mqttPort = 443;

    /// <summary>The web service's base address; null when none was given (uploads and requests then wait).</summary>
    public static Uri? ServiceUri
    {
        get => serviceUri;
        set => serviceUri = value;
    }

    /// <summary>A PEM file of the one certificate authority the app trusts for the service; null uses the system roots.</summary>
    public static string? CertificateAuthorityFile
    {
        get => certificateAuthorityFile;
        set => certificateAuthorityFile = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    public static int MqttPort
    {
        get => Volatile.Read(ref mqttPort);
        set => Volatile.Write(ref mqttPort, value);
    }

    /// <summary>The JSON file holding the phone app's signed-in user; null when the phone app has none.</summary>
    public static string? PhoneAccountFile
    {
        get => phoneAccountFile;
        set => phoneAccountFile = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The phone app as the command line set it up; null: installed and current, signed in when an account file is given.</summary>
    public static PhoneAppState? PhoneApp
    {
        get => Volatile.Read(ref phoneApp) is var value and >= 0 ? (PhoneAppState)value : null;
        set => Volatile.Write(ref phoneApp, value is { } state ? (int)state : -1);
    }

    /// <summary>The launch-details JSON the app was started with; null for a plain launch.</summary>
    public static string? LaunchDetails
    {
        get => launchDetails;
        set => launchDetails = value;
    }

    /// <summary>The address of a path on the service, or null when no service is configured.</summary>
    public static Uri? Resolve(string path) => serviceUri is { } baseUri ? new Uri(baseUri, path) : null;

    /// <summary>Back to nothing configured (tests).</summary>
    public static void Reset()
    {
        serviceUri = null;
        certificateAuthorityFile = null;
        phoneAccountFile = null;
        launchDetails = null;
        PhoneApp = null;
        MqttPort = 443;
    }
}
