/*
 * Turns failures into JSON answers in three shapes: an OAuth record, a GraphQL errors list and a
 * flat exchange record. BadRequest, TooLarge and Fault fix the status, code and wording and go
 * through Errors. All the shapes end in Json, which sets the content type and encoding for the
 * endpoints and the fault injector.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.Http;

/// <summary>The service's error answers: the OAuth "error" record and the GraphQL "errors" list.</summary>
static class ErrorResults
{
    public static IResult OAuth(string message) => Json(StatusCodes.Status401Unauthorized, new JsonObject
    {
        ["error"] = new JsonObject
        {
            ["message"] = message,
            ["type"] = "SessionError",
            ["code"] = ServiceErrorCodes.ExpiredSession,
            ["error_subcode"] = 1,
        },
    });

    /// <summary>
    /// The message and code each fill two fields, so the pairs cannot differ. "data" is an explicit
    /// null, which marks the whole query as failed rather than partly answered.
    /// </summary>
    public static IResult Errors(int status, int code, string summary, string message, bool transient = false) => Json(status, new JsonObject
    {
        ["errors"] = new JsonArray(new JsonObject
        {
            ["message"] = message,
            ["code"] = code,
            ["api_error_code"] = code,
            ["summary"] = summary,
            ["description"] = message,
            ["debug_info"] = null,
            ["is_silent"] = false,
            ["is_transient"] = transient,
            ["requires_reauth"] = false,
        }),
        ["data"] = null,
    });

    public static IResult BadRequest(string message) =>
        Errors(StatusCodes.Status400BadRequest, ServiceErrorCodes.InvalidParameter, "Invalid parameter", message);

    public static IResult TooLarge(int limit) =>
        Errors(StatusCodes.Status413PayloadTooLarge, ServiceErrorCodes.InvalidParameter, "Request too large", $"the body is larger than {limit} bytes");

    /// <summary>
    /// Marked transient, unlike BadRequest and TooLarge, because the same request may succeed
    /// later.
    /// </summary>
    public static IResult Fault() =>
        Errors(StatusCodes.Status500InternalServerError, ServiceErrorCodes.ServiceFault, "Service fault", "the service could not answer this request", transient: true);

    /// <summary>The flat error record of the session exchange.</summary>
    public static IResult Exchange(int status, int code, string message) =>
        Json(status, new JsonObject { ["error_code"] = code, ["error_msg"] = message });

    /// <summary>
    /// Also carries success bodies: the session exchange sends its 200 answer through it.
    /// </summary>
    public static IResult Json(int status, JsonNode body) =>
        Results.Content(body.ToJsonString(), "application/json", System.Text.Encoding.UTF8, status);
}
