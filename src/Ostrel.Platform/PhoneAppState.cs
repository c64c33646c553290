namespace Ostrel.Platform;

/// <summary>How the phone app on the desktop stand-in is set up.</summary>
public enum PhoneAppState
{
    SignedIn,
    SignedOut,
    Outdated,
    Missing,
}
