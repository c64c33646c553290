using System.Globalization;

namespace Ostrel.Services;

/// <summary>The signed-in user. Immutable; the access token is a secret and never shown by <see cref="ToString"/>.</summary>
public sealed class SessionInfo
{
    private readonly string? userId;
    private readonly string? accessToken;
    private readonly string? name;
    private readonly string? profilePicSquareUri;
    private readonly bool isEmployee;
    private readonly IViewerProfileQuery_AccountUser_CoverPhoto_Photo? coverPhoto;

    public SessionInfo(string? userId, string? accessToken, string? name, string? profilePicSquareUri, bool isEmployee,
        IViewerProfileQuery_AccountUser_CoverPhoto_Photo? coverPhoto)
    {
        this.userId = userId;
        this.accessToken = accessToken;
        this.name = name;
        this.profilePicSquareUri = profilePicSquareUri;
        this.isEmployee = isEmployee;
        this.coverPhoto = coverPhoto;
    }

    /// <summary>Nobody signed in.</summary>
    public static SessionInfo Empty { get; } = new(null, null, null, null, false, null);

    public string? GetUserId() => userId;

    public string? GetAccessToken() => accessToken;

    public string? GetName() => name;

    public string? GetProfilePicSquareUri() => profilePicSquareUri;

    public bool IsEmployee() => isEmployee;

    public IViewerProfileQuery_AccountUser_CoverPhoto_Photo? GetCoverPhoto() => coverPhoto;

    /// <summary>The user id as a number: 0 when empty; a text that is not an unsigned decimal raises the parse error.</summary>
    public ulong GetUserIdUL() =>
        string.IsNullOrEmpty(userId) ? 0UL : ulong.Parse(userId, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>True when both a token and a user id are there.</summary>
    public bool IsSignedIn => !string.IsNullOrEmpty(accessToken) && !string.IsNullOrEmpty(userId);

    public override string ToString() =>
        "SessionInfo { userId = " + userId + ", name = " + name + ", isEmployee = " + isEmployee
        + ", hasAccessToken = " + !string.IsNullOrEmpty(accessToken) + " }";
}
