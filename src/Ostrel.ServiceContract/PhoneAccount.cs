using System.Text.Json.Serialization;

namespace Ostrel.ServiceContract;

/// <summary>One signed-in phone-app user, as the seed writes it into <c>phone-accounts/*.json</c>.</summary>
public sealed record PhoneAccount(
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("user_id")] string UserId,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("profile_pic_square_uri")] string ProfilePicSquareUri);
