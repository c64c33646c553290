/*
 * Holds the record that CvnSharedPreferences serializes to its settings file and reads back at
 * start-up. The JSON names are the file format: rename one and values already saved under the old
 * name read as null.
 */
using System.Text.Json.Serialization;

namespace Ostrel.Services;

public sealed partial class CvnSharedPreferences
{
    /// <summary>The persisted record; a missing key reads as null, a null value is left out. Never shows the token.</summary>
    public sealed class Preference
    {
        [JsonPropertyName("pref_access_token")]
        public string? AccessToken { get; set; }

        [JsonPropertyName("pref_viewer_id")]
        public string? ViewerID { get; set; }

        [JsonPropertyName("pref_viewer_name")]
        public string? ViewerName { get; set; }

        [JsonPropertyName("pref_viewer_profile_pic")]
        public string? ViewerProfilePic { get; set; }

        [JsonPropertyName("pref_is_employee")]
        public string? IsEmployee { get; set; }

        /// <summary>
        /// The serializer can't instantiate an interface, so reading this needs the
        /// ConcreteConverter registered in JsonOptions.
        /// </summary>
        [JsonPropertyName("pref_cover_photo")]
        public IViewerProfileQuery_AccountUser_CoverPhoto_Photo? CoverPhoto { get; set; }

        /// <summary>
        /// The token is reduced to True or False, so the text can go into a log.
        /// </summary>
        public override string ToString() =>
            "Preference { ViewerID = " + ViewerID + ", ViewerName = " + ViewerName + ", IsEmployee = " + IsEmployee
            + ", HasAccessToken = " + !string.IsNullOrEmpty(AccessToken) + " }";
    }
}
