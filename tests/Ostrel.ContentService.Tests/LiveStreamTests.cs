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
        var streams = service.Service<LiveStreams>();
        Assert.True(streams.IsRunning(SeedIds.LiveVideoId));

        var init = Regex.Match(manifest, "initialization=\"([^\"]+)\"").Groups[1].Value.Replace("$RepresentationID$", "0");
        var segment = await service.Client.GetAsync(manifestPath.Replace("manifest.mpd", init));
        Assert.Equal(HttpStatusCode.OK, segment.StatusCode);

        var stop = await service.ControlAsync("/live-status", new JsonObject { ["video_id"] = SeedIds.LiveVideoId, ["status"] = "LIVE_STOPPED" });
        Assert.Equal(HttpStatusCode.OK, stop.StatusCode);
        try
        {
            Assert.False(streams.IsRunning(SeedIds.LiveVideoId));
            Assert.Equal(HttpStatusCode.NotFound, (await service.Client.GetAsync(manifestPath)).StatusCode);
            var after = await service.DataAsync(service.ViewerAppToken, ServiceDocIds.MediaNodeQuery, new JsonObject { ["media_id"] = SeedIds.LiveVideoId });
            Assert.Equal("LIVE_STOPPED", after["broadcast_status"]!.GetValue<string>());
            Assert.Equal("", after["dash_playable_url"]!.GetValue<string>());
        }
        finally
        {
            await service.ControlAsync("/live-status", new JsonObject { ["video_id"] = SeedIds.LiveVideoId, ["status"] = "LIVE" });
        }
    }
}
