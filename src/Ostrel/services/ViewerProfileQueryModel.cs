/*
 * Maps the JSON answer of the viewer profile query onto nested classes, each property bound to its
 * key by a JsonPropertyName attribute. The nesting follows the JSON, so the cover photo is reached
 * through AccountUser, CoverPhoto and Photo, and any of these may be null. A flag whose key is
 * absent reads as false, the same as one sent as false.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Services;

/// <summary>The viewer profile query's answer: the cover photo, the actor and the employee flag.</summary>
public sealed class ViewerProfileQueryModel
{
    [JsonPropertyName("__typename")]
    public string? TypeName { get; set; }

    [JsonPropertyName("account_user")]
    public AccountUserModel? AccountUser { get; set; }

    [JsonPropertyName("actor")]
    public ActorModel? Actor { get; set; }

    [JsonPropertyName("is_cvn_employee")]
    public bool IsCvnEmployee { get; set; }

    /// <summary>
    /// Copies by writing the object to JSON and reading it back with the same options, so nested
    /// objects and the encodings list are new instances. A property the options leave out of the
    /// JSON would be missing from the copy.
    /// </summary>
    public ViewerProfileQueryModel Clone() =>
        JsonSerializer.Deserialize<ViewerProfileQueryModel>(JsonSerializer.Serialize(this, GraphQLJson.Options), GraphQLJson.Options)!;

    public sealed class ActorModel
    {
        [JsonPropertyName("id")]
        public string? Id { get; set; }

        [JsonPropertyName("is_viewer_friend")]
        public bool IsViewerFriend { get; set; }

        [JsonPropertyName("name")]
        public string? Name { get; set; }

        [JsonPropertyName("profile_picture")]
        public ImageModel? ProfilePicture { get; set; }

        [JsonPropertyName("profile_picture_large")]
        public ImageModel? ProfilePictureLarge { get; set; }
    }

    public sealed class AccountUserModel
    {
        [JsonPropertyName("cover_photo")]
        public CoverPhotoModel? CoverPhoto { get; set; }

        public sealed class CoverPhotoModel
        {
            [JsonPropertyName("photo")]
            public PhotoModel? Photo { get; set; }

            /// <summary>
            /// Implements the interface SessionInfo takes for its cover photo, so a parsed photo
            /// can go into a session without conversion.
            /// </summary>
            public sealed class PhotoModel : IViewerProfileQuery_AccountUser_CoverPhoto_Photo
            {
                [JsonPropertyName("id")]
                public string? Id { get; set; }

                [JsonPropertyName("is_spherical")]
                public bool IsSpherical { get; set; }

                /// <summary>The photo's encodings, kept as the service sent them.</summary>
                [JsonPropertyName("photo_encodings")]
                public List<JsonElement>? PhotoEncodings { get; set; }
            }
        }
    }
}
