using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Services;

/// <summary>The viewer profile query's model, as far as the stored session keeps it (the cover photo).</summary>
public sealed class ViewerProfileQueryModel
{
    [JsonPropertyName("account_user")]
    public AccountUserModel? AccountUser { get; set; }

    public sealed class AccountUserModel
    {
        [JsonPropertyName("cover_photo")]
        public CoverPhotoModel? CoverPhoto { get; set; }

        public sealed class CoverPhotoModel
        {
            [JsonPropertyName("photo")]
            public PhotoModel? Photo { get; set; }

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
