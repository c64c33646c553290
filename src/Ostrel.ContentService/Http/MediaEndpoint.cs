/*
 * Serves stored files, stored DASH streams and live DASH streams. File and Dash find a row through
 * Lookup and send the file through Serve, while LiveAsync checks the video's status and then has
 * LiveStreams run the encoder and name the folder. Identifiers are checked against a pattern
 * before any query, and an unknown or ill-formed one gives 404.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Ostrel.ContentService.GraphQL;
using Ostrel.ContentService.Live;
using Ostrel.ContentService.Seeding;
using Ostrel.ContentService.Storage;

namespace Ostrel.ContentService.Http;

/// <summary>
/// Media files with range requests. Every path on disk comes from the database row of the id asked for;
/// only the live stream's segment names come from the request, and those must match a strict pattern.
/// </summary>
public sealed partial class MediaEndpoint(ContentDatabase database, ContentServiceOptions options, LiveStreams live)
{
    string MediaRoot => Path.Combine(options.DataDir, Seeder.MediaFolderName);

    public IResult File(string fileId)
    {
        if (!IdPattern().IsMatch(fileId)) return Results.NotFound();
        // DASH parts are left out here, so they are reached only through Dash, which gives the
        // manifest its base URL.
        var row = Lookup("SELECT rel_path, content_type FROM media_files WHERE id = $id AND role NOT IN ('dash', 'dash_manifest')", ("$id", fileId));
        return row is null ? Results.NotFound() : Serve(row.Value.Path, row.Value.Type);
    }

    public IResult Dash(HttpContext context, string mediaId, string name)
    {
        if (!IdPattern().IsMatch(mediaId)) return Results.NotFound();
        var row = Lookup("SELECT rel_path, content_type FROM media_files WHERE media_id = $m AND name = $n AND role IN ('dash', 'dash_manifest')",
            ("$m", mediaId), ("$n", name));
        if (row is null) return Results.NotFound();
        // Segments go out as stored; only the manifest needs rewriting before it is sent.
        if (row.Value.Type != "application/dash+xml") return Serve(row.Value.Path, row.Value.Type);
        var manifest = System.IO.File.ReadAllText(Path.Combine(MediaRoot, row.Value.Path));
        // Built from the request's own scheme and host, so segment addresses lead back to the
        // address the client used. The final slash matters: without it, relative names would
        // replace the media id instead of following it.
        var baseUrl = $"{context.Request.Scheme}://{context.Request.Host}/media/dash/{mediaId}/";
        return Results.Text(ContentReader.WithBaseUrl(manifest, baseUrl), "application/dash+xml");
    }

    public async Task<IResult> LiveAsync(string mediaId, string name, CancellationToken cancellation)
    {
        if (!IdPattern().IsMatch(mediaId) || !LiveNamePattern().IsMatch(name)) return Results.NotFound();
        // Lookup reads two text columns, so 'x' fills the second, and the status comes back in the
        // Path member.
        var status = Lookup("SELECT broadcast_status, 'x' FROM media WHERE id = $id", ("$id", mediaId));
        if (status is null || status.Value.Path != "LIVE") return Results.NotFound();
        // Starts the encoder if needed and resets its idle time. Only a manifest request waits for
        // the manifest, up to 150 waits of 100 ms, or about 15 seconds; null then becomes 503.
        var folder = await live.TouchAsync(mediaId, name == LiveStreams.ManifestName, cancellation);
        if (folder is null) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        var path = Path.Combine(folder, name);
        // A well-formed segment name may still name a segment that is not in the folder, which is
        // a plain 404.
        if (!System.IO.File.Exists(path)) return Results.NotFound();
        if (name == LiveStreams.ManifestName) return Results.Text(await System.IO.File.ReadAllTextAsync(path, cancellation), "application/dash+xml");
        return Results.File(path, "video/iso.segment", enableRangeProcessing: true);
    }

    IResult Serve(string relPath, string contentType)
    {
        var full = Path.Combine(MediaRoot, relPath);
        return System.IO.File.Exists(full) ? Results.File(full, contentType, enableRangeProcessing: true) : Results.NotFound();
    }

    (string Path, string Type)? Lookup(string sql, params (string, object?)[] parameters)
    {
        using var connection = database.Open();
        using var command = ContentDatabase.Command(connection, sql, null, parameters);
        using var reader = command.ExecuteReader();
        // A null first column counts as no row, so a video without a broadcast status is answered
        // as not live.
        if (!reader.Read() || reader.IsDBNull(0)) return null;
        return (reader.GetString(0), reader.GetString(1));
    }

    [GeneratedRegex("^[0-9]{1,20}$")]
    private static partial Regex IdPattern();

    /// <summary>
    /// Allows no slash and no dot outside the fixed endings, so the name cannot lead out of the
    /// stream's folder. "chunk-0-00001.m4s" passes; "../a.m4s" does not.
    /// </summary>
    [GeneratedRegex("^(manifest\\.mpd|[A-Za-z0-9_-]{1,64}\\.m4s)$")]
    private static partial Regex LiveNamePattern();
}
