/*
 * Defines the seed's people, games, comments and media as constants or values computed from an
 * index, with no randomness, so each run gives the same ids and texts. Media builds the list for a
 * seed kind and refers to creators and games by index, so shortening or reordering those lists
 * changes or breaks the media that point to them.
 */
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Seeding;

/// <summary>What the seed holds: fixed people, games and media, the same on every machine.</summary>
static class SeedCatalogue
{
    /// <summary>
    /// PhoneAccountFile is set for the two viewers and null for the creators.
    /// </summary>
    public sealed record Person(string Id, string Name, bool IsEmployee, bool IsCreator, bool IsVerified, string? PhoneAccountFile);
    public sealed record Game(string Id, string Name);

    public static readonly IReadOnlyList<Person> Viewers =
    [
        new(SeedIds.EmployeeViewerId, "Mara Vell", true, false, false, SeedIds.EmployeePhoneAccountFile),
        new(SeedIds.ViewerId, "Teo Brandt", false, false, false, SeedIds.ViewerPhoneAccountFile),
    ];

    /// <summary>
    /// The position in this array decides a creator's id, so inserting a name in the middle shifts
    /// the ids after it and the media that belong to them.
    /// </summary>
    static readonly string[] CreatorNames =
    [
        "Lumen Drift Studio", "Kestrel Reef Films", "Orbit Atlas", "Nadia Quill", "Harbor Lights Immersive", "Tundra Echo",
        "Sola Varga", "Pine and Pixel", "Coral Ward", "Vantage Loop", "Mira Okafor", "Glacier Line",
    ];

    /// <summary>
    /// Static fields are initialized in textual order, so this must stay below CreatorNames.
    /// Indexes 0, 3, 6 and 9 become verified.
    /// </summary>
    public static readonly IReadOnlyList<Person> Creators =
        CreatorNames.Select((name, i) => new Person(CreatorId(i), name, false, true, i % 3 == 0, null)).ToList();

    public static readonly IReadOnlyList<Game> Games =
    [
        new("700000000000001", "Skyward Relay"),
        new("700000000000002", "Crystal Cartographer"),
        new("700000000000003", "Night Market Racer"),
    ];

    /// <summary>
    /// Two digits are appended to a fixed prefix, so index 0 gives 200000000000001 and index 11
    /// gives 200000000000012. Every id has 15 digits as long as the index stays below 99.
    /// </summary>
    public static string CreatorId(int index) => $"2000000000000{index + 1:00}";

    /// <summary>
    /// Builds a new list on each call: 6 entries for the minimal kind, 39 for any other (6 basic, 9
    /// further videos and 24 photos).
    /// </summary>
    public static IReadOnlyList<SeedMedia> Media(SeedKind kind)
    {
        var minimal = kind == SeedKind.Minimal;
        // These entries belong to every kind. For the minimal one, most pictures and the video
        // shrink and the video lasts 2 seconds instead of 10, but the ids stay the same. The cube
        // strip keeps its size: 6144 is six faces of 1024.
        var list = new List<SeedMedia>
        {
            new(SeedIds.ManyCommentsMediaId, SeedMediaKind.EquirectangularPhoto, CreatorId(0), "Harbour at first light", 20)
                { Width = minimal ? 256 : 2048, Height = minimal ? 128 : 1024 },
            new("500000000000002", SeedMediaKind.CubeStripPhoto, CreatorId(1), "Lantern courtyard", 140)
                { Width = 1024, Height = 6144 },
            new("500000000000003", SeedMediaKind.TiledCubemapPhoto, CreatorId(2), "Salt flats at noon", 260)
                { Width = minimal ? 128 : 1024, Height = minimal ? 128 : 1024 },
            new("500000000000004", SeedMediaKind.FlatPhoto, CreatorId(3), "Market stall still life", 320)
                { Width = minimal ? 192 : 1600, Height = minimal ? 120 : 1000 },
            new("500000000000010", SeedMediaKind.Video, CreatorId(4), "Ferry crossing", 200)
            {
                Layout = VideoLayout.Equirectangular, Width = minimal ? 256 : 1280, Height = minimal ? 128 : 640,
                Seconds = minimal ? 2 : 10, Dash = true, GameId = Games[0].Id,
            },
            new(SeedIds.LiveVideoId, SeedMediaKind.LiveVideo, CreatorId(5), "Rooftop concert, live", 30)
                { Layout = VideoLayout.Equirectangular, Width = 640, Height = 320 },
        };
        if (minimal) return list;

        // The explicit ids here end in 011 to 018 and 901, which keeps them clear of the generated
        // photo ids below.
        list.AddRange([
            new("500000000000011", SeedMediaKind.Video, CreatorId(6), "Canyon walk in 180", 40)
                { Layout = VideoLayout.HalfEquirectangular, Width = 1920, Height = 960, Seconds = 10 },
            new("500000000000012", SeedMediaKind.Video, CreatorId(7), "Workshop in a cube", 80)
                { Layout = VideoLayout.Cube3x2, Width = 1536, Height = 1024, Seconds = 10, Dash = true, GameId = Games[1].Id },
            new("500000000000013", SeedMediaKind.Video, CreatorId(8), "Reef dive, stacked stereo", 190)
                { Layout = VideoLayout.TopBottom, Width = 1280, Height = 1280, Seconds = 10 },
            new("500000000000014", SeedMediaKind.Video, CreatorId(9), "Train window, side by side", 100)
                { Layout = VideoLayout.LeftRight, Width = 2048, Height = 512, Seconds = 10 },
            new("500000000000015", SeedMediaKind.Video, CreatorId(10), "Kitchen table talk", 10)
                { Layout = VideoLayout.Flat, Width = 1280, Height = 720, Seconds = 10, Dash = true },
            new("500000000000016", SeedMediaKind.Video, CreatorId(11), "Forest soundscape", 110)
                { Layout = VideoLayout.AmbiX, Width = 1280, Height = 640, Seconds = 10, GameId = Games[2].Id },
            new("500000000000017", SeedMediaKind.Video, CreatorId(0), "City grid at 4K", 230)
                { Layout = VideoLayout.Equirectangular, Width = 3840, Height = 1920, Seconds = 10 },
            new("500000000000018", SeedMediaKind.Video, CreatorId(1), "Lighthouse in a barrel", 170)
                { Layout = VideoLayout.Barrel, Width = 1536, Height = 1152, Seconds = 10 },
            new("500000000000901", SeedMediaKind.ScheduledLiveVideo, CreatorId(5), "Sunrise session (scheduled)", 50)
                { Layout = VideoLayout.Equirectangular, Width = 640, Height = 320 },
        ]);
        // Ids run from 500000000000100 to 500000000000123. There are twelve creators and twelve
        // titles, so each creator gets two photos with the same title, numbered 1 and 2: i = 13
        // gives "Dune ridge 2".
        for (var i = 0; i < 24; i++)
        {
            // Every sixth photo is flat (i = 5, 11, 17 and 23); the other twenty are panoramas.
            var kindOf = i % 6 == 5 ? SeedMediaKind.FlatPhoto : SeedMediaKind.EquirectangularPhoto;
            // Only i = 0, 8 and 16 carry a game, and i / 8 % 3 then gives 0, 1 and 2, so each game
            // is used once here.
            list.Add(new($"5000000000001{i:00}", kindOf, CreatorId(i % 12), PhotoTitles[i % PhotoTitles.Length] + $" {i / PhotoTitles.Length + 1}", i * 29)
            {
                Width = kindOf == SeedMediaKind.FlatPhoto ? 1200 : 2048,
                Height = kindOf == SeedMediaKind.FlatPhoto ? 800 : 1024,
                GameId = i % 8 == 0 ? Games[i / 8 % 3].Id : null,
            });
        }
        return list;
    }

    /// <summary>
    /// The loop in Media takes the length from this array, so adding a title changes the pairing
    /// with creators and the number behind each title.
    /// </summary>
    static readonly string[] PhotoTitles =
    [
        "Glasshouse", "Dune ridge", "Old observatory", "Tidal pool", "Night ferry", "Mountain hut",
        "Library hall", "Orchard rows", "Ice cave", "Lighthouse stair", "Quarry lake", "Rail yard",
    ];

    public static readonly string[] CommentTexts =
    [
        "This looks incredible in the headset!", "Where was this taken?", "The light here is perfect.",
        "I felt like I was standing right there.", "More of these please.", "Such a calm place.",
        "Turned around and saw the sun, wow.", "Sharing this with my family.", "How long did this take to shoot?",
        "The colours are unreal.", "Can't stop looking up.", "Best one this week.",
    ];
}
