/*
 * Asks for the navigation tile sections, setting no variables itself.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class OstrelNavTileSectionsQuery : GraphQLOperationBase
{
    public override ulong GetPersistedQueryID() => ServiceDocIds.OstrelNavTileSectionsQuery;
}
