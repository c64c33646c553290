/*
 * Holds the viewer's default privacy scope for posts, or null.
 */
namespace Ostrel.Services;

public sealed class ViewerDefaultPostPrivacyQueryModel : GraphQLModel<ViewerDefaultPostPrivacyQueryModel>
{
    public PrivacyScopeModel? DefaultPostPrivacy { get; set; }
}
