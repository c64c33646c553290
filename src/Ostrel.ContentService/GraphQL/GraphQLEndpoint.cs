/*
 * Answers one GraphQL request by checking it in stages, each of which can end it with its own
 * error reply. The body is read under a size limit and parsed as a form, doc_id selects an
 * Operation from OperationTable, the variables become a JsonObject, and the token yields the
 * owner. Only then is a database connection opened and the handler run with a ContentReader bound
 * to that owner. The handler's node is wrapped as data under the operation's root field, while its
 * exceptions are sorted into bad request, not found and fault.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Ostrel.ContentService.Http;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract;

namespace Ostrel.ContentService.GraphQL;

/// <summary>POST /graphql: a persisted operation by doc_id with JSON variables and the caller's access token.</summary>
public sealed class GraphQLEndpoint(ContentDatabase database, TokenStore tokens, ILiveEvents live, ContentServiceOptions options,
    TimeProvider clock, ILogger<GraphQLEndpoint> log)
{
    public const int MaxVariableDepth = 32;

    public async Task<IResult> HandleAsync(HttpContext context)
    {
        var body = await RequestBody.ReadAsync(context.Request, RequestBody.DefaultLimit);
        if (body is null) return ErrorResults.TooLarge(RequestBody.DefaultLimit);
        var form = RequestBody.ParseForm(body);
        if (form is null) return ErrorResults.BadRequest("the form is not valid UTF-8");

        var docText = RequestBody.Single(form, "doc_id");
        // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" are refused, as is a
        // number too large for a ulong.
        if (docText is null || !ulong.TryParse(docText, NumberStyles.None, CultureInfo.InvariantCulture, out var docId))
            return ErrorResults.BadRequest("doc_id must be one decimal number");
        // Tested before the lookup because subscriptions are absent from the table and would
        // otherwise be reported as unknown operations.
        if (ServiceDocIds.IsSubscription(docId))
            return ErrorResults.BadRequest($"operation {docId} is a subscription; subscribe to its topic over MQTT");
        if (!OperationTable.ByDocId.TryGetValue(docId, out var operation))
            return ErrorResults.Errors(StatusCodes.Status400BadRequest, ServiceErrorCodes.UnknownOperation, "Unknown operation",
                $"no persisted operation {docId}");

        JsonObject variables;
        try
        {
            var text = RequestBody.Single(form, "variables");
            // Missing or empty text counts as an empty object, so operations without required
            // variables can omit the field. The JSON literal null parses to a null node and, like
            // an array, reaches the throw below.
            var node = string.IsNullOrEmpty(text)
                ? new JsonObject()
                : JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = MaxVariableDepth });
            variables = node as JsonObject ?? throw new JsonException("variables must be one JSON object");
        }
        catch (JsonException e)
        {
            return ErrorResults.BadRequest("variables are not a JSON object: " + e.Message);
        }

        // The form field wins; the request's OAuth token is consulted only when the form has none.
        var token = RequestBody.Single(form, "access_token") ?? RequestBody.OAuthToken(context.Request);
        var owner = tokens.Find(token);
        if (owner is null) return ErrorResults.OAuth("The access token is unknown or has expired.");
        // This check needs both the owner and the operation, which is why doc_id is resolved
        // before the token.
        if (owner.Kind == TokenKind.Phone && !operation.AllowsPhoneToken)
            return ErrorResults.OAuth("This access token may not be used for this operation.");

        try
        {
            // The connection lives until the reply has been built, since the reader and the
            // handler's writes both use it.
            using var connection = database.Open();
            var baseUrl = $"{context.Request.Scheme}://{context.Request.Host}";
            var reader = new ContentReader(connection, baseUrl, owner.UserId, options.DataDir);
            var result = operation.Handle(new OperationContext(reader, new Variables(variables), live, clock));
            return ErrorResults.Json(StatusCodes.Status200OK, new JsonObject { ["data"] = new JsonObject { [operation.RootField] = result } });
        }
        catch (VariableException e)
        {
            return ErrorResults.BadRequest($"{operation.Name}: {e.Message}");
        }
        catch (NotFoundException e)
        {
            return ErrorResults.Errors(StatusCodes.Status200OK, ServiceErrorCodes.InvalidParameter, "Not found", $"{operation.Name}: {e.Message}");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation is excluded by the filter above and passes to the caller; other
            // unexpected errors are logged in full while the client gets a general fault.
            log.LogError(e, "{Operation} failed", operation.Name);
            return ErrorResults.Fault();
        }
    }
}
