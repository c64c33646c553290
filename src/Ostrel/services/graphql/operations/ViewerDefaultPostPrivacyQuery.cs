/*
 * Asks for the viewer's default post privacy, setting no variables itself.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class ViewerDefaultPostPrivacyQuery : GraphQLOperationBase
{
    public override ulong GetPersistedQueryID() => ServiceDocIds.ViewerDefaultPostPrivacyQuery;
}
