/*
 * Stores a batch of client events in one transaction and reports how many were kept. Faults in the
 * batch itself, such as its size, its JSON or a missing events list, refuse the whole request
 * before the database is opened. Faults in a single event only skip it, so one bad entry does not
 * cost the client the rest. The ids and version are read once and repeated on each row.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Ostrel.ContentService.Storage;

namespace Ostrel.ContentService.Http;

/// <summary>POST /analytics/batch: stores each well-formed event, counts the others as rejected.</summary>
public sealed class AnalyticsEndpoint(ContentDatabase database, TimeProvider clock)
{
    const int MaxEvents = 5000;

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        var body = await RequestBody.ReadAsync(context.Request, RequestBody.AnalyticsLimit);
        if (body is null) return ErrorResults.TooLarge(RequestBody.AnalyticsLimit);
        JsonObject batch;
        try
        {
            batch = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }) as JsonObject
                    ?? throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            return ErrorResults.BadRequest("the batch is not a JSON object");
        }
        if (batch["events"] is not JsonArray events) return ErrorResults.BadRequest("the batch has no events list");
        if (events.Count > MaxEvents) return ErrorResults.BadRequest($"a batch holds at most {MaxEvents} events");

        var appVersion = Text(batch["app_version"]);
        var userId = Text(batch["user_id"]);
        var deviceId = Text(batch["device_id"]);
        var accepted = 0;
        var rejected = 0;
        // Taken once, so all rows of a batch share the same received_ms.
        var received = clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var connection = database.Open();
        // If an insert throws, nothing from the batch is kept, because the commit comes only after
        // the loop.
        using var transaction = connection.BeginTransaction();
        foreach (var item in events)
        {
            // An event needs a time of zero or more and a name of 1 to 200 characters; extras may
            // be absent or null but not, say, an array.
            if (item is not JsonObject e || !TryTime(e["time_ms"], out var time) || Text(e["name"]) is not { Length: > 0 and <= 200 } name
                || e["extras"] is not (null or JsonObject))
            {
                rejected++;
                continue;
            }
            ContentDatabase.Execute(connection,
                "INSERT INTO analytics_events (user_id, device_id, app_version, time_ms, name, extras_json, received_ms) " +
                "VALUES ($u, $d, $v, $t, $n, $x, $r)", transaction,
                ("$u", userId), ("$d", deviceId), ("$v", appVersion), ("$t", time), ("$n", name),
                ("$x", e["extras"]?.ToJsonString() ?? "{}"), ("$r", received));
            accepted++;
        }
        transaction.Commit();
        return ErrorResults.Json(StatusCodes.Status200OK, new JsonObject { ["accepted"] = accepted, ["rejected"] = rejected });
    }

    /// <summary>
    /// Whole numbers become text, so a user_id of 42 is stored as "42"; other kinds give null.
    /// </summary>
    static string? Text(JsonNode? node) =>
        node is JsonValue v ? v.TryGetValue<string>(out var s) ? s : v.TryGetValue<long>(out var l) ? l.ToString(System.Globalization.CultureInfo.InvariantCulture) : null : null;

    static bool TryTime(JsonNode? node, out long time)
    {
        time = 0;
        return node is JsonValue v && v.TryGetValue(out time) && time >= 0;
    }
}
