/*
 * Builds the starting content in two phases. First the Add methods write images into staging and
 * queue their inserts as closures in rows, while video encodes are collected as jobs and run in
 * parallel. Then EnsureSeededAsync replays the queue in one transaction, writes the phone accounts
 * and moves the folders. File ids come from fileCounter in call order and the random choices use
 * fixed seeds, so reordering calls or draws changes the ids and content that come out.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Seeding;

/// <summary>
/// Fills an empty data folder on the first start. Files are made in a staging folder, every row is written
/// in one transaction, the folders are renamed into place and the marker is written last; a start that finds
/// no marker throws away what a killed seed left and seeds again.
/// </summary>
public sealed class Seeder(ContentServiceOptions options, ContentDatabase database, TokenStore tokens, ILogger<Seeder> log)
{
    /// <summary>
    /// IsSeeded tests that this file exists; its text, the seed kind in lower case, plays no part
    /// in that test.
    /// </summary>
    public const string MarkerName = "seed.done";
    const string StagingName = "seed-staging";
    const int CubeStripWidth = 1024;
    public const string MediaFolderName = "media";

    /// <summary>
    /// Inserts waiting for the transaction. Queuing them keeps the database free of an open
    /// transaction during the slow drawing and encoding, and each closure must capture values that
    /// no longer change when it finally runs.
    /// </summary>
    readonly List<Action<SqliteConnection, SqliteTransaction>> rows = [];
    /// <summary>
    /// Number last handed out by RegisterFile. It is incremented without a lock, so RegisterFile
    /// must stay out of the parallel video jobs.
    /// </summary>
    int fileCounter;

    public bool IsSeeded => File.Exists(Path.Combine(options.DataDir, MarkerName));

    /// <summary>
    /// Cancelling surfaces as an exception from Parallel.ForEachAsync, before the transaction
    /// opens, so no marker is written and the next start begins again from an empty state.
    /// </summary>
    public async Task EnsureSeededAsync(CancellationToken cancellation)
    {
        var dataDir = options.DataDir;
        if (IsSeeded)
        {
            // A seeded folder still gets its schema brought up to date, but its content stays as
            // it is, even if options.Seed now names another kind.
            database.Migrate();
            return;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        log.LogInformation("Seeding {Seed} content into {Folder}", options.Seed, dataDir);
        // A second call on the same instance after a failed one would otherwise replay the earlier
        // rows as well and continue the old file numbering.
        rows.Clear();
        fileCounter = 0;
        // Must precede the deletion: a pooled connection can hold the old database file open,
        // which on Windows makes File.Delete fail.
        database.ClearPool();
        RemoveLeftovers(dataDir);
        // Creates the tables in the new database file, so it has to come after the old one is
        // deleted and before any queued insert runs.
        database.Migrate();

        var staging = Path.Combine(dataDir, StagingName);
        // Creates the staging folder along with its media folder. AddFile needs both in place,
        // because File.WriteAllBytes does not create folders.
        Directory.CreateDirectory(Path.Combine(staging, MediaFolderName));
        FileSafety.CreateOwnerFolder(Path.Combine(staging, ServicePaths.PhoneAccountsFolder));

        var media = SeedCatalogue.Media(options.Seed);
        // One step for each item, plus one for people and games and one for the structure: 10
        // items make 12 steps.
        var steps = media.Count + 2;
        var step = 0;
        void Progress(string what) => log.LogInformation("Seed {Step}/{Steps}: {What}", ++step, steps, what);

        Progress("people and games");
        // Runs before the media so that profile and game pictures take the lowest file ids.
        AddPeopleAndGames(staging);

        // AddMedia registers a video's row at once but leaves the encoding here as a job, so the
        // slow work can overlap.
        var videoWork = new List<Func<Task>>();
        foreach (var item in media)
        {
            Progress(item.Title);
            AddMedia(staging, item, videoWork);
        }
        // At most three encodes run together. Each job writes to paths built from its own item id
        // and touches neither rows nor fileCounter, so no lock is needed. A failing job throws
        // here, before anything reaches the database.
        await Parallel.ForEachAsync(videoWork, new ParallelOptions { MaxDegreeOfParallelism = 3, CancellationToken = cancellation },
            async (work, _) => await work());
        // The segment files exist once the jobs have finished, so they are listed here. Going
        // through them in media order, one by one, keeps file ids independent of which encode
        // ended first.
        foreach (var item in media.Where(m => m.Dash)) RegisterDash(staging, item);

        Progress("tabs, sections, comments and reactions");
        AddStructure(media);

        // If anything below throws before Commit, disposing the transaction rolls back the inserts
        // and the issued tokens together.
        using (var connection = database.Open())
        using (var transaction = connection.BeginTransaction())
        {
            // Runs in queue order: a picture's file row precedes the user or game row that names
            // it, and a media row precedes its file rows.
            foreach (var row in rows) row(connection, transaction);
            // Has to follow the replay, because it reads each viewer's picture id back from the
            // users table inside this same transaction.
            WritePhoneAccounts(connection, transaction, staging);
            // Both moves come before Commit, so a failed move leaves no committed rows pointing at
            // absent files. Directory.Move refuses an existing target, which is why
            // RemoveLeftovers cleared these folders first.
            Directory.Move(Path.Combine(staging, MediaFolderName), Path.Combine(dataDir, MediaFolderName));
            Directory.Move(Path.Combine(staging, ServicePaths.PhoneAccountsFolder), Path.Combine(dataDir, ServicePaths.PhoneAccountsFolder));
            transaction.Commit();
        }
        // The two content folders have been moved out by now, so this removes the staging shell
        // before the seed is declared complete.
        Directory.Delete(staging, recursive: true);
        FileSafety.WriteAtomic(Path.Combine(dataDir, MarkerName), options.Seed.ToString().ToLowerInvariant(), ownerOnly: false);
        log.LogInformation("Seeded {Count} media in {Seconds:F1} s", media.Count, started.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Deletes just the named files and folders, leaving anything else in the data folder alone.
    /// The data folder itself must exist, since File.Delete tolerates a missing file but not a
    /// missing parent folder.
    /// </summary>
    static void RemoveLeftovers(string dataDir)
    {
        // The -wal and -shm files belong to one particular database. Left behind, they could be
        // picked up by the new file of the same name.
        foreach (var name in new[] { ContentDatabase.FileName, ContentDatabase.FileName + "-wal", ContentDatabase.FileName + "-shm" })
            File.Delete(Path.Combine(dataDir, name));
        foreach (var name in new[] { StagingName, MediaFolderName, ServicePaths.PhoneAccountsFolder })
        {
            var path = Path.Combine(dataDir, name);
            // Unlike File.Delete, Directory.Delete throws when its target is missing, hence the
            // check.
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
    }

    void AddPeopleAndGames(string staging)
    {
        // The index in this joined list picks both the picture pattern and the avatar seed, so
        // adding a viewer shifts the looks of the creators after it.
        var people = SeedCatalogue.Viewers.Concat(SeedCatalogue.Creators).ToList();
        for (var i = 0; i < people.Count; i++)
        {
            var person = people[i];
            var picture = AddFile(staging, null, "picture", $"user-{person.Id}.png", Painter.ProfilePicture(i, 256));
            // A seed for each person, 1000 for the first and 1001 for the second, gives the same
            // avatar on every run and keeps one person's draws from affecting another's.
            var avatar = AvatarJson(new Random(1000 + i));
            var cover = person.IsCreator ? null : SeedIds.ManyCommentsMediaId;
            rows.Add((c, t) => ContentDatabase.Execute(c,
                "INSERT INTO users (id, name, is_employee, is_creator, is_verified, picture_file, cover_media_id, avatar_json) " +
                "VALUES ($id, $name, $employee, $creator, $verified, $picture, $cover, $avatar)", t,
                ("$id", person.Id), ("$name", person.Name), ("$employee", person.IsEmployee ? 1 : 0),
                ("$creator", person.IsCreator ? 1 : 0), ("$verified", person.IsVerified ? 1 : 0),
                ("$picture", picture), ("$cover", cover), ("$avatar", avatar)));
        }
        for (var i = 0; i < SeedCatalogue.Games.Count; i++)
        {
            var game = SeedCatalogue.Games[i];
            // Hues lie 110 apart so the games look different: 70, 180, 290 for the first three.
            var picture = AddFile(staging, null, "picture", $"game-{game.Id}.png", Painter.Flat(256, 256, 70 + i * 110));
            rows.Add((c, t) => ContentDatabase.Execute(c, "INSERT INTO games (id, name, picture_file) VALUES ($id, $name, $picture)", t,
                ("$id", game.Id), ("$name", game.Name), ("$picture", picture)));
        }
        // The viewer without the employee flag gets a room capacity of its own.
        rows.Add((c, t) => ContentDatabase.Execute(c,
            "INSERT INTO config_overrides (user_id, specifier, value_json) VALUES ($user, $spec, '6')", t,
            ("$user", SeedIds.ViewerId), ("$spec", (long)MobileConfigSpecifiers.RoomCapacity)));
    }

    /// <summary>An avatar description: parts and colours by index, shape parameters within their ranges.</summary>
    static string AvatarJson(Random random)
    {
        // Spreads a draw from [0, 1) over -0.75 to 0.75, rounded to three decimals: 0.5 gives 0
        // and 0.9 gives 0.6.
        double Modifier() => Math.Round(random.NextDouble() * 1.5 - 0.75, 3);
        // The upper bound of Next is exclusive, so Next(0, 6) yields 0 to 5. Draws happen in the
        // order written; inserting one changes the values that follow it in the avatar.
        var o = new JsonObject
        {
            ["eyeID"] = random.Next(0, 6), ["eyebrowID"] = random.Next(0, 6), ["hairID"] = random.Next(0, 10),
            ["beardID"] = random.Next(0, 4), ["glassesID"] = random.Next(0, 4), ["lipUpperID"] = random.Next(0, 3),
            ["lipLowerID"] = random.Next(0, 3), ["lipIndex"] = random.Next(0, 4), ["noseIndex"] = random.Next(0, 4),
            ["headIndex"] = random.Next(0, 4), ["hairFlipX"] = random.Next(2) == 1,
        };
        foreach (var key in new[] { "earModg0X", "earModg0Y", "lipModg0X", "lipModg0Y", "noseModg0X", "noseModg0Y", "noseModu0X",
                     "headModg0X", "headModg0Y", "headModg1X", "headModg1Y", "girthModg0X", "chestModg0X", "waistModg0X",
                     "handsModg0X", "hipsModg0X", "shldrsModg0X" })
            o[key] = Modifier();
        // Angles are centred on zero, from -0.5 to 0.5.
        o["eyeAngle"] = Math.Round(random.NextDouble() - 0.5, 3);
        o["eyeOffsetU"] = Modifier(); o["eyeOffsetV"] = Modifier();
        // The scales run from 0.4 to 1.9, so a part cannot shrink to nothing or flip over.
        o["eyeScaleU"] = Math.Round(0.4 + random.NextDouble() * 1.5, 3); o["eyeScaleV"] = Math.Round(0.4 + random.NextDouble() * 1.5, 3);
        o["eyebrowAngle"] = Math.Round(random.NextDouble() - 0.5, 3);
        o["eyebrowOffsetU"] = Modifier(); o["eyebrowOffsetV"] = Modifier();
        o["eyebrowScaleU"] = Math.Round(0.4 + random.NextDouble() * 1.5, 3); o["eyebrowScaleV"] = Math.Round(0.4 + random.NextDouble() * 1.5, 3);
        o["skinColorID"] = random.Next(0, 8); o["lipColorID"] = random.Next(0, 6); o["eyeIrisColorID"] = random.Next(0, 6);
        o["tshirtColorID"] = random.Next(0, 10); o["tshirtDecalData"] = "";
        o["eyebrowColorID"] = random.Next(0, 8); o["hairColorID"] = random.Next(0, 8); o["hairTipColorID"] = random.Next(0, 8);
        o["beardColorID"] = random.Next(0, 8); o["glassesColorID"] = random.Next(0, 5);
        return o.ToJsonString();
    }

    /// <summary>
    /// Queues the media row first, then makes the files its kind calls for. Photos are drawn and
    /// written right here; a recorded video adds a job to videoWork that the caller must run before
    /// moving the staging folder.
    /// </summary>
    void AddMedia(string staging, SeedMedia item, List<Func<Task>> videoWork)
    {
        string broadcast = item.Kind switch
        {
            SeedMediaKind.LiveVideo => "LIVE",
            SeedMediaKind.ScheduledLiveVideo => "SCHEDULED_LIVE",
            SeedMediaKind.Video => "VOD_READY",
            _ => "",
        };
        var layout = item.Layout;
        // Photos have no layout and count as spherical unless they are flat. A video follows its
        // layout, so a Video with VideoLayout.Flat is stored as not spherical.
        var spherical = item.Kind != SeedMediaKind.FlatPhoto && (layout?.IsSpherical ?? true);
        // The last arm serves the three video kinds and needs a layout; for VideoLayout.Flat it
        // yields an empty projection, as for a flat photo.
        var projection = item.Kind switch
        {
            SeedMediaKind.EquirectangularPhoto => "equirectangular",
            SeedMediaKind.CubeStripPhoto => "cubestrip",
            SeedMediaKind.TiledCubemapPhoto => "tiled_cubemap",
            SeedMediaKind.FlatPhoto => "",
            _ => layout!.Projection,
        };
        // Adds as many hours as the last three characters of the id say, which must therefore
        // parse as a number: an id ending in 012 is dated 43,200,000 ms after the base. Ids with
        // the same ending share a time.
        var created = 1_767_000_000_000L + long.Parse(item.Id[^3..], CultureInfo.InvariantCulture) * 3_600_000L;
        // Without a layout the row falls back to mono and a null audio layout, and an item with
        // zero Seconds gets a duration of 0.
        rows.Add((c, t) => ContentDatabase.Execute(c,
            "INSERT INTO media (id, type_name, owner_id, title, is_spherical, projection_type, stereo_mode, audio_layout, width, height, " +
            "duration_ms, broadcast_status, feedback_id, created_ms, game_id) VALUES ($id, $type, $owner, $title, $spherical, $projection, " +
            "$stereo, $audio, $w, $h, $duration, $status, $feedback, $created, $game)", t,
            ("$id", item.Id), ("$type", item.IsVideo ? "Video" : "Photo"), ("$owner", item.OwnerId), ("$title", item.Title),
            ("$spherical", spherical ? 1 : 0), ("$projection", projection), ("$stereo", layout?.StereoMode ?? "mono"),
            ("$audio", layout?.AudioLayout), ("$w", item.Width), ("$h", item.Height), ("$duration", item.Seconds * 1000L),
            ("$status", broadcast), ("$feedback", item.FeedbackId), ("$created", created), ("$game", item.GameId)));

        var thumbSize = options.Seed == SeedKind.Minimal ? 96 : 540;
        switch (item.Kind)
        {
            case SeedMediaKind.EquirectangularPhoto:
            {
                // The second hue is three times the first, wrapped at 360: hue 200 gives 600 % 360
                // = 240.
                var pano = Painter.Equirectangular(item.Width, item.Height, item.Hue, item.Hue * 3 % 360);
                AddFile(staging, item.Id, "equirectangular", $"{item.Id}-pano.png", pano, pano.Width, pano.Height);
                AddThumbnail(staging, item, pano, thumbSize);
                // The app shows a 360 photo from a cube strip 1024 texels wide (or from tiles), never from the panorama.
                // Added after the thumbnail, whose file id other parts know.
                var fromPano = Painter.CubeStripFromPanorama(pano, CubeStripWidth);
                AddFile(staging, item.Id, "cubestrip", $"{item.Id}-pano-strip.png", fromPano, fromPano.Width, fromPano.Height);
                break;
            }
            case SeedMediaKind.CubeStripPhoto:
            {
                // Width is the side of one face here; the strip's own dimensions, taken from the
                // image, go into the file row.
                var strip = Painter.CubeStrip(item.Width, item.Hue);
                AddFile(staging, item.Id, "cubestrip", $"{item.Id}-strip.png", strip, strip.Width, strip.Height);
                // The full seed adds a second, 2048-wide strip under the same role, so a reader
                // has to tell the two apart by their stored width and height.
                if (options.Seed == SeedKind.Full)
                {
                    var large = Painter.CubeStrip(2048, item.Hue);
                    AddFile(staging, item.Id, "cubestrip", $"{item.Id}-strip-2048.png", large, large.Width, large.Height);
                }
                // Faces are stacked downwards, so an offset of four widths picks the fifth: with a
                // width of 512 that is rows 2048 to 2559.
                AddThumbnail(staging, item, strip.Crop(0, item.Width * 4, item.Width, item.Width, thumbSize), thumbSize);
                break;
            }
            case SeedMediaKind.TiledCubemapPhoto:
                AddTiles(staging, item, thumbSize);
                break;
            case SeedMediaKind.FlatPhoto:
            {
                var flat = Painter.Flat(item.Width, item.Height, item.Hue);
                AddFile(staging, item.Id, "twod", $"{item.Id}-flat.png", flat, flat.Width, flat.Height);
                AddThumbnail(staging, item, flat, thumbSize);
                break;
            }
            // Handles recorded, live and scheduled videos alike up to the thumbnail, which is
            // drawn from the hue and not taken from the encoded video.
            default:
            {
                // A spherical still is twice as wide as high, 1080 by 540 for a size of 540. A
                // flat one is 16:9 with integer division, so 540 gives a height of 303.
                var still = layout!.IsSpherical
                    ? Painter.Equirectangular(thumbSize * 2, thumbSize, item.Hue, 90)
                    : Painter.Flat(thumbSize, thumbSize * 9 / 16, item.Hue);
                AddThumbnail(staging, item, still, thumbSize);
                // Live and scheduled videos end here with a thumbnail and no video file.
                if (item.Kind != SeedMediaKind.Video) break;
                var name = $"{item.Id}.mkv";
                var path = Path.Combine(staging, MediaFolderName, name);
                // Registered now, although the file does not exist yet, so that the id follows
                // call order and the parallel job need not touch shared state.
                RegisterFile(item.Id, "video", name, "video/x-matroska", item.Width, item.Height);
                videoWork.Add(async () =>
                {
                    // Once started, an encode runs to its end; cancelling keeps further jobs from
                    // starting.
                    await VideoMaker.MakeAsync(path, layout, item.Width, item.Height, item.Fps, item.Seconds, CancellationToken.None);
                    // Must await the encode above, because it reads the finished file. The folder
                    // name has to match the one RegisterDash lists.
                    if (item.Dash) await VideoMaker.MakeDashAsync(path, Path.Combine(staging, MediaFolderName, "dash-" + item.Id), CancellationToken.None);
                });
                break;
            }
        }
    }

    /// <summary>
    /// The file name depends on the item id alone, so call this once per item: a second call would
    /// overwrite the picture and queue another row.
    /// </summary>
    void AddThumbnail(string staging, SeedMedia item, RgbImage source, int size)
    {
        var thumb = source.Crop(0, 0, source.Width, source.Height, size);
        AddFile(staging, item.Id, "thumbnail", $"{item.Id}-thumb.png", thumb, size, size);
    }

    /// <summary>Level 0: one tile per face; level 1: each face cut in 2 × 2 tiles of the full resolution.</summary>
    void AddTiles(string staging, SeedMedia item, int thumbSize)
    {
        // Width is the side of a face and should be even, because the level 1 tiles are cut at
        // half of it.
        var faceSize = item.Width;
        for (var face = 0; face < CubeStripFaces.Count; face++)
        {
            var faceName = CubeStripFaces.Order[face];
            // The same index selects the drawn face and its name, so Painter.CubeFace and
            // CubeStripFaces.Order must agree on the order.
            var full = Painter.CubeFace(face, faceSize, item.Hue);
            // Level 0 is the whole face at a quarter of its side: 1024 becomes 256.
            var background = full.Crop(0, 0, faceSize, faceSize, faceSize / 4);
            AddFile(staging, item.Id, "tile", $"{item.Id}-{faceName}-0.png", background, background.Width, background.Height, faceName, 0, 0, 0);
            for (var row = 0; row < 2; row++)
                for (var col = 0; col < 2; col++)
                {
                    // With a face of 1024, row 1 and column 0 start at x 0, y 512 and cover 512 by
                    // 512, so the source pixels are kept without scaling.
                    var tile = full.Crop(col * faceSize / 2, row * faceSize / 2, faceSize / 2, faceSize / 2, faceSize / 2);
                    AddFile(staging, item.Id, "tile", $"{item.Id}-{faceName}-1-{row}-{col}.png", tile, tile.Width, tile.Height, faceName, 1, row, col);
                }
            // One face stands for the whole cubemap, which keeps it to a single thumbnail per
            // item.
            if (faceName == "front") AddThumbnail(staging, item, full, thumbSize);
        }
    }

    /// <summary>
    /// Writes the PNG at once but queues its row through RegisterFile, returning the new id for use
    /// in other rows. Profile and game pictures pass no media id and keep the default width and
    /// height of 0.
    /// </summary>
    string AddFile(string staging, string? mediaId, string role, string name, RgbImage image, int width = 0, int height = 0,
        string? face = null, int level = 0, int row = 0, int col = 0)
    {
        // Names must be unique across the media folder, since an existing file is silently
        // replaced.
        File.WriteAllBytes(Path.Combine(staging, MediaFolderName, name), PngWriter.Encode(image));
        return RegisterFile(mediaId, role, name, "image/png", width, height, face, level, row, col);
    }

    /// <summary>
    /// Queues a row without looking at the disk, so the caller is responsible for the file being
    /// there before the folders are moved. The id is usable immediately, ahead of the insert.
    /// </summary>
    string RegisterFile(string? mediaId, string role, string name, string contentType, int width, int height,
        string? face = null, int level = 0, int row = 0, int col = 0, string? relPath = null)
    {
        // A leading 3 and zero padding to a fixed width: the first file gets 3, then zeros, then
        // 1, and sorting ids as text follows creation order.
        var id = $"3{++fileCounter:00000000000000}";
        // The path is relative to the media folder; for files lying directly in it, it equals the
        // name.
        var rel = relPath ?? name;
        rows.Add((c, t) => ContentDatabase.Execute(c,
            "INSERT INTO media_files (id, media_id, role, name, rel_path, content_type, width, height, face, level, row, col) " +
            "VALUES ($id, $media, $role, $name, $rel, $type, $w, $h, $face, $level, $row, $col)", t,
            ("$id", id), ("$media", mediaId), ("$role", role), ("$name", name), ("$rel", rel), ("$type", contentType),
            ("$w", width), ("$h", height), ("$face", face), ("$level", level), ("$row", row), ("$col", col)));
        return id;
    }

    void RegisterDash(string staging, SeedMedia item)
    {
        var folder = Path.Combine(staging, MediaFolderName, "dash-" + item.Id);
        // GetFiles promises no order, and the ids depend on it. Ordinal sorting puts the chunk
        // files first, then init, then the manifest, whatever the system's culture.
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            var type = name.EndsWith(".mpd", StringComparison.Ordinal) ? "application/dash+xml" : "video/iso.segment";
            // Segment names repeat between videos, so the relative path carries the item's folder.
            // The slash is written out so that the stored value is the same on Windows and
            // elsewhere.
            RegisterFile(item.Id, name.EndsWith(".mpd", StringComparison.Ordinal) ? "dash_manifest" : "dash", name, type, 0, 0,
                relPath: "dash-" + item.Id + "/" + name);
        }
    }

    /// <summary>
    /// Queues the tabs, the sections, and the comments, reactions and tags. A single generator
    /// serves all the random choices, so adding a media item or a draw alters what later items
    /// receive.
    /// </summary>
    void AddStructure(IReadOnlyList<SeedMedia> media)
    {
        var random = new Random(42);
        var tabs = new (string Id, string Name, string Texture)[]
        {
            ("900000000000001", "Explore", "tab_explore"),
            ("900000000000002", "Videos", "tab_videos"),
            ("900000000000003", "Photos", "tab_photos"),
        };
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = tabs[i];
            // A for loop shares one variable between its closures; capturing i itself would store
            // 3 for every tab at replay.
            var position = i;
            rows.Add((c, t) => ContentDatabase.Execute(c, "INSERT INTO tabs (id, position, name, texture) VALUES ($id, $p, $n, $x)", t,
                ("$id", tab.Id), ("$p", position), ("$n", tab.Name), ("$x", tab.Texture)));
        }

        var videos = media.Where(m => m.Kind == SeedMediaKind.Video).Select(m => m.Id).ToList();
        // Scheduled broadcasts are listed here together with running ones, while Featured and the
        // channel sections leave them out.
        var lives = media.Where(m => m.Kind is SeedMediaKind.LiveVideo or SeedMediaKind.ScheduledLiveVideo).Select(m => m.Id).ToList();
        var spherePhotos = media.Where(m => m.Kind is SeedMediaKind.EquirectangularPhoto or SeedMediaKind.CubeStripPhoto or SeedMediaKind.TiledCubemapPhoto).Select(m => m.Id).ToList();
        var flatPhotos = media.Where(m => m.Kind == SeedMediaKind.FlatPhoto).Select(m => m.Id).ToList();
        var featured = media.Where(m => m.Kind != SeedMediaKind.ScheduledLiveVideo).Select(m => m.Id).ToList();

        // Positions restart at 0 within each tab, and the order of the ids in the list becomes the
        // order of the items.
        AddSection("800000000000001", tabs[0].Id, 0, "Featured", "media", featured.Select(id => ("MEDIA", id)));
        AddSection("800000000000002", tabs[0].Id, 1, "Creators to follow", "creators", SeedCatalogue.Creators.Select(p => ("CREATOR", p.Id)));
        AddSection("800000000000003", tabs[0].Id, 2, "Games", "games", SeedCatalogue.Games.Select(g => ("GAME", g.Id)));
        AddSection("800000000000004", tabs[1].Id, 0, "Live now", "media", lives.Select(id => ("MEDIA", id)));
        AddSection("800000000000005", tabs[1].Id, 1, "360 videos", "media", videos.Select(id => ("MEDIA", id)));
        AddSection("800000000000006", tabs[2].Id, 0, "360 photos", "media", spherePhotos.Select(id => ("MEDIA", id)));
        AddSection("800000000000007", tabs[2].Id, 1, "Flat photos", "media", flatPhotos.Select(id => ("MEDIA", id)));
        // This section and the channel and game sections have a null tab; they are found by id,
        // kind, owner or game instead.
        AddSection(NavTileSectionId, null, 0, "Browse", "nav_tiles", tabs.Select(t => ("NAV_TILE", t.Id)));
        for (var i = 0; i < SeedCatalogue.Creators.Count; i++)
        {
            var owner = SeedCatalogue.Creators[i].Id;
            // A creator without matching media still gets a section, just with no items in it.
            AddSection(ChannelSectionId(owner), null, i, SeedCatalogue.Creators[i].Name, "channel",
                media.Where(m => m.OwnerId == owner && m.Kind != SeedMediaKind.ScheduledLiveVideo).Select(m => ("MEDIA", m.Id)), ownerId: owner);
        }
        foreach (var game in SeedCatalogue.Games)
            AddSection(GameSectionId(game.Id), null, 0, game.Name, "game",
                media.Where(m => m.GameId == game.Id).Select(m => ("MEDIA", m.Id)), gameId: game.Id);

        var people = SeedCatalogue.Viewers.Concat(SeedCatalogue.Creators).Select(p => p.Id).ToList();
        var sequence = 0;
        foreach (var item in media)
        {
            // The item meant for many comments gets 25 and a live video 3; others draw 0 to 3. The
            // fixed counts consume no random number.
            var count = item.Id == SeedIds.ManyCommentsMediaId ? 25 : item.Kind == SeedMediaKind.LiveVideo ? 3 : random.Next(0, 4);
            for (var k = 0; k < count; k++)
            {
                // The sequence runs on across all media, so comment ids stay unique and rise with
                // the creation time below.
                var id = $"4{++sequence:00000000000000}";
                var author = people[random.Next(people.Count)];
                var text = SeedCatalogue.CommentTexts[random.Next(SeedCatalogue.CommentTexts.Length)];
                // One minute per comment: the third is dated 180,000 ms after the base.
                var created = 1_767_100_000_000L + sequence * 60_000L;
                // The counter lives outside the loops and keeps growing, so the closure needs this
                // copy; otherwise each comment would store the final count.
                var seq = sequence;
                var feedback = item.FeedbackId;
                rows.Add((c, t) => ContentDatabase.Execute(c,
                    "INSERT INTO comments (id, feedback_id, author_id, text, created_ms, sequence) VALUES ($id, $f, $a, $t, $c, $s)", t,
                    ("$id", id), ("$f", feedback), ("$a", author), ("$t", text), ("$c", created), ("$s", seq)));
                // About one comment in three gets a reaction, stored with the comment's own id as
                // its feedback id.
                if (random.Next(3) == 0)
                {
                    var reactor = people[random.Next(people.Count)];
                    var kind = Reactions[random.Next(Reactions.Length)];
                    rows.Add((c, t) => ContentDatabase.Execute(c,
                        "INSERT OR IGNORE INTO reactions (feedback_id, user_id, reaction_type) VALUES ($f, $u, $r)", t,
                        ("$f", id), ("$u", reactor), ("$r", kind)));
                }
            }
            // Draws 0 to 7 creators with repetition. OR IGNORE drops a row that breaks a unique
            // key where a plain insert would abort the whole seed.
            var reactors = random.Next(0, 8);
            for (var k = 0; k < reactors; k++)
            {
                var reactor = SeedCatalogue.Creators[random.Next(SeedCatalogue.Creators.Count)].Id;
                var kind = Reactions[random.Next(Reactions.Length)];
                var feedback = item.FeedbackId;
                rows.Add((c, t) => ContentDatabase.Execute(c,
                    "INSERT OR IGNORE INTO reactions (feedback_id, user_id, reaction_type) VALUES ($f, $u, $r)", t,
                    ("$f", feedback), ("$u", reactor), ("$r", kind)));
            }
            if (item.IsVideo)
                for (var k = 0; k < 4; k++)
                {
                    // Places four reactions at the fifths of the running time: 10 seconds gives
                    // 2000, 4000, 6000 and 8000 ms. A length of 0 counts as one second, giving 200
                    // to 800, so the times stay distinct.
                    var time = (long)(k + 1) * Math.Max(1, item.Seconds) * 1000 / 5;
                    // Yaw covers the full circle from -180 to 180 degrees, while pitch stays
                    // within 30 degrees of the horizon.
                    var yaw = Math.Round(random.NextDouble() * 360 - 180, 1);
                    var pitch = Math.Round(random.NextDouble() * 60 - 30, 1);
                    var kind = Reactions[random.Next(Reactions.Length)];
                    var mediaId = item.Id;
                    rows.Add((c, t) => ContentDatabase.Execute(c,
                        "INSERT INTO spatial_reactions (media_id, time_ms, yaw, pitch, reaction_type) VALUES ($m, $t, $y, $p, $r)", t,
                        ("$m", mediaId), ("$t", time), ("$y", yaw), ("$p", pitch), ("$r", kind)));
                }
            else
            {
                var tagged = SeedCatalogue.Creators[random.Next(SeedCatalogue.Creators.Count)].Id;
                // Tag positions are fractions from 0 to 1, independent of the photo's pixel size.
                var (x, y) = (Math.Round(random.NextDouble(), 3), Math.Round(random.NextDouble(), 3));
                var mediaId = item.Id;
                rows.Add((c, t) => ContentDatabase.Execute(c,
                    "INSERT INTO photo_tags (media_id, user_id, x, y) VALUES ($m, $u, $x, $y)", t,
                    ("$m", mediaId), ("$u", tagged), ("$x", x), ("$y", y)));
            }
        }
        // Leaves the counter one past the last seeded comment, so numbers taken from it do not
        // repeat seeded ones: 40 comments store 41, none store 1.
        var next = sequence + 1;
        rows.Add((c, t) => ContentDatabase.Execute(c, "INSERT INTO id_counters (name, next) VALUES ('comment', $n)", t, ("$n", next)));
    }

    public const string NavTileSectionId = "800000000000010";
    /// <summary>
    /// Swaps the first three characters for 801, and GameSectionId for 802, so the two kinds cannot
    /// clash. Ids need at least three characters and must differ after them.
    /// </summary>
    public static string ChannelSectionId(string ownerId) => "801" + ownerId[3..];
    public static string GameSectionId(string gameId) => "802" + gameId[3..];

    static readonly string[] Reactions = ["LIKE", "LOVE", "WOW", "HAHA", "SAD", "ANGRY"];

    void AddSection(string id, string? tabId, int position, string name, string kind, IEnumerable<(string Type, string Id)> items,
        string? ownerId = null, string? gameId = null)
    {
        // Runs the lazy query now, so the replay works on a fixed list and can index it.
        var list = items.ToList();
        rows.Add((c, t) =>
        {
            ContentDatabase.Execute(c, "INSERT INTO sections (id, tab_id, position, name, kind, owner_id, game_id) VALUES ($id, $tab, $p, $n, $k, $o, $g)", t,
                ("$id", id), ("$tab", tabId), ("$p", position), ("$n", name), ("$k", kind), ("$o", ownerId), ("$g", gameId));
            for (var i = 0; i < list.Count; i++)
                ContentDatabase.Execute(c, "INSERT INTO section_items (section_id, position, item_type, item_id) VALUES ($s, $p, $t, $i)", t,
                    ("$s", id), ("$p", i), ("$t", list[i].Type), ("$i", list[i].Id));
        });
    }

    /// <summary>
    /// Works directly on the open transaction instead of queuing, because each token must be known
    /// when its account file is written.
    /// </summary>
    void WritePhoneAccounts(SqliteConnection connection, SqliteTransaction transaction, string staging)
    {
        foreach (var viewer in SeedCatalogue.Viewers)
        {
            // Issued on the same connection and transaction, so a rollback also withdraws the
            // token.
            var token = tokens.Issue(viewer.Id, TokenKind.Phone, connection, transaction);
            var pictureId = ContentDatabase.Scalar(connection, "SELECT picture_file FROM users WHERE id = $id", transaction, ("$id", viewer.Id));
            var account = new PhoneAccount(token, viewer.Id, viewer.Name, $"/media/{pictureId}");
            // Written to staging, to be moved with the media. The file holds a token, hence
            // owner-only access; each viewer must have a PhoneAccountFile name.
            FileSafety.WriteAtomic(Path.Combine(staging, ServicePaths.PhoneAccountsFolder, viewer.PhoneAccountFile!),
                JsonSerializer.Serialize(account), ownerOnly: true);
        }
    }
}
