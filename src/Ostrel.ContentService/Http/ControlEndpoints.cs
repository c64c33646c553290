/*
 * Gives tests a way to force states that are hard to reach from outside: expired tokens, dropped
 * MQTT clients, failing or slow replies, live status changes, config overrides and published
 * messages. Map registers the routes under one prefix, and each handler reads its body through
 * ReadObject and acts on the same services the normal endpoints use. Changes go to the database or
 * to shared objects such as FaultInjection and MqttBroker, so they affect later requests until
 * undone. /events reads back what the analytics endpoint stored.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ostrel.ContentService.GraphQL;
using Ostrel.ContentService.Live;
using Ostrel.ContentService.Mqtt;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Http;

/// <summary>/_control/…: test controls, mapped only when the service runs with --test-controls.</summary>
static class ControlEndpoints
{
    /// <summary>
    /// /live-status compares against this list exactly, so "live" in lower case is refused.
    /// </summary>
    static readonly string[] Statuses =
    [
        "PREVIEW", "LIVE", "LIVE_STOPPED", "VOD_READY", "SEAL_STARTED", "SCHEDULED_PREVIEW", "SCHEDULED_LIVE",
        "SCHEDULED_EXPIRED", "SCHEDULED_CANCELED", "PRE_LIVE",
    ];

    public static void Map(IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ServicePaths.Control);

        group.MapPost("/expire-token", async (HttpContext c, TokenStore tokens) =>
        {
            var body = await ReadObject(c);
            // A body that could not be read and one without a token both give null here, so they
            // share the error below.
            var token = Text(body, "token");
            return token is null ? ErrorResults.BadRequest("token is required") : Ok(new JsonObject { ["expired"] = tokens.Expire(token) });
        });

        group.MapPost("/drop-mqtt", async (HttpContext c, MqttBroker broker) =>
        {
            var body = await ReadObject(c);
            // client_id is optional; without it the broker is given null.
            return Ok(new JsonObject { ["dropped"] = await broker.DropAsync(Text(body, "client_id")) });
        });

        group.MapPost("/fail", async (HttpContext c, FaultInjection faults) =>
        {
            var body = await ReadObject(c) ?? new JsonObject();
            // Each setting has a default, so an empty body still registers a fault: path "/", one
            // time, status 500, no delay.
            faults.Add(Text(body, "path") ?? "/", Int(body, "count", 1), Int(body, "status", 500), Int(body, "delay_ms", 0));
            return Ok(new JsonObject { ["ok"] = true });
        });

        group.MapPost("/slow", async (HttpContext c, FaultInjection faults) =>
        {
            var body = await ReadObject(c) ?? new JsonObject();
            // Registers through the same Add call as /fail but with status 0 and, unless told
            // otherwise, a delay of 1000 ms.
            faults.Add(Text(body, "path") ?? "/", Int(body, "count", 1), 0, Int(body, "delay_ms", 1000));
            return Ok(new JsonObject { ["ok"] = true });
        });

        group.MapPost("/clear-faults", (FaultInjection faults) =>
        {
            faults.Clear();
            return Ok(new JsonObject { ["ok"] = true });
        });

        // A comment by a seeded user on a feedback, sent to its subscribers; or a raw payload to one topic.
        group.MapPost("/publish", async (HttpContext c, MqttBroker broker, ContentDatabase database, ContentServiceOptions options, TimeProvider clock) =>
        {
            var body = await ReadObject(c);
            if (body is null) return ErrorResults.BadRequest("a JSON object is required");
            // A topic takes precedence: feedback_id is then ignored and nothing is stored.
            if (Text(body, "topic") is { } topic)
            {
                // The payload is sent as serialised JSON, so a string payload keeps its quotes; a
                // missing one becomes {}.
                await broker.PublishRawAsync(topic, Encoding.UTF8.GetBytes(body["payload"]?.ToJsonString() ?? "{}"));
                return Ok(new JsonObject { ["published"] = 1 });
            }
            var feedback = Text(body, "feedback_id");
            var text = Text(body, "text") ?? "Hello from the test control";
            var author = Text(body, "author_id") ?? SeedIds.ViewerId;
            if (feedback is null) return ErrorResults.BadRequest("topic or feedback_id is required");
            using var connection = database.Open();
            // The author is passed as the reader's viewer, because the comment handler takes the
            // author from ViewerId.
            var reader = new ContentReader(connection, $"{c.Request.Scheme}://{c.Request.Host}", author, options.DataDir);
            var variables = new JsonObject { ["input"] = new JsonObject { ["feedback_id"] = feedback, ["message"] = new JsonObject { ["text"] = text } } };
            try
            {
                // Runs the same handler as a client's mutation, so the comment gets a real id and
                // row and is published through the broker, passed here as the live side. The
                // variables above therefore have to match the shape CreateComment reads.
                var result = OperationTable.ByDocId[ServiceDocIds.CommentCreateMutation].Handle(new OperationContext(reader, new Variables(variables), broker, clock));
                return Ok(result!.AsObject());
            }
            catch (Exception e) when (e is VariableException or NotFoundException)
            {
                // Both kinds of failure become a 400 here, whereas the GraphQL endpoint reports a
                // missing node with status 200.
                return ErrorResults.BadRequest(e.Message);
            }
        });

        group.MapPost("/live-status", async (HttpContext c, MqttBroker broker, ContentDatabase database, LiveStreams live) =>
        {
            var body = await ReadObject(c);
            var video = Text(body, "video_id");
            var status = Text(body, "status");
            if (video is null || status is null || !Statuses.Contains(status)) return ErrorResults.BadRequest("video_id and a broadcast status are required");
            using var connection = database.Open();
            // The type filter means that the id of a photo changes no row and gives 404, before
            // any stream is stopped or status published.
            var changed = ContentDatabase.Execute(connection, "UPDATE media SET broadcast_status = $s WHERE id = $id AND type_name = 'Video'", null,
                ("$s", status), ("$id", video));
            if (changed == 0) return Results.NotFound();
            // The row is updated first, so a subscriber that queries on hearing the new status
            // finds it already stored.
            if (status != "LIVE") live.Stop(video);
            await broker.PublishStatusAsync(video, status);
            return Ok(new JsonObject { ["ok"] = true });
        });

        group.MapPost("/config", async (HttpContext c, ContentDatabase database) =>
        {
            var body = await ReadObject(c);
            var user = Text(body, "user_id");
            // ToString accepts the specifier as a number or as text, which helps clients that
            // cannot hold a full 64-bit integer in a JSON number.
            var specifierText = body?["specifier"]?.ToString();
            var value = body?["value"];
            // The specifier itself determines the value's type, so it is parsed first and a value
            // that does not fit that type is refused before anything is stored.
            if (user is null || value is null || !ulong.TryParse(specifierText, NumberStyles.None, CultureInfo.InvariantCulture, out var specifier)
                || MobileConfigEndpoint.ParseValue(MobileConfigSpecifiers.TypeOf(specifier), value.ToJsonString()) is null)
                return ErrorResults.BadRequest("user_id, specifier and a value of the specifier's type are required");
            using var connection = database.Open();
            // SQLite integers are signed 64-bit, so the ulong is cast to long; code that looks up
            // the override must cast the same way. A row that conflicts on a unique key is
            // replaced.
            ContentDatabase.Execute(connection, "INSERT OR REPLACE INTO config_overrides (user_id, specifier, value_json) VALUES ($u, $s, $v)", null,
                ("$u", user), ("$s", (long)specifier), ("$v", value.ToJsonString()));
            return Ok(new JsonObject { ["ok"] = true });
        });

        group.MapGet("/events", (HttpContext c, ContentDatabase database) =>
        {
            var name = c.Request.Query["name"].ToString();
            using var connection = database.Open();
            // Rows come back with the highest id first, not sorted by time_ms, and stop at 1000.
            // The column numbers used below follow this select list, so the two must change
            // together.
            using var command = ContentDatabase.Command(connection,
                "SELECT user_id, device_id, app_version, time_ms, name, extras_json FROM analytics_events " +
                "WHERE $n = '' OR name = $n ORDER BY id DESC LIMIT 1000", null, ("$n", name));
            using var reader = command.ExecuteReader();
            var list = new JsonArray();
            while (reader.Read())
                list.Add(new JsonObject
                {
                    ["user_id"] = reader.IsDBNull(0) ? null : reader.GetString(0),
                    ["device_id"] = reader.IsDBNull(1) ? null : reader.GetString(1),
                    ["app_version"] = reader.IsDBNull(2) ? null : reader.GetString(2),
                    ["time_ms"] = reader.GetInt64(3),
                    ["name"] = reader.GetString(4),
                    ["extras"] = JsonNode.Parse(reader.GetString(5)),
                });
            return Ok(new JsonObject { ["events"] = list });
        });
    }

    static IResult Ok(JsonObject body) => ErrorResults.Json(StatusCodes.Status200OK, body);

    /// <summary>
    /// Only JSON strings count: a number such as 42 reads as missing, unlike in the GraphQL
    /// variables.
    /// </summary>
    static string? Text(JsonObject? body, string key) =>
        body?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// A value of the wrong type, such as "3" in quotes, silently gives the fallback.
    /// </summary>
    static int Int(JsonObject body, string key, int fallback) =>
        body[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;

    /// <summary>
    /// Oversized, empty, malformed and non-object bodies all come back as null. Callers choose what
    /// that means: /fail and /slow carry on with defaults, while /publish answers 400.
    /// </summary>
    static async Task<JsonObject?> ReadObject(HttpContext c)
    {
        var bytes = await RequestBody.ReadAsync(c.Request, RequestBody.DefaultLimit);
        if (bytes is null || bytes.Length == 0) return null;
        try
        {
            return JsonNode.Parse(bytes) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
