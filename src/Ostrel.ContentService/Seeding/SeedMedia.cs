/*
 * Describes one seeded item; video kinds must also set Layout, which Seeder dereferences for them.
 */
namespace Ostrel.ContentService.Seeding;

/// <summary>One media item the seed makes.</summary>
sealed record SeedMedia(string Id, SeedMediaKind Kind, string OwnerId, string Title, double Hue)
{
    public VideoLayout? Layout { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int Fps { get; init; } = 30;
    public int Seconds { get; init; }
    public bool Dash { get; init; }
    public string? GameId { get; init; }

    /// <summary>
    /// Replaces the first character with 6, so 2001 gives 6001; Id must not be empty.
    /// </summary>
    public string FeedbackId => "6" + Id[1..];
    public bool IsVideo => Kind is SeedMediaKind.Video or SeedMediaKind.LiveVideo or SeedMediaKind.ScheduledLiveVideo;
}
