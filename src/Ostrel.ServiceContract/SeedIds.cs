namespace Ostrel.ServiceContract;

/// <summary>Well-known ids of the content the service seeds on its first start (both seeds).</summary>
public static class SeedIds
{
    /// <summary>The first viewer; an employee.</summary>
    public const string EmployeeViewerId = "100000000000001";
    public const string ViewerId = "100000000000002";

    public const string EmployeePhoneAccountFile = "employee.json";
    public const string ViewerPhoneAccountFile = "viewer.json";

    /// <summary>A video whose broadcast is live; its manifest is a live DASH stream.</summary>
    public const string LiveVideoId = "500000000000900";
    /// <summary>The feedback (comment thread) of the live video.</summary>
    public const string LiveVideoFeedbackId = "600000000000900";
    /// <summary>A feedback with more comments than fit on one page.</summary>
    public const string ManyCommentsFeedbackId = "600000000000001";
    /// <summary>The media whose feedback is <see cref="ManyCommentsFeedbackId"/>.</summary>
    public const string ManyCommentsMediaId = "500000000000001";

    /// <summary>Media file ids of the first three seeded people's profile pictures (small PNG icons).</summary>
    public static readonly IReadOnlyList<string> FirstProfilePictureFileIds = ["300000000000001", "300000000000002", "300000000000003"];
    /// <summary>The media file id of the thumbnail of <see cref="ManyCommentsMediaId"/>, a photo.</summary>
    public const string ManyCommentsThumbnailFileId = "300000000000019";

    public const int CommentsPageSize = 10;
    public const int ComponentsPageSize = 12;
}
