/*
 * Exchanges a phone token for an app token. HandleAsync first brings query or form parameters into
 * one dictionary, then checks them, and only then looks up the token, so a malformed request never
 * reaches the token store. Refusals use the flat Exchange record, and success returns the new
 * token with the user's id.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Http;

/// <summary>
/// /method/auth.getSessionForApp: exchanges a phone-app token for an app token of the same user.
/// Parameters come from the query (GET) or a form body (POST).
/// </summary>
public sealed class SessionExchangeEndpoint(TokenStore tokens, ILogger<SessionExchangeEndpoint> log)
{
    public async Task<IResult> HandleAsync(HttpContext context)
    {
        IDictionary<string, StringValues> parameters;
        if (HttpMethods.IsPost(context.Request.Method))
        {
            var body = await RequestBody.ReadAsync(context.Request, RequestBody.DefaultLimit);
            if (body is null) return ErrorResults.Exchange(StatusCodes.Status413PayloadTooLarge, ServiceErrorCodes.InvalidParameter, "request too large");
            var form = RequestBody.ParseForm(body);
            // ParseForm decodes strictly and returns null on invalid bytes, rather than putting
            // replacement characters into a token.
            if (form is null) return ErrorResults.Exchange(StatusCodes.Status400BadRequest, ServiceErrorCodes.InvalidParameter, "the form is not valid UTF-8");
            parameters = form;
        }
        else
        {
            parameters = context.Request.Query.ToDictionary(p => p.Key, p => p.Value);
        }

        // Single returns null when a parameter is missing or repeated, so sending access_token
        // twice is refused as if it were absent.
        var phoneToken = RequestBody.Single(parameters, "access_token");
        var appId = RequestBody.Single(parameters, "new_app_id");
        if (string.IsNullOrEmpty(phoneToken))
            return ErrorResults.Exchange(StatusCodes.Status400BadRequest, ServiceErrorCodes.InvalidParameter, "The parameter access_token is required");
        // A missing new_app_id is null and is refused here as well.
        if (appId != ServiceApp.AppId)
            return ErrorResults.Exchange(StatusCodes.Status400BadRequest, ServiceErrorCodes.InvalidParameter, "new_app_id does not name this app");
        var format = RequestBody.Single(parameters, "format");
        if (format is not null && format != "json")
            return ErrorResults.Exchange(StatusCodes.Status400BadRequest, ServiceErrorCodes.InvalidParameter, "format must be json");

        var owner = tokens.Find(phoneToken);
        // The kind must be Phone, so an app token cannot be used to obtain another app token.
        // Unknown tokens and tokens of the wrong kind get the same answer.
        if (owner is null || owner.Kind != TokenKind.Phone)
        {
            log.LogInformation("Session exchange refused: unknown or expired phone token");
            return ErrorResults.Exchange(StatusCodes.Status401Unauthorized, ServiceErrorCodes.ExpiredSession,
                "The access token is unknown or has expired.");
        }

        // The user comes from the stored owner of the phone token, not from a parameter, so a
        // caller cannot choose another user.
        var appToken = tokens.Issue(owner.UserId, TokenKind.App);
        log.LogInformation("Session exchanged for user {User}", owner.UserId);
        var answer = new JsonObject { ["access_token"] = appToken, ["uid"] = owner.UserId };
        // Added only for the exact text "true": 12 random bytes written as 24 lower-case hex
        // digits, new for each exchange and not stored here.
        if (RequestBody.Single(parameters, "generate_machine_id") == "true")
            answer["machine_id"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
        return ErrorResults.Json(StatusCodes.Status200OK, answer);
    }
}
