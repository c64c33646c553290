namespace Ostrel.Services;

/// <summary>The cover photo of the viewer's profile, as the viewer profile query reads it.</summary>
public interface IViewerProfileQuery_AccountUser_CoverPhoto_Photo
{
    string? Id { get; }

    bool IsSpherical { get; }
}
