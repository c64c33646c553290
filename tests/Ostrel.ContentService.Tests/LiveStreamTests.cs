/*
 * Follows the seeded live video from its media node to its DASH manifest and segments. Both tests
 * ask GraphQL for the manifest address, fetch the manifest through the test client and build
 * segment addresses by filling in the templates found in its text. They share one live broadcast,
 * so the test that stops it must set it back to LIVE.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ostrel.ContentService.Live;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Tests;

[Collection(ServiceCollection.Name)]
public sealed class LiveStreamTests(ServiceFixture service)
{
    [Fact]
    public async Task Watching_the_live_video_starts_its_stream_and_stopping_the_broadcast_ends_it()
    {
        var media = await service.DataAsync(service.ViewerAppToken, ServiceDocIds.MediaNodeQuery, new JsonObject { ["media_id"] = SeedIds.LiveVideoId });
        var manifestPath = new Uri(media["dash_playable_url"]!.GetValue<string>()).PathAndQuery;

        var manifest = await service.Client.GetStringAsync(manifestPath);
        Assert.Contains("type=\"dynamic\"", manifest);
        // Reaches the service's own LiveStreams object, so the test can see whether the stream is
        // running and not only what HTTP answers.
        var streams = service.Service<LiveStreams>();
        Assert.True(streams.IsRunning(SeedIds.LiveVideoId));

        // The manifest gives a name template; with representation 0 filled in it becomes a file
        // name, which then replaces manifest.mpd in the path.
        var init = Regex.Match(manifest, "initialization=\"([^\"]+)\"").Groups[1].Value.Replace("$RepresentationID$", "0");
        var segment = await service.Client.GetAsync(manifestPath.Replace("manifest.mpd", init));
        Assert.Equal(HttpStatusCode.OK, segment.StatusCode);

        var stop = await service.ControlAsync("/live-status", new JsonObject { ["video_id"] = SeedIds.LiveVideoId, ["status"] = "LIVE_STOPPED" });
        Assert.Equal(HttpStatusCode.OK, stop.StatusCode);
        try
        {
            // There is no waiting here: the stream must have ended by the time the control call
            // answers.
            Assert.False(streams.IsRunning(SeedIds.LiveVideoId));
            Assert.Equal(HttpStatusCode.NotFound, (await service.Client.GetAsync(manifestPath)).StatusCode);
            var after = await service.DataAsync(service.ViewerAppToken, ServiceDocIds.MediaNodeQuery, new JsonObject { ["media_id"] = SeedIds.LiveVideoId });
            Assert.Equal("LIVE_STOPPED", after["broadcast_status"]!.GetValue<string>());
            // After the stop the address is an empty string, not null, and clients can read it as
            // a string.
            Assert.Equal("", after["dash_playable_url"]!.GetValue<string>());
        }
        finally
        {
            // Runs even when a check above fails, because other tests need the video to be LIVE.
            await service.ControlAsync("/live-status", new JsonObject { ["video_id"] = SeedIds.LiveVideoId, ["status"] = "LIVE" });
        }
    }

    [Fact]
    public async Task The_live_manifest_names_only_finished_segments_so_a_player_joining_late_finds_them()
    {
        var media = await service.DataAsync(service.ViewerAppToken, ServiceDocIds.MediaNodeQuery, new JsonObject { ["media_id"] = SeedIds.LiveVideoId });
        var manifestPath = new Uri(media["dash_playable_url"]!.GetValue<string>()).PathAndQuery;
        // Segments appear in real time, so the test polls every 200 ms and gives up after 20
        // seconds with a clear message instead of hanging.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        string manifest;
        MatchCollection templates;
        // Wait until a few segments are out, so that the newest one is the live edge a joining player picks.
        do
        {
            Assert.True(DateTime.UtcNow < deadline, "the live manifest lists no finished segments");
            await Task.Delay(200);
            manifest = await service.Client.GetStringAsync(manifestPath);
            // Group 1 is the media name template, group 2 the first segment number and group 3 the
            // timeline. Singleline lets the timeline span lines, and the pattern needs media to
            // come before startNumber.
            templates = Regex.Matches(manifest, "<SegmentTemplate[^>]*media=\"([^\"]+)\"[^>]*startNumber=\"(\\d+)\"[^>]*>\\s*<SegmentTimeline>(.*?)</SegmentTimeline>",
                RegexOptions.Singleline);
        }
        while (templates.Count < 2 || templates.Any(t => SegmentCount(t.Groups[3].Value) < 3));

        // The position of a template in the manifest serves as its representation id, so the
        // representations must be listed in order from 0.
        foreach (var (template, representation) in templates.Select((t, i) => (t, i)))
        {
            // The first number is itself a segment, hence the minus 1. With startNumber 1 and a
            // timeline of one S with r="2" and one without r, the count is 3 + 1 = 4 and the
            // newest is 1 + 4 - 1 = 4, which the next line writes as 00004.
            int newest = int.Parse(template.Groups[2].Value) + SegmentCount(template.Groups[3].Value) - 1;
            string name = template.Groups[1].Value.Replace("$RepresentationID$", representation.ToString()).Replace("$Number%05d$", newest.ToString("00000"));
            var segment = await service.Client.GetAsync(manifestPath.Replace("manifest.mpd", name));
            Assert.True(segment.StatusCode == HttpStatusCode.OK, $"{name}: {segment.StatusCode}");
            // A segment that is listed but still unwritten could answer OK with no content, so the
            // length is checked too.
            Assert.True((await segment.Content.ReadAsByteArrayAsync()).Length > 0, name);
        }
    }

    /// <summary>Segments in a timeline: each S element stands for 1 + its repeat count.</summary>
    private static int SegmentCount(string timeline) =>
        Regex.Matches(timeline, "<S\\b([^>]*)/>").Sum(s => 1 + (Regex.Match(s.Groups[1].Value, "\\br=\"(\\d+)\"") is { Success: true } r ? int.Parse(r.Groups[1].Value) : 0));
}
