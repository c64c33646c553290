/*
 * Matches exact lower-case words, so "missing" parses while "Missing" or null does not.
 */
namespace Ostrel.Platform;

/// <summary>The command-line words of <see cref="PhoneAppState"/>.</summary>
public static class PhoneAppStates
{
    public static bool TryParse(string? word, out PhoneAppState state)
    {
        switch (word)
        {
            case "signed-in": state = PhoneAppState.SignedIn; return true;
            case "signed-out": state = PhoneAppState.SignedOut; return true;
            case "outdated": state = PhoneAppState.Outdated; return true;
            case "missing": state = PhoneAppState.Missing; return true;
            // The default value equals SignedIn, the first member, so callers must check the
            // result before they use the state.
            default: state = default; return false;
        }
    }
}
