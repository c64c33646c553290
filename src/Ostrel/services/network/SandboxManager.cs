using Ostrel.Foundation;
using Ostrel.Platform;

namespace Ostrel.Services;

/// <summary>The server sandbox tier every request is pointed to, when one is chosen; kept in the player preferences.</summary>
public static class SandboxManager
{
    public const string PLAYER_PREFS_KEY = "SandboxPlayerPref";
    public static readonly string[] TIERS = ["intern", "latest", "beta", "prod"];

    private static volatile string sandboxPlayerPreference_ = "";

    private static string DomainSuffix => "." + NetworkRequestManager.CVN_DOMAIN;

    /// <summary>After sign-in: the stored tier, or none. A stored text that is not a tier name is dropped.</summary>
    public static void Init()
    {
        string stored = PlayerPrefs.GetString(PLAYER_PREFS_KEY, "");
        if (stored.Length > 0 && !IsTierLabel(stored))
        {
            Lumberjack.W(Tags.GLOBAL, "stored sandbox tier is not one name; using none");
            PlayerPrefs.DeleteKey(PLAYER_PREFS_KEY);
            stored = "";
        }
        sandboxPlayerPreference_ = stored;
    }

    /// <summary>
    /// The chosen tier. Setting trims the text and cuts it before the domain suffix; an empty result removes the
    /// preference. A result that is not one DNS label (letters, digits, "-") is refused and changes nothing.
    /// </summary>
    public static string SandboxPlayerPreference
    {
        get => sandboxPlayerPreference_;
        set
        {
            string tier = (value ?? "").Trim();
            int suffix = tier.IndexOf(DomainSuffix, StringComparison.OrdinalIgnoreCase);
            if (suffix >= 0)
            {
                tier = tier[..suffix];
            }
            if (tier.Length == 0)
            {
                PlayerPrefs.DeleteKey(PLAYER_PREFS_KEY);
                sandboxPlayerPreference_ = "";
                return;
            }
            if (!IsTierLabel(tier))
            {
                Lumberjack.W(Tags.GLOBAL, "sandbox tier refused: not one name of letters, digits and '-'");
                return;
            }
            PlayerPrefs.SetString(PLAYER_PREFS_KEY, tier);
            sandboxPlayerPreference_ = tier;
        }
    }

    public static void Reset() => SandboxPlayerPreference = "";

    public static string[] GetAll() => (string[])TIERS.Clone();

    public static bool IsSet() => sandboxPlayerPreference_.Length > 0;

    /// <summary>The address with every occurrence of the service's domain prefixed by the tier and a dot.</summary>
    public static string MaybeUseSandbox(string url)
    {
        string tier = sandboxPlayerPreference_;
        return tier.Length == 0 ? url : url.Replace(NetworkRequestManager.CVN_DOMAIN, tier + "." + NetworkRequestManager.CVN_DOMAIN, StringComparison.Ordinal);
    }

    /// <summary>One DNS label: 1 to 63 letters, digits and '-', not starting or ending with '-'.</summary>
    public static bool IsTierLabel(string text) =>
        text.Length is > 0 and <= 63 && text[0] != '-' && text[^1] != '-'
        && text.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-');
}
