using System.Text.Json;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Java;

/// <summary>
/// The phone app's signed-in user, as its account file holds it: one JSON object with "access_token",
/// "user_id", "name" and "profile_pic_square_uri" (text each; a numeric user id is taken as its digits).
/// </summary>
public sealed record PhoneAccount(string? AccessToken, string? UserId, string? Name, string? ProfilePicSquareUri)
{
    public const long MaxFileBytes = 1024 * 1024;

    public static PhoneAccount None { get; } = new(null, null, null, null);

    /// <summary>The account in the file; <see cref="None"/>, with a warning, when it is missing, empty, cut, too big or not the record.</summary>
    public static PhoneAccount Read(string? path)
    {
        if (path == null)
        {
            return None;
        }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return Warn(path, "it does not exist");
            }
            if (info.Length > MaxFileBytes)
            {
                return Warn(path, "it is over " + MaxFileBytes + " bytes");
            }
            string text = File.ReadAllText(path);
            if (text.Trim().Length == 0)
            {
                return Warn(path, "it is empty");
            }
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Warn(path, "it is not a JSON object");
            }
            return new PhoneAccount(Text(root, "access_token"), Text(root, "user_id"), Text(root, "name"), Text(root, "profile_pic_square_uri"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Warn(path, e.Message);
        }
    }

    /// <summary>Never shows the token.</summary>
    public override string ToString() => "PhoneAccount { UserId = " + UserId + ", Name = " + Name + ", HasToken = " + !string.IsNullOrEmpty(AccessToken) + " }";

    private static string? Text(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out JsonElement value))
        {
            return null;
        }
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
    }

    private static PhoneAccount Warn(string path, string why)
    {
        AndroidLog.__android_log_write(5, "Ostrel", "[PhoneApp] no signed-in phone user from " + path + ": " + why);
        return None;
    }
}
