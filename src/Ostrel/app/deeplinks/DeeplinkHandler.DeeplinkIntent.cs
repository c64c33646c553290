namespace Ostrel.App;

public static partial class DeeplinkHandler
{
    /// <summary>The launch details as the Java side keeps them.</summary>
    public sealed class DeeplinkIntent
    {
        public VyrSocialLaunch? SocialLaunch { get; set; }
    }

    /// <summary>The VR platform's social-launch record.</summary>
    public sealed class VyrSocialLaunch
    {
        public string? Type { get; set; }

        public string? DeeplinkMessage { get; set; }
    }
}
