using System.Globalization;
using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>The current session, shared by every thread under one lock; never null after start-up.</summary>
public static class SessionManager
{
    private static readonly object infoLock = new();
    private static SessionInfo? mSessionInfo;

    public static SessionInfo? SessionInfo
    {
        get
        {
            lock (infoLock)
            {
                return mSessionInfo;
            }
        }
        set
        {
            lock (infoLock)
            {
                mSessionInfo = value;
            }
        }
    }

    /// <summary>Start-up hook, after the preferences: rebuilds the session from the stored record.</summary>
    public static void Init() => ReGenSessionInfo();

    /// <summary>
    /// The stored record as the session. A record whose employee flag is not a boolean text or whose user id is
    /// not a decimal number is not trusted: a warning, and nobody is signed in.
    /// </summary>
    public static void ReGenSessionInfo()
    {
        CvnSharedPreferences.Preference pref = CvnSharedPreferences.Instance?.GetPreference() ?? new CvnSharedPreferences.Preference();
        bool isEmployee = false;
        if (!string.IsNullOrEmpty(pref.IsEmployee) && !bool.TryParse(pref.IsEmployee, out isEmployee))
        {
            Lumberjack.W(Tags.AUTH, "stored employee flag is not True or False; signing in again");
            SessionInfo = Services.SessionInfo.Empty;
            return;
        }
        if (!string.IsNullOrEmpty(pref.ViewerID) && !ulong.TryParse(pref.ViewerID, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            Lumberjack.W(Tags.AUTH, "stored user id is not a decimal number; signing in again");
            SessionInfo = Services.SessionInfo.Empty;
            return;
        }
        SessionInfo = new SessionInfo(pref.ViewerID, pref.AccessToken, pref.ViewerName, pref.ViewerProfilePic, isEmployee, pref.CoverPhoto);
    }

    /// <summary>Makes the session current and persists it.</summary>
    public static void SaveNewSessionInfo(SessionInfo info)
    {
        SessionInfo = info;
        CvnSharedPreferences preferences = CvnSharedPreferences.Instance
            ?? throw new InvalidOperationException("CvnSharedPreferences.Init has not run");
        CvnSharedPreferences.Preference pref = preferences.GetPreference();
        pref.AccessToken = info.GetAccessToken();
        pref.ViewerID = info.GetUserId();
        pref.ViewerName = info.GetName();
        pref.ViewerProfilePic = info.GetProfilePicSquareUri();
        pref.IsEmployee = info.IsEmployee() ? "True" : "False";
        pref.CoverPhoto = info.GetCoverPhoto();
        preferences.SavePreference(pref);
    }
}
