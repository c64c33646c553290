using System.Text.Json;

namespace Ostrel.Services;

public sealed class UserAvatarModel : GraphQLModel<UserAvatarModel>
{
    public string? Id { get; set; }
    public bool HasAvatar { get; set; }
    /// <summary>The avatar description's JSON object, kept as sent.</summary>
    public JsonElement? AvatarDescription { get; set; }
}
