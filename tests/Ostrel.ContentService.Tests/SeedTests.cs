/*
 * Tests the seeder directly on temporary folders, without starting the service. The checks cover
 * fixed file ids, identical output in two folders, reuse after a restart, and recovery from a seed
 * that was cut short. SeederFor builds a fresh seeder over a folder, so calling it twice for one
 * folder imitates a restart. Snapshot reduces a seeded folder to comparable text, and Dispose
 * removes each folder that NewFolder handed out.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Ostrel.ContentService.Seeding;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

public sealed class SeedTests : IDisposable
{
    readonly List<string> folders = [];

    string NewFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "ostrel-seed-tests-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        folders.Add(path);
        return path;
    }

    /// <summary>
    /// Only the folder links one call to the next: options, database and token store are new each
    /// time, so whatever a second seeder knows it has read from disk.
    /// </summary>
    static Seeder SeederFor(string dataDir)
    {
        var options = new ContentServiceOptions { DataDir = dataDir, Seed = SeedKind.Minimal };
        var database = new ContentDatabase(dataDir);
        return new Seeder(options, database, new TokenStore(database, TimeProvider.System), NullLogger<Seeder>.Instance);
    }

    /// <summary>Every content table's rows and every media file's hash; tokens are random by design and left out.</summary>
    static SortedDictionary<string, string> Snapshot(string dataDir)
    {
        // Ordinal sorting gives the same key order under any culture, so two snapshots can be
        // compared key by key.
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(dataDir, Seeder.MediaFolderName), "*", SearchOption.AllDirectories))
            result["file:" + Path.GetRelativePath(dataDir, file)] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        // Without pooling, disposing the connection really closes the file, so the snapshot leaves
        // no handle behind for a later seeder or the delete.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, ContentDatabase.FileName)};Pooling=False");
        connection.Open();
        // A content table added to the schema is compared only once it is listed here. Names are
        // put straight into the SQL because SQLite cannot take a table name as a parameter.
        foreach (var table in new[] { "users", "media", "media_files", "tabs", "sections", "section_items", "comments", "reactions", "games", "config_overrides" })
        {
            using var command = connection.CreateCommand();
            // Sorting by the first two columns keeps the result from depending on the order in
            // which rows were inserted.
            command.CommandText = $"SELECT * FROM {table} ORDER BY 1, 2";
            using var reader = command.ExecuteReader();
            var rows = new List<string>();
            // Invariant formatting keeps numbers the same under any culture. NULL is written as
            // the word null, so it differs from an empty string.
            while (reader.Read())
                rows.Add(string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? "null" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
            result["table:" + table] = string.Join("\n", rows);
        }
        return result;
    }

    [Fact]
    public async Task The_well_known_file_ids_are_the_first_pictures_and_the_long_threads_thumbnail()
    {
        var folder = NewFolder();
        await SeederFor(folder).EnsureSeededAsync(CancellationToken.None);
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, ContentDatabase.FileName)};Pooling=False");
        connection.Open();
        (string? Role, string? Media) Row(string id)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT role, media_id FROM media_files WHERE id = $id";
            command.Parameters.AddWithValue("$id", id);
            using var reader = command.ExecuteReader();
            // A missing row gives null for the role as well, so it cannot be mistaken for a
            // picture that exists but belongs to no media.
            return reader.Read() ? (reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)) : (null, null);
        }
        foreach (var id in SeedIds.FirstProfilePictureFileIds) Assert.Equal(("picture", (string?)null), Row(id));
        Assert.Equal(("thumbnail", SeedIds.ManyCommentsMediaId), Row(SeedIds.ManyCommentsThumbnailFileId));
    }

    [Fact]
    public async Task A_seed_repeats_exactly_on_another_folder()
    {
        var a = NewFolder();
        var b = NewFolder();
        await SeederFor(a).EnsureSeededAsync(CancellationToken.None);
        await SeederFor(b).EnsureSeededAsync(CancellationToken.None);
        var first = Snapshot(a);
        var second = Snapshot(b);
        // Comparing the keys first reports a missing file or table as such, and makes the lookups
        // in the next line sure to succeed. That line then names the entry that differs.
        Assert.Equal(first.Keys, second.Keys);
        foreach (var key in first.Keys) Assert.True(first[key] == second[key], $"{key} differs");
        // Two empty or partial seeds could also be equal, so the test makes sure that video files
        // and a manifest were really produced.
        Assert.Contains(first.Keys, k => k.EndsWith(".mkv", StringComparison.Ordinal));
        Assert.Contains(first.Keys, k => k.EndsWith("manifest.mpd", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_restart_reuses_the_seed_and_its_phone_accounts()
    {
        var dir = NewFolder();
        await SeederFor(dir).EnsureSeededAsync(CancellationToken.None);
        var account = Path.Combine(dir, ServicePaths.PhoneAccountsFolder, SeedIds.ViewerPhoneAccountFile);
        // The account file holds a token, which Snapshot leaves out, so its text is compared
        // separately.
        var before = File.ReadAllText(account);
        var snapshot = Snapshot(dir);
        await SeederFor(dir).EnsureSeededAsync(CancellationToken.None);
        Assert.Equal(before, File.ReadAllText(account));
        Assert.Equal(snapshot, Snapshot(dir));
        // Reading Unix file modes is not supported on Windows. Elsewhere the file must be readable
        // and writable by its owner alone, mode 600.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(account));
    }

    [Fact]
    public async Task A_seed_killed_before_its_marker_is_thrown_away_and_made_again()
    {
        // An untouched seed to compare with. This works only because seeding repeats exactly,
        // which the test above on two folders checks.
        var reference = NewFolder();
        await SeederFor(reference).EnsureSeededAsync(CancellationToken.None);

        var dir = NewFolder();
        await SeederFor(dir).EnsureSeededAsync(CancellationToken.None);
        // What a kill after the commit but before the marker leaves: files and rows in place, plus half-written leftovers.
        File.Delete(Path.Combine(dir, Seeder.MarkerName));
        Directory.CreateDirectory(Path.Combine(dir, "seed-staging", Seeder.MediaFolderName));
        File.WriteAllText(Path.Combine(dir, "seed-staging", Seeder.MediaFolderName, "half.png"), "partial");
        File.WriteAllText(Path.Combine(dir, Seeder.MediaFolderName, "stray.png"), "partial");
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(dir, ContentDatabase.FileName)};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // This extra row would show up in the last comparison if the old tables were kept.
            command.CommandText = "INSERT INTO comments (id, feedback_id, author_id, text, created_ms, sequence) VALUES ('1', '1', '100000000000001', 'x', 0, 0)";
            command.ExecuteNonQuery();
        }

        var seeder = SeederFor(dir);
        // The files and rows are still there, so this shows that the marker alone decides whether
        // a folder counts as seeded.
        Assert.False(seeder.IsSeeded);
        await seeder.EnsureSeededAsync(CancellationToken.None);
        Assert.True(seeder.IsSeeded);
        // Snapshot looks only inside the media folder and the database, so the staging folder
        // needs its own check.
        Assert.False(Directory.Exists(Path.Combine(dir, "seed-staging")));
        Assert.Equal(Snapshot(reference), Snapshot(dir));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        // Each folder has its own try, so one that cannot be deleted does not keep the others from
        // being removed or fail the test.
        foreach (var folder in folders)
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
