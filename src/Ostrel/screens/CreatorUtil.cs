using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>Reads what the screens show of a creator.</summary>
public static class CreatorUtil
{
    /// <summary>The profile picture's address, or null when the creator has none.</summary>
    public static string? GetProfileImageUriForCreator(OwnerModel? creator) =>
        creator?.ProfilePicture?.Uri is { Length: > 0 } uri ? uri
        : creator?.ProfilePictureLarge?.Uri is { Length: > 0 } large ? large : null;
}
