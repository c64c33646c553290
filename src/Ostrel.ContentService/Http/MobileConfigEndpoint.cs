/*
 * Answers a configuration request with a binary buffer for the token's user. HandleAsync checks
 * the body size and the token, ParametersFor merges the defaults with that user's rows in
 * config_overrides, and MobileConfigBuilder encodes the result. ParseValue decides whether a
 * stored JSON value fits its specifier's type.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Http;

/// <summary>POST /mobileconfig with "Authorization: OAuth token": that user's configuration buffer.</summary>
public sealed class MobileConfigEndpoint(ContentDatabase database, TokenStore tokens)
{
    public async Task<IResult> HandleAsync(HttpContext context)
    {
        // The body's content is not used; it is read only to enforce the limit.
        if (await RequestBody.ReadAsync(context.Request, RequestBody.DefaultLimit) is null) return ErrorResults.TooLarge(RequestBody.DefaultLimit);
        var owner = tokens.Find(RequestBody.OAuthToken(context.Request));
        if (owner is null || owner.Kind != TokenKind.App) return ErrorResults.OAuth("The access token is unknown, expired or not an app token.");
        // Each answer gets a new session id of 32 hex digits, so two buffers differ even when the
        // parameters are the same.
        var buffer = MobileConfigBuilder.Build(Guid.NewGuid().ToString("N"), ParametersFor(owner.UserId));
        return Results.Bytes(buffer, "application/octet-stream");
    }

    /// <summary>Co-watching on and a room capacity of 4, replaced by the user's overrides where set.</summary>
    public IReadOnlyList<MobileConfigBuilder.Parameter> ParametersFor(string userId)
    {
        // Keyed by parameter index, so an override replaces its default and no index appears twice
        // in the buffer.
        var values = new Dictionary<int, object>
        {
            [MobileConfigSpecifiers.ParamIndexOf(MobileConfigSpecifiers.CowatchingEnabled)] = true,
            [MobileConfigSpecifiers.ParamIndexOf(MobileConfigSpecifiers.RoomCapacity)] = MobileConfigSpecifiers.DefaultRoomCapacity,
        };
        using var connection = database.Open();
        using var command = ContentDatabase.Command(connection, "SELECT specifier, value_json FROM config_overrides WHERE user_id = $u", null, ("$u", userId));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // The database holds signed 64-bit integers; the cast turns the same bits back into
            // the unsigned specifier.
            var specifier = (ulong)reader.GetInt64(0);
            // The buffer holds a single config, so overrides for any other config index are passed
            // over.
            if (MobileConfigSpecifiers.ConfigIndexOf(specifier) != 0) continue;
            var value = ParseValue(MobileConfigSpecifiers.TypeOf(specifier), reader.GetString(1));
            // A value that does not fit is ignored, leaving the default, if there is one, in
            // force.
            if (value is not null) values[MobileConfigSpecifiers.ParamIndexOf(specifier)] = value;
        }
        return values.Select(v => new MobileConfigBuilder.Parameter(v.Key, v.Value)).ToList();
    }

    /// <summary>A JSON value of the specifier's type, or null when it does not fit.</summary>
    public static object? ParseValue(int type, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var e = document.RootElement;
            // Each arm gives a type the builder accepts. For a long, 4 is returned as a long,
            // while 4.5 fails TryGetInt64 and falls through to null; for a double, 4 becomes 4.0.
            return type switch
            {
                MobileConfigSpecifiers.BooleanType when e.ValueKind is JsonValueKind.True or JsonValueKind.False => e.GetBoolean(),
                MobileConfigSpecifiers.LongType when e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) => l,
                MobileConfigSpecifiers.DoubleType when e.ValueKind == JsonValueKind.Number => e.GetDouble(),
                MobileConfigSpecifiers.StringType when e.ValueKind == JsonValueKind.String => e.GetString(),
                _ => null,
            };
        }
        catch (JsonException)
        {
            // Malformed JSON is treated like a value of the wrong type, so one bad row does not
            // fail the whole request.
            return null;
        }
    }

    public static string FormatSpecifier(ulong specifier) => specifier.ToString(CultureInfo.InvariantCulture);
}
