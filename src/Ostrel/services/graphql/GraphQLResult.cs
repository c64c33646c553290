/*
 * Holds one raw answer and sorts it into either an error or the JSON text of its root field. The
 * accessors for errors and data call ParseResponse first, which does its work once and keeps the
 * outcome in the private fields. A non-null error marks failure, whether the service reported it
 * or parsing found it. GetModel reads the kept text into a type on each call, without storing the
 * model.
 */
using System.Text.Json;

namespace Ostrel.Services;

/// <summary>A GraphQL answer, parsed on first use into an error text and code or the raw JSON of its single root field.</summary>
public sealed class GraphQLResult
{
    private readonly string? rawResponse;
    private bool parsed;
    private string? error;
    private int errorCode;
    private string? dataString;

    public GraphQLResult(string? rawResponse) => this.rawResponse = rawResponse;

    public bool HasError()
    {
        ParseResponse();
        return error != null;
    }

    public string? GetError()
    {
        ParseResponse();
        return error;
    }

    /// <summary>
    /// Stays 0 when there is no error and when parsing itself found the problem, so HasError, not
    /// this code, tells whether the answer failed.
    /// </summary>
    public int GetErrorCode()
    {
        ParseResponse();
        return errorCode;
    }

    public bool HasResult() => !HasError();

    public string? GetRawResponse() => rawResponse;

    /// <summary>The raw JSON of the root field; null when there is an error.</summary>
    public string? GetDataString()
    {
        ParseResponse();
        // The error is checked because dataString can already hold the text "null" when the answer
        // was rejected.
        return error == null ? dataString : null;
    }

    /// <summary>The root field read as a model; null on an error or when the model cannot be read (logged).</summary>
    public T? GetModel<T>() where T : class
    {
        string? data = GetDataString();
        if (data == null)
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(data, GraphQLJson.Options);
        }
        catch (JsonException e)
        {
            Foundation.Lumberjack.E(Foundation.Tags.GRAPHAPI, "cannot read the answer as ", typeof(T).Name, ": ", e.Message);
            return null;
        }
    }

    private void ParseResponse()
    {
        if (parsed)
        {
            return;
        }
        // Set before the work, so a failed parse is not repeated; its message stays in error.
        parsed = true;
        try
        {
            // A null response is read as empty text, which is invalid JSON and ends in the catch
            // below; a literal JSON null reaches the throw instead.
            ResponsePayload payload = JsonSerializer.Deserialize<ResponsePayload>(rawResponse ?? "", GraphQLJson.PayloadOptions)
                ?? throw new JsonException("the response is not a JSON object");
            // The order sets precedence: an OAuth error wins over the error list, and either wins
            // over data, so partial data beside an error is not used.
            if (payload.OAuthError != null)
            {
                // A missing type becomes an empty string because HasError only tests for null.
                error = payload.OAuthError.Type ?? "";
                errorCode = payload.OAuthError.Code;
            }
            else if (payload.Errors is { Count: > 0 })
            {
                error = "server side error: " + payload.Errors[0].Message;
                errorCode = payload.Errors[0].Code;
            }
            else if (payload.Data != null)
            {
                // One field holding {"id":"1"} yields exactly that text; zero fields or two are an
                // error.
                if (payload.Data.Count != 1)
                {
                    error = "root node in response payload is not 1";
                    return;
                }
                JsonElement root = payload.Data.Values.First();
                dataString = root.GetRawText();
                // A JSON null has the raw text "null", so a root field without a value counts as
                // an error.
                if (string.IsNullOrEmpty(dataString) || dataString == "null")
                {
                    error = "data string is null or empty";
                }
            }
            else
            {
                error = "no data nor error returns";
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = "Something goes wrong while parsing: " + e.Message;
        }
    }
}
