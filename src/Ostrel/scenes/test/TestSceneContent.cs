using Ostrel.Platform;
using Ostrel.ServiceContract;

namespace Ostrel.Scenes.Test;

/// <summary>The service content the test scenes show: images the service generated at its seed, and a comment thread.</summary>
public static class TestSceneContent
{
    /// <summary>The feedback whose comments run over more than one page.</summary>
    public const string FeedbackId = SeedIds.ManyCommentsFeedbackId;

    /// <summary>Web addresses of three small icons on the configured service (none without a service).</summary>
    public static IReadOnlyList<string?> IconUris => SeedIds.FirstProfilePictureFileIds.Select(MediaUri).ToList();

    /// <summary>The web address of a photo on the configured service.</summary>
    public static string? PhotoUri => MediaUri(SeedIds.ManyCommentsThumbnailFileId);

    private static string? MediaUri(string fileId) => ServiceSettings.Resolve(ServicePaths.Media + "/" + fileId)?.AbsoluteUri;
}
